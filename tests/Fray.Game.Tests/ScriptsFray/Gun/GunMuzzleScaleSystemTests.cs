using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.Gun;

// A stretched looping muzzle effect (range 9, stretch length 10) and an enemy straight ahead whose surface is 8 m from
// the muzzle. The effect factory's part (the effect and the tag) is played by hand.
public sealed class GunMuzzleScaleSystemTests
{
    static readonly GunConfig Row = GunFixture.DefaultRow with { Range = 9, MuzzleLoop = true, MuzzleResId = 501, MuzzleScaleWithRange = 10 };

    static (GunFixture F, Entity Effect) Fixture(float anchorScale = 0.5f, bool immune = true)
    {
        // Centre 8.5 m past the muzzle, radius 0.5.
        var f = new GunFixture(Row, monsterDistance: GunFixture.MuzzleOffset.Z + 8.5f);
        if (immune) f.C.Buff(f.Monster, BuffType.ImmuneBulletPene);
        f.Attacking.Value = false;
        f.Step();
        var anchor = f.World.Get<GunMuzzleEntity>(f.Gun).Value;
        f.World.GetRef<LocalTransform>(anchor).Scale = anchorScale;
        var effect = f.World.CreateEntity();
        f.World.Add(effect, LocalTransform.FromPositionRotationScale(new Vector3(1, 2, 3), Quaternion.Identity, 1));
        f.World.Add(f.Gun, new GunMuzzleAutoScaleTag { Effect = effect, OriginScale = 1 });
        // The anchor's new world scale reaches its matrix at the end of the first frame, the effect in the second.
        f.Step(frames: 2);
        return (f, effect);
    }

    [Theory]
    [InlineData(0.5f, true, false, false, 1.6f)]   // 8 / 10 / 0.5
    [InlineData(1f, true, false, false, 0.8f)]
    [InlineData(0.5f, false, false, false, 1.8f)]  // the enemy lets bullets through: the range, 9
    [InlineData(0.5f, true, true, false, 1.8f)]    // dead enemies do not count
    [InlineData(0.5f, true, false, true, 1.8f)]    // the master ignores the immunity
    public void TheEffectIsStretchedToTheFreeDistance(float anchorScale, bool immune, bool dead, bool ignore, float scale)
    {
        var (f, effect) = Fixture(anchorScale, immune);
        using var _ = f;
        if (dead) f.World.SetEnabled<StatusDead>(f.Monster, true);
        if (ignore) f.C.Buff(f.Hero, BuffType.IgnoreImmuneBulletPene);
        f.Step();
        var t = f.World.Get<LocalTransform>(effect);
        Assert.Equal(scale, t.Scale, 3);
        // Position and rotation stay where they were.
        Assert.Equal((new Vector3(1, 2, 3), Quaternion.Identity), (t.Position, t.Rotation));
    }

    [Fact]
    public void WhenTheBlockingEnemyDiesTheNextFrameGivesTheRange()
    {
        var (f, effect) = Fixture();
        using var _ = f;
        Assert.Equal(1.6f, f.World.Get<LocalTransform>(effect).Scale, 3);
        f.World.SetEnabled<StatusDead>(f.Monster, true);
        f.Step();
        Assert.Equal(1.8f, f.World.Get<LocalTransform>(effect).Scale, 3);
    }

    [Fact]
    public void AGoneEffectSwitchesTheTagOffAndAMissingRowKeepsIt()
    {
        var (f, effect) = Fixture();
        using var _ = f;
        using var log = Log.Capture();
        // Only this system's own miss is counted.
        f.World.GetSystem<GunShootSystem>()!.Enabled = false;
        f.World.GetSystem<GunReloadSystem>()!.Enabled = false;
        f.Props.Id = 99;
        f.World.GetRef<LocalTransform>(effect).Scale = 5;
        f.Step(frames: 2);
        Assert.Equal(2, log.Entries.Count(e => e.Message == "get gun config error, gunId:99"));
        Assert.Equal(5f, f.World.Get<LocalTransform>(effect).Scale);
        Assert.True(f.IsOn<GunMuzzleAutoScaleTag>(f.Gun));
        f.World.Destroy(effect);
        f.Step();
        Assert.False(f.IsOn<GunMuzzleAutoScaleTag>(f.Gun));
    }
}
