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
        model.AddComponent<MonsterAnimatorEnum>().List = ["idle", "run", "attack"];
        var controller = model.AddComponent<MonsterController>();

        var w = _views.World;
        var m = w.CreateEntity();
        w.Add(m, new StatusTarget());
        w.Add(m, new StatusActive { Value = true });
        w.Add(m, new MaterialBlend());
        w.Add(m, new CreatureProperties { Type = ECreatureType.Small });
        var queue = w.AddBuffer<MonsterAnimatorBuffer>(m);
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
    public void TheWallPublishesItsSlotsLeftToRightAndTheCameraStaysOnTheBornPoint()
    {
        var slots = _views.World.GetBuffer<WallSlotsBuffer>(_views.Player);
        Assert.Equal(5, slots.Length);
        for (var i = 1; i < slots.Length; i++) Assert.True(slots[i].Pos.X > slots[i - 1].Pos.X);
        Assert.Equal(_views.Global.PlayerBornPos.Z, slots[2].Pos.Z, 0.7f);
        Assert.Equal(_views.Global.PlayerBornPos, CameraController.LookAtPos);
    }

    [Fact]
    public void AGunViewPublishesItsMuzzleAndGrip()
    {
        var gun = _views.Linked(new HybridLinkTag { Type = EHybridType.Gun, ResId = 301, Id = 1, Rarity = 4 }, new Vector3(1, 1, 1));
        _views.World.Add(gun, new GunProperties { Type = EGunType.Rifle });
        _views.World.Add(gun, new GunSlotPos());
        _views.Step();
        var slot = _views.World.Get<GunSlotPos>(gun);
        Assert.True(slot.HasGrip);
        // The rifle's muzzle sits 0.9 ahead of the model root, which faces +z.
        Assert.Equal(new Vector3(1, 1, 1.9f), slot.MuzzlePos);
        var controller = _views.World.GetManaged<HybridGunController>(gun).Value!;
        Assert.Equal(new Engine.Color(1f, 0.3f, 0.24f, 1f), controller.Materials[0].GetColor(ViewMaterials.EmissionColor));
    }
}
