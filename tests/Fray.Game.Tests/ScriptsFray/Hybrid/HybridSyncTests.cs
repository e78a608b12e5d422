/*
 * Checks the exchange between entities and their views in each frame: poses, animations and events
 * go from the entity to the view, while muzzle, grip and wall slot positions come back from the
 * view to the entity. Some tests get their views from the link system through Linked; others build
 * a model by hand and add the managed holders themselves, which gives them control over its
 * animator and hierarchy. In both cases the components are set first, Step runs the frame, and the
 * results are read afterwards.
 */
using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Engine.Rendering;
using Fray.Engine.Scene;

namespace Fray.Game.Tests.ScriptsFray.Hybrid;

[Collection(StaticStateCollection.Name)]
public sealed class HybridSyncTests : IDisposable
{
    readonly ViewFixture _views = new();

    public void Dispose() => _views.Dispose();

    [Fact]
    public void AMonsterThatQueuedThreeAnimationsPlaysOnlyTheLast()
    {
        var model = new SceneObject("monster model");
        var animator = model.AddComponent<Animator>();
        animator.Controller = new AnimatorController
        {
            Layers = [new AnimatorLayer { Default = "idle", States = [new() { Name = "idle" }, new() { Name = "run" }, new() { Name = "attack" }] }],
        };
        animator.Rebuild();
        // An animation id is an index into this list, which gives the name of the state to play:
        // id 2 is "attack".
        model.AddComponent<MonsterAnimatorEnum>().List = ["idle", "run", "attack"];
        var controller = model.AddComponent<MonsterController>();

        var w = _views.World;
        var m = w.CreateEntity();
        w.Add(m, new StatusTarget());
        w.Add(m, new StatusActive { Value = true });
        w.Add(m, new MaterialBlend());
        w.Add(m, new CreatureProperties { Type = ECreatureType.Small });
        var queue = w.AddBuffer<MonsterAnimatorBuffer>(m);
        // Queued in the order run, idle, attack. Only the last entry counts, with its own speed of
        // 1.5, and the buffer must be empty afterwards so that the next frame does not play it
        // again.
        queue.Add(new MonsterAnimatorBuffer { animationId = 1, speedFactor = 1f });
        queue.Add(new MonsterAnimatorBuffer { animationId = 0, speedFactor = 1f });
        queue.Add(new MonsterAnimatorBuffer { animationId = 2, speedFactor = 1.5f });
        w.AddManaged(m, new HybridMonsterController { Value = controller });
        _views.Step();
        Assert.Equal("attack", animator.GetCurrentStateInfo(0).Name);
        Assert.Equal(1.5f, animator.Speed);
        Assert.True(w.GetBuffer<MonsterAnimatorBuffer>(m).IsEmpty);
    }

    [Fact]
    public void ManyMonsterViewsFollowTheirEntitiesAndPublishTheirMuzzlesAndOneUnderAParentToo()
    {
        var w = _views.World;
        var holder = new SceneObject("holder");
        // The parent is raised by 5, so writing the entity's position as a local position would
        // put the child at y 5 and fail the world position check.
        holder.Transform.LocalPosition = new Vector3(0, 5, 0);
        var monsters = new List<(Entity Entity, MonsterController View)>();
        for (var i = 0; i < 300; i++)
        {
            var model = new SceneObject("monster " + i);
            var muzzle = new SceneObject("muzzle");
            muzzle.Transform.SetParent(model.Transform, worldPositionStays: false);
            // The models are not rotated, so the muzzle must be published at the entity's position
            // plus this offset: for i = 10 that is (10, 0, -10) + (0, 1, 0.5) = (10, 1, -9.5).
            muzzle.Transform.LocalPosition = new Vector3(0, 1, 0.5f);
            var controller = model.AddComponent<MonsterController>();
            controller.muzzle = muzzle.Transform;
            // One model hangs under another object: it is posed and read apart from the others.
            if (i == 7) model.Transform.SetParent(holder.Transform, worldPositionStays: false);
            var m = w.CreateEntity();
            w.Add(m, LocalTransform.FromPosition(new Vector3(i, 0, -i)));
            // The matrix is filled in by hand to agree with LocalTransform, as ViewFixture.Linked
            // does for its entities.
            w.Add(m, new LocalToWorld { Value = Matrix4x4.CreateTranslation(i, 0, -i) });
            w.Add(m, new StatusTarget());
            w.Add(m, new StatusActive { Value = true });
            w.Add(m, new MaterialBlend());
            w.Add(m, new CreatureProperties { Type = ECreatureType.Small });
            w.AddBuffer<MonsterAnimatorBuffer>(m);
            w.AddManaged(m, new HybridMonsterController { Value = controller });
            w.AddManaged(m, new HybridTransform { Value = model.Transform });
            monsters.Add((m, controller));
        }

        _views.Step();

        foreach (var (m, view) in monsters)
        {
            var at = w.Get<LocalTransform>(m).Position;
            Assert.Equal(at, view.Transform.Position);
            Assert.Equal(at + new Vector3(0, 1, 0.5f), w.Get<CreatureProperties>(m).MuzzlePos);
        }
    }

