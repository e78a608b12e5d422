/*
 * Checks how a gun's values and description parameter are picked from the "GunRarity" row that
 * shares the gun's id, and how chaos rows are found by element. The constructor serves the table
 * as text through TableTexts, which also records the texts read and the lines logged, so the tests
 * can check both the results and how they were reached.
 */
using Fray.Engine.Diagnostics;
using Fray.Game.Tests.Resource.TableT;

namespace Fray.Game.Tests.Game;

// A gun's values per rarity come from its "GunRarity" row, column by rarity number.
[Collection(TableCollection.Name)]
public sealed class GunDeployTests : IDisposable
{
    readonly TableTexts _texts = new();

    /// <summary>
    /// Columns run by value and then by rarity, so rarity 3 takes 30, 1.3, 1005 and 3. Only gun 1
    /// has a row, and its Rarity3 cell is blank.
    /// </summary>
    public GunDeployTests() => _texts["GunRarity"] = TabText.Of(
        "id|Rarity1|Rarity2|Rarity3|Rarity4|BaseAtk1|BaseAtk2|BaseAtk3|BaseAtk4|ReloadTime1|ReloadTime2|ReloadTime3|ReloadTime4|SkillId1|SkillId2|SkillId3|SkillId4|BulletBehaviour1|BulletBehaviour2|BulletBehaviour3|BulletBehaviour4",
        "1|a|b||d|10|20|30|40|1.5|1.4|1.3|1.2|0|0|1005|1006|0|2|3|4");

    public void Dispose() => _texts.Dispose();

    [Theory]
    [InlineData(1, 10f, 1.5f, 0, 0)]
    [InlineData(2, 20f, 1.4f, 0, 2)]
    [InlineData(3, 30f, 1.3f, 1005, 3)]
    [InlineData(4, 40f, 1.2f, 1006, 4)]
    public void EachRarityTakesItsOwnColumns(int rarity, float atk, float reload, int skill, int behaviour)
    {
        // The gun is given nothing but its id, so all four values must come from the row.
        Assert.Equal(new GunRarityData(atk, reload, skill, behaviour), new GunDeploy { id = 1 }.GetGunRarityData(rarity));
        Assert.Equal(0, _texts.Logged.Count(LogLevel.Error));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(-1)]
    public void ARarityOutsideOneToFourGivesZerosWithoutLookingUpTheRow(int rarity)
    {
        Assert.Equal(default, new GunDeploy { id = 1 }.GetGunRarityData(rarity));
        Assert.Equal("error", new GunDeploy { id = 1 }.GetGunRarityDescParam(rarity));
        Assert.Contains(_texts.Logged.Entries, e => e.Message == "GetGunRarityData error, rarity:" + rarity);
        Assert.Contains(_texts.Logged.Entries, e => e.Message == "GetGunRarityDesc error, rarity:" + rarity);
        // Gun 1 does have a row, so an empty read list proves the rarity is checked before the
        // table is touched.
        Assert.Empty(_texts.Reads);
    }

    [Fact]
    public void AGunWithoutARarityRowGivesZerosAndOneLinePerCall()
    {
        var gun = new GunDeploy { id = 9 };
        for (var rarity = 1; rarity <= 4; rarity++) Assert.Equal(default, gun.GetGunRarityData(rarity));
        // Rarities 1 to 4 are in range, so each of the four calls reaches the row look-up and logs
        // once.
        Assert.Equal(4, _texts.Logged.Entries.Count(e => e is { Level: LogLevel.Error, Message: "GunRarityDeploy error, dp is null:9" }));
        // A missing row answers "error2", while a rarity out of range answers "error".
        Assert.Equal("error2", gun.GetGunRarityDescParam(2));
        Assert.Contains(_texts.Logged.Entries, e => e.Message == "GetGunRarityDesc error, dp is null:9");
    }

    [Theory]
    [InlineData(1, "a")]
    [InlineData(2, "b")]
    [InlineData(3, "")]   // an empty cell
    [InlineData(4, "d")]
    public void DescriptionParametersByRarity(int rarity, string text) =>
        Assert.Equal(text, new GunDeploy { id = 1 }.GetGunRarityDescParam(rarity));

    [Fact]
    public void ChaosRowsAreKeyedByElementAndNoneIsMinusOne()
    {
        // Keys may be written as a number or as an enumeration name: "Fire" and "4" are both found
        // by element. The row keyed 0 is not the one for None, and is reached only by casting 0.
        _texts["BulletChaos"] = TabText.Of("id|HitEffectId", "0|70", "Fire|71", "4|74");
        Assert.Null(BulletChaosDeploy.GetDeploy(ElementType.None));
        Assert.Equal(71, BulletChaosDeploy.GetDeploy(ElementType.Fire)!.HitEffectId);
        Assert.Equal(74, BulletChaosDeploy.GetDeploy(ElementType.Poison)!.HitEffectId);
        Assert.Equal(70, BulletChaosDeploy.GetTable()!.GetSection((ElementType)0)!.HitEffectId);
    }
}
