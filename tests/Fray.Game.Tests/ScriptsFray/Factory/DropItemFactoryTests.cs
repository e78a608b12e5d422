/*
 * Checks FactoryHelper.CreateDropItem against a physics world that holds one ground box. The
 * constructor supplies the resource row, the ground and an empty template. Each test then sets its
 * own drop rows and calls Create, which records the creation in a command buffer, plays it back
 * and returns the newest drop item. The physics world is refreshed only after the ground entity
 * exists, because the height lookup needs the box in it.
 */
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;
using Fray.Game.Tests.ScriptsFray.Combat;

namespace Fray.Game.Tests.ScriptsFray.Factory;

// The drop-item creator on a flat ground at height 2.
public sealed class DropItemFactoryTests : IDisposable
{
    readonly CombatFixture _f = new();
    readonly PhysicsWorld _physics = new();
    readonly ColliderRef _ground = Collider.CreateBox(Vector3.Zero, Quaternion.Identity, new Vector3(400, 1, 400),
        new CollisionFilter(PhysicsLayers.Ground, 0xFFFFFFFFu));

    public DropItemFactoryTests()
    {
        _f.ResourceRows = [new ResourceConfig { Id = 300, Scale = 2 }];
        var w = _f.World;
        var g = w.CreateEntity();
        // The box is 1 thick and centred at 1.5, so its top face lies at 1.5 + 0.5 = 2.
        w.Add(g, LocalTransform.FromPosition(new Vector3(0, 1.5f, 0)));
        w.Add(g, new PhysicsCollider { Value = _ground });
        _physics.Refresh(w);
        var global = _f.Global;
        w.GetRef<ResourceEntityTemplate>(global.Entity).DropItem = global.Templates.Empty;
    }

    public void Dispose()
    {
        _physics.Dispose();
        _f.World.Dispose();
        _ground.Dispose();
    }

    DropItemConfig[] Rows { set => _f.DropItemRows = value; }

    Entity Create(int id)
    {
        var ecb = new EntityCommandBuffer(_f.World);
        FactoryHelper.CreateDropItem(_f.CacheView, _f.Global, _physics.CollisionWorld,
            new DropItemCreateBuffer { DropItemId = id, Count = 1, Pos = new Vector3(3, 0, 4), HitForward = Vector3.UnitZ, Value = 6 }, ecb);
        ecb.Playback();
        // When nothing was created this yields a null entity, which the failure cases check for.
        return _f.Newest<DropItemProperties>();
    }

    [Fact]
    public void AnItemStandsItsScalePlusATenthAboveTheGround()
    {
        Rows = [new DropItemConfig { Id = 4, ResourceId = 300, Scale = 0.5f, CanMagnet = true }];
        var global = _f.Global;
        global.Time = 9;
        var item = Create(4);
        var w = _f.World;
        var t = w.Get<LocalTransform>(item);
        // Row scale times resource scale: 0.5 * 2 = 1.
        Assert.Equal(1f, t.Scale);
        // Ground top 2 + scale 1 + 0.1 = 3.1. The requested height of 0 is replaced, while X and Z
        // are kept.
        Assert.Equal(3.1f, t.Position.Y, 0.01f);
        Assert.Equal((3f, 4f), (t.Position.X, t.Position.Z));
        Assert.Equal(new DropItemProperties { Id = 4, CanMagnet = true, Value = 6 }, w.Get<DropItemProperties>(item));
        Assert.Equal(new DropItemIdleTag { Id = 4, CreateTime = 9 }, w.Get<DropItemIdleTag>(item));
        Assert.Equal(Vector3.UnitZ, w.Get<DropItemInitTag>(item).HitForward);
        Assert.False(w.GetComponentLookup<DropItemFlyTag>(true).IsEnabled(item) || w.GetComponentLookup<DropItemForceTag>(true).IsEnabled(item));
        Assert.Equal((EHybridType.DropItem, 300), (w.Get<HybridLinkTag>(item).Type, w.Get<HybridLinkTag>(item).ResId));
        // Comparing whole generator states shows that one creation takes exactly one draw.
        var expected = new RandomSeeds(12345);
        expected.NextState();
        Assert.Equal(expected, _f.Global.Random);
    }

    [Fact]
    public void AMissingRowLogsAndAMissingResourceIsSilentBothWithoutADraw()
    {
        Rows = [new DropItemConfig { Id = 5, ResourceId = 999, Scale = 1 }];
        using var log = Log.Capture();
        Assert.True(Create(7).IsNull);
        Assert.True(log.Contains(LogLevel.Error, "CreateDropItem Error, 找不到配置, DropItem:7"));
        Assert.True(Create(5).IsNull);
        // Still only the entry from item 7: item 5 has a row, but its resource 999 does not exist,
        // and that failure adds no entry.
        Assert.Single(log.Entries);
        Assert.Equal(new RandomSeeds(12345), _f.Global.Random);
    }
}