    [Theory]
    [InlineData(1)]   // Tower: the plain wall, turned to face -x
    [InlineData(3)]   // TowerSquad: the squad wall, facing +z
    public void TheWallPublishesItsSlotsLeftToRightAcrossTheFieldAndTheCameraStaysOnTheBornPoint(int missionId)
    {
        // The shared fixture already runs mission 1, so only the other mission needs one of its
        // own. That one is disposed at the end of the method, before the shared one.
        using var own = missionId == 1 ? null : new ViewFixture(missionId);
        var views = own ?? _views;
        var slots = views.World.GetBuffer<WallSlotsBuffer>(views.Player);
        Assert.Equal(5, slots.Length);
        // Each slot must lie more than 1 unit to the right of the one before it, which checks
        // order and spacing together.
        for (var i = 1; i < slots.Length; i++) Assert.True(slots[i].Pos.X > slots[i - 1].Pos.X + 1);
        var player = views.World.Get<LocalTransform>(views.Player).Position;
        // The last argument is a tolerance: a slot may stand up to 0.7 before or behind the
        // player.
        foreach (var slot in slots) Assert.Equal(player.Z, slot.Pos.Z, 0.7f);
        Assert.Equal(views.Global.PlayerBornPos, CameraController.LookAtPos);
    }

    [Fact]
    public void AGunViewPublishesItsMuzzleAndGrip()
    {
        var gun = _views.Linked(new HybridLinkTag { Type = EHybridType.Gun, ResId = 301, Id = 1, Rarity = 4 }, new Vector3(1, 1, 1));
        _views.World.Add(gun, new GunProperties { Type = EGunType.Rifle, Master = _views.Player });
        _views.World.Add(gun, new GunSlotPos());
        _views.Step();
        var slot = _views.World.Get<GunSlotPos>(gun);
        Assert.True(slot.HasGrip);
        // The rifle's muzzle sits 0.9 ahead of the model root, which faces +z.
        Assert.Equal(new Vector3(1, 1, 1.9f), slot.MuzzlePos);
        // The gun was requested with rarity 4, and its material must carry the emission colour of
        // that rarity.
        var controller = _views.World.GetManaged<HybridGunController>(gun).Value!;
        Assert.Equal(new Engine.Color(1f, 0.3f, 0.24f, 1f), controller.Materials[0].GetColor(ViewMaterials.EmissionColor));
    }

    [Fact]
    public void ViewsOfOneLookAreDrawnTogetherWhateverTheirNumber()
    {
        var draw = _views.Battle.Scenes.DrawPass!;
        _views.Step();
        // The battle draws things of its own, so its counts are taken first and the limits apply
        // to the increase. With two parts per monster, 40 monsters add at least 80 objects, yet
        // may add no more than 4 draw calls.
        var (calls, objects) = (draw.DrawCallsLastFrame, draw.ObjectsLastFrame);
        for (var i = 0; i < 40; i++)
            _views.Linked(new HybridLinkTag { Type = EHybridType.Monster, ResId = 201, Id = 101, Rarity = 1, CreatureType = ECreatureType.Small },
                new Vector3(i % 8, 0, i / 8));
        _views.Step(2);
        // Each slime is a blob and an eye (and their shadows): many more objects, the same few calls per look.
        Assert.True(draw.ObjectsLastFrame >= objects + 80);
        Assert.True(draw.DrawCallsLastFrame <= calls + 4, $"{draw.DrawCallsLastFrame} calls, {calls} before");
    }

