/*
 * Checks how health bars follow their creatures and when their removal is requested. Monster
 * builds a creature and a bar that point at each other, and a test changes one thing, steps and
 * reads the bar's fill and transform or the list of destroy requests. The bar starts at the world
 * origin with fill 0.5, values a live bar would lose, so a bar that was left alone can be
 * recognised.
 */
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.Hud;

public sealed class CreatureHudSystemTests
{
    readonly HudFixture _f = new(typeof(CreatureHudSystem), typeof(ProgressBarDestroySystem));

    (Entity Creature, Entity Bar) Monster(ECreatureType type, float curHp, float fullHp = 100, Entity parent = default)
    {
        var c = _f.Combat.Creature(type, parent, 0, curHp, fullHp);
        _f.World.GetRef<CreatureProperties>(c).HeadLocal = new Vector3(0, 2, 0);
        _f.Place(c, new Vector3(3, 0, 4), 1.5f);
        var bar = _f.Place(_f.World.CreateEntity(), Vector3.Zero);
        // The link is kept on both sides: the bar names its creature here, and the creature names
        // its bar in CreatureProgressBar. The first is what remains when the creature is
        // destroyed.
        _f.World.Add(bar, new ProgressBarTag { Parent = c });
        _f.World.Add(bar, new MaterialProgressFill { Value = 0.5f });
        _f.World.Add(c, new CreatureProgressBar { Value = bar });
        _f.World.Add(c, new StatusDead(), false);
        return (c, bar);
    }

    [Theory]
    [InlineData(100f, 0.5f)]
    [InlineData(25f, -0.25f)]
    [InlineData(0f, -0.5f)]
    [InlineData(250f, 0.5f)]
    [InlineData(-40f, -0.5f)]
    public void TheBarShowsTheHpFractionMinusAHalfAboveTheHeadFacingTheCamera(float hp, float fill)
    {
        var camera = Quaternion.CreateFromYawPitchRoll(0.3f, 0.8f, 0);
        _f.Global.CameraRotation = camera;
        var (_, bar) = Monster(ECreatureType.Small, hp);
        _f.Step();

        // The fraction is held between 0 and 1 before the half is taken off: 25 of 100 gives 0.25
        // - 0.5 = -0.25, 250 gives 0.5 and -40 gives -0.5.
        Assert.Equal(fill, _f.World.Get<MaterialProgressFill>(bar).Value, 5);
        var t = _f.World.Get<LocalTransform>(bar);
        Assert.Equal(new Vector3(3, 3, 4), t.Position);   // head (0, 2, 0) x scale 1.5
        Assert.Equal(camera, t.Rotation);
        // The creature is scaled by 1.5, but that moves only the head point; the bar keeps its own
        // size.
        Assert.Equal(1f, t.Scale);
    }

    [Fact]
    public void BossBarsAndTheBarsOfABossSplitAreThreeTimesAsLarge()
    {
        var (boss, bossBar) = Monster(ECreatureType.Boss, 50);
        // A split has the same type in both cases, so its parent decides: 3 under a boss, 1 under
        // a small monster.
        var (_, splitBar) = Monster(ECreatureType.SplitSelf, 50, parent: boss);
        var (small, _) = Monster(ECreatureType.Small, 50);
        var (_, smallSplitBar) = Monster(ECreatureType.SplitSelf, 50, parent: small);
        _f.Step();

        Assert.Equal(3f, _f.World.Get<LocalTransform>(bossBar).Scale);
        Assert.Equal(3f, _f.World.Get<LocalTransform>(splitBar).Scale);
        Assert.Equal(1f, _f.World.Get<LocalTransform>(smallSplitBar).Scale);
    }

    [Fact]
    public void ADyingCreatureLosesItsBarTheFrameItDies()
    {
        var (c, bar) = Monster(ECreatureType.Small, 10);
        _f.World.SetEnabled<StatusDead>(c, true);
        _f.Step();

        // The link is switched off in the same frame as the bar's removal is requested.
        Assert.False(_f.World.IsEnabled<CreatureProgressBar>(c));
        Assert.Contains(bar, _f.DestroyRequests);
        Assert.Equal(Vector3.Zero, _f.World.Get<LocalTransform>(bar).Position);   // not moved any more
    }

    [Fact]
    public void WhilePausedBarsStayAsTheyWere()
    {
        var (_, bar) = Monster(ECreatureType.Small, 10);
        _f.Global.InPause = true;
        _f.Step();

        // If it had been updated, 10 of 100 HP would show as -0.4.
        Assert.Equal(0.5f, _f.World.Get<MaterialProgressFill>(bar).Value);
        Assert.Equal(Vector3.Zero, _f.World.Get<LocalTransform>(bar).Position);
    }

    [Fact]
    public void ABarWhoseOwnerIsGoneIsRemovedEveryFrameUntilItGoes()
    {
        var (c, bar) = Monster(ECreatureType.Small, 10);
        _f.World.Destroy(c);
        _f.Step(frames: 2);

        // A request does not destroy the bar in this fixture, so the second frame finds it again
        // and asks once more.
        Assert.Equal([bar, bar], _f.DestroyRequests);
    }
}
