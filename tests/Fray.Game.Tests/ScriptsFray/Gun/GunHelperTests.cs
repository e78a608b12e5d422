using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;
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

    // The muzzle is at z 0.5 and faces +z; the enemy is a sphere of radius 0.5 whose centre lies `centre` m past it.
    [Theory]
    [InlineData(4.5f, true, false, false, 4f)]      // stops at the enemy's surface, 4 m away
    [InlineData(-1f, true, false, false, 1.5f)]     // behind the muzzle, inside the first 3 m of the cast: its ground distance
    [InlineData(4.5f, false, false, false, 9f)]     // not immune: the range
    [InlineData(4.5f, true, true, false, 9f)]       // dead
    [InlineData(4.5f, true, false, true, 9f)]       // the master ignores immunity
    [InlineData(10.5f, true, false, false, 9f)]     // beyond the cast
    public void MuzzleDistance(float centre, bool immune, bool dead, bool ignore, float expected)
    {
        using var f = new GunFixture(GunFixture.DefaultRow with { Range = 9 }, monsterDistance: GunFixture.MuzzleOffset.Z + centre);
        if (immune) f.C.Buff(f.Monster, BuffType.ImmuneBulletPene);
        if (dead) f.World.SetEnabled<StatusDead>(f.Monster, true);
        if (ignore) f.C.Buff(f.Hero, BuffType.IgnoreImmuneBulletPene);
        // A team mate with the same immunity right in front counts for nothing.
        var mate = f.CreatureBody(ECreatureType.Character, ETeamId.Player, GunFixture.MuzzleOffset + new Vector3(0, 0, 1));
        f.C.Buff(mate, BuffType.ImmuneBulletPene);
        f.Step();
        Assert.True(CacheAspect.TryGet(f.World, out var cache));
        var collision = f.World.GetSystem<PhysicsSystem>()!.CollisionWorld;
        var d = GunHelper.GetMuzzleDist(false, collision, GunFixture.MuzzleOffset, Vector3.UnitZ, GunLookups.From(f.World, cache.Cache), f.Props);
        Assert.Equal(expected, d, 3);
    }
}
