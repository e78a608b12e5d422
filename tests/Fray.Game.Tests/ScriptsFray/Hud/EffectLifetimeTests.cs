/*
 * Checks when effect entities and stretching beams are asked to be removed, and how a beam grows.
 * Each test builds entities by hand through the local helpers, steps the HudFixture world, then
 * reads component values or the fixture's list of destroy requests. Nothing here sees an entity
 * actually vanish: the systems only append requests, and those stay readable across steps, which
 * is how a repeated request would show up.
 */
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.Hud;

public sealed class EffectLifetimeTests
{
    readonly HudFixture _f = new(typeof(DelayDestroyEffectSystem), typeof(FactoryEffectDestroySystem), typeof(AnimationEntityStretch));

    Entity Effect(Entity parent, uint uid = 0, EEffectFrom from = EEffectFrom.None, int fromId = 0, float delay = 0)
    {
        var e = _f.Place(_f.World.CreateEntity(), Vector3.Zero);
        _f.World.Add(e, new EffectProperties { Parent = parent, HasParent = parent != Entity.Null, Uid = uid, From = from, FromId = fromId });
        // The timer component is added even without a delay, but its last argument is then false.
        // Effects made for the request test therefore carry a timer that must not fire, although
        // its delay of 0 has already passed.
        _f.World.Add(e, new EffectDelayDestroy { DelayDestroy = delay }, delay > 0);
        return e;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATimedEffectIsRemovedInTheFrameItsTimeIsReachedPausedOrNot(bool paused)
    {
        _f.Global.InPause = paused;
        var e = Effect(Entity.Null, delay: 1);
        // Three steps of 0.25 give 0.75, short of the delay of 1, and the fourth reaches it
        // exactly. 0.25 has an exact binary form, so no rounding can move the frame of removal.
        _f.Step(0.25f, 3);
        Assert.Empty(_f.DestroyRequests);
        _f.Step(0.25f);
        Assert.Equal([e], _f.DestroyRequests);
        _f.Step(0.25f);
        Assert.Equal([e], _f.DestroyRequests);   // asked once: the timer is switched off
    }

    [Fact]
    public void RequestsRemoveByUidElseByOriginAndOrphansGo()
    {
        var owner = _f.Place(_f.World.CreateEntity(), Vector3.Zero);
        var byUid = Effect(owner, uid: 7, from: EEffectFrom.Buff, fromId: 3);
        var byOrigin = Effect(owner, uid: 8, from: EEffectFrom.Gun, fromId: 5);
        var kept = Effect(owner, uid: 9, from: EEffectFrom.Gun, fromId: 6);
        var gone = _f.Place(_f.World.CreateEntity(), Vector3.Zero);
        var orphan = Effect(gone);
        // The parent must be destroyed after its effect is made: HasParent was stored as true at
        // creation and stays so, which sets an orphan apart from an effect that never had a
        // parent.
        _f.World.Destroy(gone);
        var requests = _f.Global.EffectDestroyBuffer;
        // The uid alone is enough here: the request leaves From and FromId at their defaults while
        // the effect has Buff and 3.
        requests.Add(new DestroyEffectByFrom { Parent = owner, Uid = 7 });
        // No effect has uid 99: the origin test takes over.
        requests.Add(new DestroyEffectByFrom { Parent = owner, Uid = 99, From = EEffectFrom.Gun, FromId = 5 });
        // A zero origin with no uid names nothing.
        requests.Add(new DestroyEffectByFrom { Parent = owner, From = EEffectFrom.None, FromId = 6 });
        _f.Step();

        // Compared as sets, because the order in which the removals are requested is no part of
        // the rule.
        Assert.Equal(new HashSet<Entity> { byUid, byOrigin, orphan }, _f.DestroyRequests.ToHashSet());
        // This effect shares its owner with every request and its FromId of 6 with the last one,
        // so matching on the parent or on FromId alone would wrongly remove it.
        Assert.DoesNotContain(kept, _f.DestroyRequests);
        // The requests must be used up in the step, or they would be applied again in the next
        // frame.
        Assert.Equal(0, _f.Global.EffectDestroyBuffer.Length);
    }

    /// <summary>
    /// The entity is placed at the origin without rotation, so any other transform seen later comes
    /// from the stretch system.
    /// </summary>
    Entity Beam(Vector3 start, Vector3 target, float needTime, float width, Entity master)
    {
        var e = _f.Place(_f.World.CreateEntity(), Vector3.Zero);
        _f.World.Add(e, new EntityStretchAnimation { Master = master, StartPos = start, TargetPos = target, NeedTime = needTime, Width = width });
        _f.World.Add(e, new ScaleXZData());
        return e;
    }

    [Fact]
    public void ABeamGrowsFlatTowardItsTargetAndStopsOncePastItsTime()
    {
        var master = _f.Place(_f.World.CreateEntity(), Vector3.Zero);
        var beam = Beam(new Vector3(0, 1, 0), new Vector3(4, 3, 0), 0.5f, 2, master);
        _f.Step(0.125f, 2);

        var stretch = _f.World.Get<EntityStretchAnimation>(beam);
        // The flat distance from start to target is 4, as the height difference of 2 is ignored.
        // After 0.25 of 0.5 seconds half of it, 2, is covered. The beam is centred on that length,
        // so X is 1, and Y stays at the start height of 1.
        Assert.Equal(2f, stretch.AddedDist, 5);
        var t = _f.World.Get<LocalTransform>(beam);
        Assert.Equal(1f, t.Position.X, 5);
        Assert.Equal(1f, t.Position.Y, 5);
        Assert.Equal(0f, t.Position.Z, 5);
        var forward = Vector3.Transform(Vector3.UnitZ, t.Rotation);
        Assert.Equal(1f, forward.X, 4);
        // X is the width and Z is the covered length plus 1: here 2 + 1, and 6 + 1 in the test
        // without a growing time.
        Assert.Equal(new ScaleXZData { X = 2, Z = 3 }, _f.World.Get<ScaleXZData>(beam));

        // The frame that starts at CurTime == NeedTime still grows; afterwards the shape holds.
        _f.Step(0.125f, 5);
        // Each frame adds 4 * 0.125 / 0.5 = 1. The frames starting at 0.25, 0.375 and 0.5 still
        // grow, taking 2 to 5, one past the real distance of 4; the last two add nothing.
        Assert.Equal(5f, _f.World.Get<EntityStretchAnimation>(beam).AddedDist, 4);
    }

    [Fact]
    public void ABeamWithNoTimeToGrowShowsItsFullLengthAtOnce()
    {
        var master = _f.Place(_f.World.CreateEntity(), Vector3.Zero);
        var beam = Beam(Vector3.Zero, new Vector3(0, 0, 6), 0, 1, master);
        _f.Step();

        var stretch = _f.World.Get<EntityStretchAnimation>(beam);
        // With a NeedTime of 0 the length must not come from dividing by it: one step gives the
        // whole 6, and the centre lies at 3.
        Assert.Equal(6f, stretch.AddedDist);
        Assert.Equal(new Vector3(0, 0, 3), _f.World.Get<LocalTransform>(beam).Position);
        Assert.Equal(7f, _f.World.Get<ScaleXZData>(beam).Z);
    }

    [Fact]
    public void PausedBeamsDoNotGrowAndABeamWithoutItsMasterIsRemoved()
    {
        var master = _f.Place(_f.World.CreateEntity(), Vector3.Zero);
        var beam = Beam(Vector3.Zero, new Vector3(4, 0, 0), 1, 1, master);
        _f.Global.InPause = true;
        _f.Step();
        Assert.Equal(0f, _f.World.Get<EntityStretchAnimation>(beam).AddedDist);

        _f.Global.InPause = false;
        _f.World.Destroy(master);
        _f.Step();
        Assert.Equal([beam], _f.DestroyRequests);
        // One unpaused step of 0.1 would have added 0.4, so a lost master is handled before any
        // growth in that frame.
        Assert.Equal(0f, _f.World.Get<EntityStretchAnimation>(beam).AddedDist);
    }
}
