using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;
using Fray.Game.Tests.Resource.TableT;

namespace Fray.Game.Tests.ScriptsFray.Bullet;

// The sample heroes' behaviour bullets in the sample Tower battle, requested from the wall as their guns request
// them (the gun's rarity-1 behaviour included): each does what its behaviours promise, with no error on the way.
[Collection(TableCollection.Name)]
public sealed class SampleBattleBehaviourTests : IDisposable
{
    const int Ricochet = 13;
    const int IonOrb = 14;
    const int ClusterShell = 15;
    const int ShardBurst = 16;
    const int ShellRarityBehaviour = 9;
    readonly BattleFixture _battle = new();
    readonly LogCapture _log;
    readonly Entity _wall;

    public SampleBattleBehaviourTests()
    {
        FightData.WallResId = 903;
        _battle.Step(frames: 31);
        Assert.True(World.TryGetSingletonEntity<LocalPlayerTag>(out _wall));
        _log = Log.Capture();
    }

    public void Dispose()
    {
        _log.Dispose();
        _battle.Dispose();
    }

    World World => _battle.World;

    Entity Shoot(int bulletId, int behaviourId = 0)
    {
        _battle.Global.BulletCreateBuffer.Add(new BulletCreateBuffer
        {
            From = EBulletFrom.Gun, BulletId = bulletId, Atk = 7, Team = ETeamId.Player, ParentCreature = _wall, ShootPos = new Vector3(0, 1, 0),
            Direction = Vector3.UnitZ, BehaviourId = behaviourId,
        });
        _battle.Step(0.01f);
        var bullets = new List<Entity>();
        World.Query().With<BulletProperties>().GetEntities(bullets);
        return bullets.Single(b => World.Get<BulletProperties>(b).BulletId == bulletId);
    }

    BulletProperties Props(Entity bullet) => World.Get<BulletProperties>(bullet);

    void AssertNoErrors() => Assert.DoesNotContain(_log.Entries, e => e.Level == LogLevel.Error);

    // The round stops at its first monster and would explode; its behaviour gives it a bounce and turns it at once.
    [Fact]
    public void TheRicochetRoundBouncesOnFromItsFirstHit()
    {
        var first = Monster(new Vector3(0, 1, 3));
        Monster(new Vector3(4, 1, 3));
        var bullet = Shoot(Ricochet);
        var hp = World.Get<CreatureProperties>(first).CurHp;
        _battle.Step(0.02f, 12);
        Assert.True(World.Get<CreatureProperties>(first).CurHp < hp);
        Assert.True(World.Exists(bullet));
        // Every bounce it makes is one its hits gave it.
        Assert.InRange(Props(bullet).CurrBounceCount, 1, 3);
        Assert.Equal(Props(bullet).MaxBounceCount, Props(bullet).CurrBounceCount);
        Assert.False(World.IsEnabled<BulletBombTag>(bullet));
        AssertNoErrors();
    }

    // After a tenth of a second the orb orbits where it was, its radius growing from 0.6 by 2 a second.
    [Fact]
    public void TheIonOrbSpiralsAroundWhereItWas()
    {
        var bullet = Shoot(IonOrb);
        _battle.Step(0.02f, 30);
        var p = Props(bullet);
        Assert.True(MathHelper.IsValid(p.AroundPos));
        Assert.Equal(0f, p.V1);
        Assert.InRange(p.AroundRadiusX, 1.0f, 1.8f);
        var distance = MathHelper.DistanceXZ(World.Get<LocalTransform>(bullet).Position, p.AroundPos);
        Assert.Equal(p.AroundRadiusX, distance, 2);
        AssertNoErrors();
    }

    // A wall stops a player's bullet; the shell's rarity behaviour takes the explosion back and mirrors its flight.
    [Fact]
    public void TheClusterShellReboundsOffAWall()
    {
        var wall = World.CreateEntity();
        World.Add(wall, LocalTransform.FromPosition(new Vector3(0, 1, 4.5f)));
        World.Add(wall, new PhysicsCollider
        {
            Value = Collider.CreateBox(Vector3.Zero, Quaternion.Identity, new Vector3(10, 4, 1), new CollisionFilter(PhysicsLayers.Obstacle, 0xFFFFFFFFu)),
        });
        var bullet = Shoot(ClusterShell, ShellRarityBehaviour);
        _battle.Step(0.01f, 40);
        Assert.True(World.Exists(bullet));
        Assert.False(World.IsEnabled<BulletBombTag>(bullet));
        Assert.Equal(1, Props(bullet).CurrBounceCount);
        Assert.True(Props(bullet).D1.Z < 0);
        Assert.True(World.Get<LocalTransform>(bullet).Position.Z < 3.9f);
        AssertNoErrors();
    }

    // The hit spends the shell; its behaviour requests a shard burst where it is, which explodes there.
    [Fact]
    public void TheClusterShellBurstsIntoShardsOnHit()
    {
        var monster = Monster(new Vector3(0, 1, 3));
        var hp = World.Get<CreatureProperties>(monster).CurHp;
        Shoot(ClusterShell, ShellRarityBehaviour);
        Entity burst = default;
        for (var frame = 0; frame < 30 && burst.IsNull; frame++)
        {
            _battle.Step(0.02f);
            var bullets = new List<Entity>();
            World.Query().With<BulletProperties>().GetEntities(bullets);
            burst = bullets.FirstOrDefault(b => World.Get<BulletProperties>(b).BulletId == ShardBurst);
        }
        Assert.False(burst.IsNull);
        Assert.True(World.Get<CreatureProperties>(monster).CurHp < hp);
        Assert.InRange(World.Get<LocalTransform>(burst).Position.Z, 2, 3);
        Assert.True(World.IsEnabled<BulletBombTag>(burst));
        AssertNoErrors();
    }

    Entity Monster(Vector3 pos) => SampleBattleBulletTests.Monster(World, pos);
}
