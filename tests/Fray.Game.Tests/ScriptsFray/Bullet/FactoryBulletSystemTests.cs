/*
 * Requests are queued as BulletCreateBuffer entries on the mission entity, the world is updated,
 * and the entities carrying BulletProperties show what the factory made of them. The constructor
 * sets up a mission with two bullet rows and the factory as its system, but leaves the player
 * without LocalPlayerTag; a test calls MakeLocal when it wants requests served. The last test uses
 * BattleFixture's own world instead, where other systems also launch and move the bullet.
 */
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;
using Fray.Game.Tests.Resource.TableT;
using Fray.Game.Tests.ScriptsFray.Combat;

namespace Fray.Game.Tests.ScriptsFray.Bullet;

// The bullet factory's timing and order on a bare mission, then one sample battle with the real templates.
[Collection(TableCollection.Name)]
public sealed class FactoryBulletSystemTests
{
    readonly CombatFixture _f = new();
    readonly GlobalAspect _global;

    public FactoryBulletSystemTests()
    {
        var w = _f.World;
        // Both bullet rows below point at this resource through ResourceId 300.
        _f.ResourceRows = [new ResourceConfig { Id = 300, Scale = 1 }];
        _f.AttrRows = [new AttrConfig { Id = EAttr.BounceCount, Max = 99 }, new AttrConfig { Id = EAttr.HitDist, Max = 99 }];
        _f.BulletRows =
        [
            new BulletConfig { Id = 7, ResourceId = 300, Scale = 1, Velocity = 6, ContTime = 3 },
            new BulletConfig { Id = 8, ResourceId = 300, Scale = 1, Velocity = 6, ContTime = 3 },
        ];
        w.Add(_f.Player, LocalTransform.Identity);
        _global = _f.Global;
        w.Add(_global.Entity, new MissionInitialized());
        w.AddBuffer<BulletCreateBuffer>(_global.Entity);
        // The cache is made from the fixture's rows, so the row arrays above are filled first.
        w.AddManaged(w.CreateEntity(), _f.Cache());
        w.CreateSystem<FactoryBulletSystem>();
    }

    /// <summary>
    /// Until the player carries this tag the factory leaves requests in the buffer.
    /// </summary>
    void MakeLocal() => _f.World.Add(_f.Player, new LocalPlayerTag { Id = 1 });

    BulletCreateBuffer Request(int bulletId) => new()
    {
        From = EBulletFrom.Gun, BulletId = bulletId, Atk = 1, ParentCreature = _f.Player, Direction = Vector3.UnitZ,
    };

    List<BulletProperties> Bullets()
    {
        var list = new List<Entity>();
        _f.World.Query().With<BulletProperties>().GetEntities(list);
        return list.Select(_f.World.Get<BulletProperties>).ToList();
    }

    /// <summary>Shoots in the simulation phase of its first update and counts the bullets it sees in each.</summary>
    sealed class Shooter : SystemBase
    {
        public BulletCreateBuffer Shot;
        public readonly List<int> Seen = [];

        protected override void OnUpdate(in FrameTime time)
        {
            // Counting comes before the shot is added, so each entry tells what already existed
            // when the simulation phase of that update began.
            Seen.Add(World.Query().With<BulletProperties>().Count());
            if (Seen.Count == 1) World.GetBuffer<BulletCreateBuffer>(World.GetSingletonEntity<ResourceEntityTemplate>()).Add(Shot);
        }
    }

    [Fact]
    public void ARequestOfOneFrameIsABulletAtTheStartOfTheNext()
    {
        MakeLocal();
        var shooter = _f.World.CreateSystem<Shooter>();
        shooter.Shot = Request(7);
        _f.World.Update(0.1f);
        Assert.Empty(Bullets());
        // The factory had already run when the shooter added its request, so the request is still
        // queued after the first update.
        Assert.Equal(1, _global.BulletCreateBuffer.Length);
        _f.World.Update(0.1f);
        Assert.Single(Bullets());
        Assert.Equal(0, _global.BulletCreateBuffer.Length);
        // The simulation of the second frame already sees it.
        Assert.Equal([0, 1], shooter.Seen);
    }

    // Made, played back and destroyed again, a frame of the same bullets reuses what the last one left:
    // command storage, archetypes and each bullet's buffers.
    [Fact]
    public void AWarmFrameServingBulletRequestsAllocatesNothing()
    {
        MakeLocal();
        var made = new List<Entity>();
        // The first three frames warm up the storage and only the last is held to zero. All four
        // must yield 50 bullets, so a frame that made nothing could not pass.
        for (var frame = 0; frame < 4; frame++)
        {
            var requests = _global.BulletCreateBuffer;
            for (var i = 0; i < 50; i++) requests.Add(Request(7 + i % 2));
            // The count covers the current thread and brackets the update alone, which keeps the
            // test's own buffer filling and queries out of the measurement.
            var before = GC.GetAllocatedBytesForCurrentThread();
            _f.World.Update(0.1f);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (frame == 3) Assert.Equal(0, allocated);
            made.Clear();
            _f.World.Query().With<BulletProperties>().GetEntities(made);
            Assert.Equal(50, made.Count);
            // Destroying the bullets keeps the next count at 50 and frees their storage for the
            // next frame to reuse.
            foreach (var e in made) _f.World.Destroy(e);
        }
    }

