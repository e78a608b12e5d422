/*
 * Checks what FightData.Clear resets, what it leaves alone, and how EffectiveMode treats a mode
 * value the game does not know. FightData is static, so the tests share one state: they join the
 * static-state collection, and each puts back what it changed before it ends.
 */
namespace Fray.Game.Tests.Game;

[Collection(StaticStateCollection.Name)]
public sealed class FightDataTests
{
    [Fact]
    public void ClearResetsTheBattleButKeepsTheStoredHpAndDeath()
    {
        // The list objects are noted before Clear so that the loop below can tell an emptied list
        // from a replaced one. Code that holds on to one of these lists must still see the current
        // battle's entries.
        var lists = new object[] { FightData.TeamSkills, FightData.HeroList, FightData.HeroSkills, FightData.SmallSkills,
            FightData.BossSkills, FightData.SmallPool, FightData.ElitePool, FightData.BossPool };
        // Each value differs from the one expected after Clear; a member set to its reset value
        // would pass even if Clear skipped it.
        FightData.MissionId = 3; FightData.Difficult = 2; FightData.Mode = EFightMode.KillMatch; FightData.IsReconnect = true;
        FightData.WallResId = 9; FightData.Wave = 4; FightData.AirBoxGuide = true; FightData.PerMonsterGold = 5;
        FightData.PerMonsterGoldProb = 0.5f; FightData.UseTimer = true; FightData.TotalSec = 60;
        FightData.PlayerProps = new PlayerProps { HpFactor = 2, ExtraBaseHp = 10 };
        FightData.MonsterProps = new MonsterProps { Hp = 1, Atk = 2, Speed = 3 };
        FightData.Quality = EnumResolution.High;
        FightData.CurrHp = 17; FightData.LocalPlayerDead = true;
        FightData.TeamSkills.Add(1); FightData.HeroList.Add(new HeroProps { CharacterId = 1 });
        FightData.HeroSkills.Add(new HeroSkill { CharacterId = 1, SkillId = 2 }); FightData.SmallSkills.Add(1);
        FightData.BossSkills.Add(1); FightData.SmallPool.Add(1); FightData.ElitePool.Add(1); FightData.BossPool.Add(1);

        FightData.Clear();

        Assert.Equal((0, 0, EFightMode.Normal, false, 0, 0), (FightData.MissionId, FightData.Difficult, FightData.Mode,
            FightData.IsReconnect, FightData.WallResId, FightData.Wave));
        Assert.Equal((false, 0, 0f, false, 0f), (FightData.AirBoxGuide, FightData.PerMonsterGold, FightData.PerMonsterGoldProb,
            FightData.UseTimer, FightData.TotalSec));
        Assert.Equal(default, FightData.PlayerProps);
        Assert.Equal(default, FightData.MonsterProps);
        // The reset quality is Mid, so High above is what makes this check count.
        Assert.Equal(EnumResolution.Mid, FightData.Quality);
        Assert.Equal((17, true), (FightData.CurrHp, FightData.LocalPlayerDead));
        var after = new object[] { FightData.TeamSkills, FightData.HeroList, FightData.HeroSkills, FightData.SmallSkills,
            FightData.BossSkills, FightData.SmallPool, FightData.ElitePool, FightData.BossPool };
        // The lists are paired by index, so both arrays must name them in the same order.
        for (var i = 0; i < lists.Length; i++)
        {
            Assert.Same(lists[i], after[i]);
            Assert.Empty((System.Collections.ICollection)after[i]);
        }
        // Clear keeps these two, so they are put back by hand; later tests would otherwise start
        // with 17 HP and a dead player.
        FightData.CurrHp = 0; FightData.LocalPlayerDead = false;
    }

    [Theory]
    [InlineData(EFightMode.SurvivalChallenge, EFightMode.SurvivalChallenge)]
    [InlineData(EFightMode.Endless, EFightMode.Endless)]
    [InlineData((EFightMode)7, EFightMode.Normal)]
    [InlineData((EFightMode)(-1), EFightMode.Normal)]
    public void UnknownModesActAsNormal(EFightMode mode, EFightMode expected)
    {
        // The casts 7 and -1 stand for values read from outside the enumeration, one above and one
        // below.
        FightData.Mode = mode;
        Assert.Equal(expected, FightData.EffectiveMode);
        FightData.Clear();
    }
}