    [Fact]
    public void TheBaseSyncAllocatesNothingOnItsSecondFrame()
    {
        for (var i = 0; i < 10; i++) _views.Linked(new HybridLinkTag { Type = EHybridType.DropItem, ResId = 601 }, new Vector3(i, 0, 0));
        _views.Step();
        var sync = _views.World.GetSystem<HybridUpdateBaseSystem>()!;
        var time = new Engine.FrameTime(0.1f, 0.1f, 0, 0, 0, 1f);
        // The first direct update absorbs one-time allocations, such as lists growing to their
        // size; only the second is measured. The counter covers the current thread alone, so work
        // on other threads does not disturb it.
        sync.Update(time);
        var before = GC.GetAllocatedBytesForCurrentThread();
        sync.Update(time);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Makes a walking character whose view is already linked and synced once when it is returned.
    /// The three event components are added disabled, since an event is raised by enabling its
    /// component; a test fills in the data, enables the event and steps. Facing and walking both
    /// point to +z, which gives the plain forward blend of (0, 1).
    /// </summary>
    Entity Character()
    {
        var c = _views.Linked(new HybridLinkTag { Type = EHybridType.Character, Id = 1, Rarity = 1 }, new Vector3(0, 1, -6));
        _views.World.Add(c, new StatusTarget());
        _views.World.Add(c, new StatusMove { Value = true, MoveSpeedResult = 4f });
        _views.World.Add(c, new StatusForward { FaceForward = Vector3.UnitZ, MoveForward = Vector3.UnitZ });
        _views.World.Add(c, new HybridEventReloadStart(), enabled: false);
        _views.World.Add(c, new HybridEventReloadEnd(), enabled: false);
        _views.World.Add(c, new HybridEventDie(), enabled: false);
        _views.Step();
        return c;
    }

    [Fact]
    public void AReloadStartedAndEndedInOneFrameLeavesTheModelOutOfTheReload()
    {
        var c = Character();
        var view = _views.World.GetManaged<HybridCharacterController>(c).Value!;
        Assert.Equal(1f, view.Animator!.GetFloat("MoveSpeedMultiple"));
        Assert.Equal(1f, view.Animator.GetFloat("InputVertical"));
        // The event's data is written before it is enabled. A reload time of 0.5 must reach the
        // animator as a speed multiple of 2.
        _views.World.GetRef<HybridEventReloadStart>(c) = new HybridEventReloadStart { ShowAnimator = true, ReloadTime = 0.5f };
        _views.World.SetEnabled<HybridEventReloadStart>(c, true);
        _views.World.SetEnabled<HybridEventReloadEnd>(c, true);
        // The sync sets the triggers in the late phase, and the animator takes them up only when
        // the scene objects update in the following frame, so one step would be too few to see the
        // reload settle.
        _views.Step(3);
        Assert.False(_views.World.IsEnabled<HybridEventReloadStart>(c));
        Assert.False(_views.World.IsEnabled<HybridEventReloadEnd>(c));
        Assert.Equal(2f, view.Animator.GetFloat("ReloadSpeedMultiple"));
        Assert.False(view.inReload);
    }

    [Fact]
    public void ADeathDrawsItsAnimationFromTheMissionGenerator()
    {
        var c = Character();
        var view = _views.World.GetManaged<HybridCharacterController>(c).Value!;
        // The expected value is drawn before the death is raised, and the death must use that same
        // draw. Another draw from the mission's generator earlier in the frame would shift the
        // sequence and break the match.
        var s = _views.Global.Random;
        var expected = s.NextInt(2);
        _views.World.SetEnabled<HybridEventDie>(c, true);
        _views.Step();
        Assert.False(_views.World.IsEnabled<HybridEventDie>(c));
        Assert.True(view.Animator!.GetBool("Dead"));
        Assert.Equal(expected, view.Animator.GetInteger("DeadType"));
        _views.Step();   // the animator steps with the scene objects, before the next late phase
        Assert.Equal("Dead", view.Animator.GetCurrentStateInfo(0).Name);
    }
}