    [Fact]
    public void RequestsWaitForTheLocalPlayerAndAreServedWhilePaused()
    {
        _global.BulletCreateBuffer.Add(Request(7));
        _f.World.Update(0.1f);
        Assert.Empty(Bullets());
        Assert.Equal(1, _global.BulletCreateBuffer.Length);
        MakeLocal();
        // The pause begins before the first update that can serve the request, so the bullet made
        // there shows that pausing does not hold the factory back.
        _f.World.GetRef<MissionData>(_global.Entity).InPause = true;
        _f.World.Update(0.1f);
        Assert.Single(Bullets());
        Assert.Equal(0, _global.BulletCreateBuffer.Length);
    }

    [Fact]
    public void TheLaterOfTwoRequestsIsServedFirstAndAFailedOneIsStillRemoved()
    {
        MakeLocal();
        _global.BulletCreateBuffer.Add(Request(7));
        _global.BulletCreateBuffer.Add(Request(99));   // no row: logged, dropped
        // The buffer is served from its end: 8, then 99, then 7.
        _global.BulletCreateBuffer.Add(Request(8));
        using (var log = Fray.Engine.Diagnostics.Log.Capture())
        {
            _f.World.Update(0.1f);
            Assert.Single(log.Entries);
        }
        Assert.Equal(0, _global.BulletCreateBuffer.Length);
        // This replays the mission's random sequence from the same seed. Bullet 8 is served first
        // and gets the first child, bullet 7 the second.
        var random = new RandomSeeds(12345);
        var first = random.CreateChild();
        var second = random.CreateChild();
        var list = new List<Entity>();
        _f.World.Query().With<BulletProperties>().GetEntities(list);
        var seeds = list.ToDictionary(e => _f.World.Get<BulletProperties>(e).BulletId, e => _f.World.Get<RandomSeeds>(e));
        Assert.Equal((first, second), (seeds[8], seeds[7]));
        // Equal states after two draws show that the failed request for 99 took no child seed; a
        // third draw would have moved the mission's generator further on.
        Assert.Equal(random, _global.Random);
    }

    [Fact]
    public void ASampleGrenadeIsADynamicBodyThatFalls()
    {
        using var battle = new BattleFixture();
        FightData.WallResId = 903;
        var world = battle.World;
        // One step is needed before the battle has a local player to serve as the grenade's
        // parent.
        battle.Step();
        Assert.True(world.TryGetSingletonEntity<LocalPlayerTag>(out var player));
        battle.Global.BulletCreateBuffer.Add(new BulletCreateBuffer
        {
            From = EBulletFrom.Gun, BulletId = 4, Atk = 5, Team = ETeamId.Player, ParentCreature = player, ShootPos = new Vector3(0, 3, 0),
            Direction = Vector3.UnitZ,
        });
        battle.Step(0.1f);
        var bullet = world.Query().With<BulletProperties>().First();
        Assert.True(world.Has<PhysicsCollider>(bullet) && world.Has<PhysicsMass>(bullet) && world.Has<PhysicsVelocity>(bullet));
        // Launched in its first frame: the request is used up and the push is in the body's velocity.
        Assert.False(world.Has<BulletPhysicsInit>(bullet));
        // The request goes in with the shot pointing along +Z, so the launch shows up mainly as
        // speed on that axis.
        Assert.True(world.Get<PhysicsVelocity>(bullet).Linear.Z > 5f);
        // Made at the start of the frame, it already fell in that frame's physics steps.
        var y = world.Get<LocalTransform>(bullet).Position.Y;
        // The shot starts at height 3, so any value below that means the body has already dropped
        // within its first 0.1 s.
        Assert.InRange(y, 2f, 2.99f);
        // Velocity and Z are kept from before the second step, so the checks compare the motion
        // between two frames and not exact physics results.
        var before = world.Get<PhysicsVelocity>(bullet).Linear;
        var z = world.Get<LocalTransform>(bullet).Position.Z;
        battle.Step(0.1f);
        // Thrown forward and slightly up, then pulled down.
        Assert.True(world.Get<LocalTransform>(bullet).Position.Z > z);
        Assert.True(world.Get<PhysicsVelocity>(bullet).Linear.Y < before.Y);
        // The template's body loaded with every field it names.
        Assert.DoesNotContain(battle.Tables.Logged.Entries, e => e.Message.Contains("PhysicsBullet", StringComparison.Ordinal));
    }
}
