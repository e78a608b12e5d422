using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Game.Tests.ScriptsFray.Combat;

namespace Fray.Game.Tests.ScriptsFray.Gun;

public sealed class GunHelperTests
{
    readonly CombatFixture _f = new();

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void RarityOutsideOneToFourGivesZeros(int rarity)
    {
        using var log = Log.Capture();
        var gun = new GunConfig { Rarity1 = new GunRarityData(1, 2, 3, 4), Rarity4 = new GunRarityData(9, 9, 9, 9) };
        Assert.Equal(default, GunHelper.GetGunRarityData(gun, rarity));
        Assert.Equal(1, log.Count(LogLevel.Error));
        Assert.Equal(new GunRarityData(9, 9, 9, 9), GunHelper.GetGunRarityData(gun, 4));
    }

    [Theory]
    [InlineData(2f, 10f, true, 6f)]    // forced, raised to 6, no hand-aiming factor
    [InlineData(8f, 10f, true, 8f)]
    [InlineData(0f, 3f, false, 6f)]
    [InlineData(0f, 3f, true, 6f)]     // 4.5 raised to 6
    [InlineData(0f, 5f, true, 7.5f)]
    [InlineData(0f, 50f, false, 20f)]  // clamped by the attribute table
    public void ShootRange(float forced, float gunRange, bool manual, float expected)
    {
        _f.AttrRows = [new AttrConfig { Id = EAttr.AtkRange, Min = 0, Max = 20 }];
        var c = _f.Creature(ECreatureType.Character, _f.Player, 4);
        if (forced > 0) _f.Buff(_f.Player, BuffType.ForceAttr_AtkRange, new BuffCommonData { TempData = forced }, EInfluenceSummon.All);
        var gun = new GunProperties { Master = c, Range = gunRange };
        Assert.Equal(expected, GunHelper.GetShootRange(manual, gun, _f.Lookups(), _f.World.GetComponentLookup<CharacterProperties>(true)), 4);
    }

    [Theory]
    [InlineData(2f, 0f, 2f)]
    [InlineData(2f, 1f, 1f)]      // attack speed doubles the rate: half the time
    [InlineData(0f, 0f, 0f)]      // no reload time: over at once
    [InlineData(0f, -1f, 0f)]     // no time and no speed: no defined rate, over in the next run (not NaN, not 10 s)
    [InlineData(float.NaN, 0f, 0f)]   // a broken row's time counts as none
    [InlineData(float.PositiveInfinity, 0f, 0f)]
    [InlineData(2f, -1f, 10f)]    // a rate of 0 waits the stopped rate's 10 s
    [InlineData(2f, -3f, 10f)]
    public void ReloadTime(float time, float atkSpeed, float expected)
    {
        _f.AttrRows = [new AttrConfig { Id = EAttr.AtkSpeed, Min = -10, Max = 10 }];
        _f.Attr.AtkSpeed = atkSpeed;
        var reload = new GunReloadData { SoundFlag = true, StartedReloadAni = true };
        GunHelper.StartReload(time, new GunProperties { Master = _f.Player }, ref reload, _f.Lookups(), _f.World.GetComponentLookup<CharacterProperties>(true));
        Assert.Equal((true, false, false), (reload.InReload, reload.SoundFlag, reload.StartedReloadAni));
        Assert.Equal(expected, reload.InReloadTime, 4);
    }
}
