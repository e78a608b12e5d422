using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;
using Fray.Game.Tests.Resource.TableT;

namespace Fray.Game.Tests.ScriptsFray.Bullet;

// The sample Tower battle end to end: a rifle round (row 1) requested from the wall flies into a monster with a body
// (the sample monster templates have none yet), its hit is resolved the same frame, and the round goes three frames
// after it ended.
[Collection(TableCollection.Name)]
public sealed class SampleBattleBulletTests
{
    [Fact]
    public void ARequestedRoundFliesHitsAndIsRemoved()
    {
        using var battle = new BattleFixture();
        FightData.WallResId = 903;
        var world = battle.World;
        battle.Step(frames: 31);
        Assert.True(world.TryGetSingletonEntity<LocalPlayerTag>(out var wall));
        var monster = Monster(world, new Vector3(0, 1, 6));
        var hp = world.Get<CreatureProperties>(monster).CurHp;
        using var log = Log.Capture();

        battle.Global.BulletCreateBuffer.Add(new BulletCreateBuffer
        {
            From = EBulletFrom.Gun, BulletId = 1, Atk = 7, Team = ETeamId.Player, ParentCreature = wall, ShootPos = new Vector3(0, 1, 0),
            Direction = Vector3.UnitZ,
        });
        Entity bullet = default;
        var hitFrame = 0;
        for (var frame = 1; frame <= 12 && hitFrame == 0; frame++)
        {
            battle.Step(0.05f);
            if (bullet.IsNull) bullet = world.Query().With<BulletProperties>().First();
            if (world.Get<CreatureProperties>(monster).CurHp < hp) hitFrame = frame;
        }
        Assert.InRange(hitFrame, 2, 12);
        Assert.Equal(hp - 7, world.Get<CreatureProperties>(monster).CurHp);
        // The round pierces once (row 1), so the hit spent it: it rests, explodes and is removed.
        Assert.True(world.IsEnabled<BulletBombTag>(bullet));
        battle.Step(0.05f, 5);
        Assert.False(world.Exists(bullet));
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    internal static Entity Monster(World w, Vector3 pos)
    {
        var e = w.CreateEntity();
        w.Add(e, new CreatureProperties { Type = ECreatureType.Small, Team = ETeamId.Monster, CurHp = 50, FullHp = 50, Atk = 1 });
        w.Add(e, new CreatureTag { TeamId = ETeamId.Monster, Type = ECreatureType.Small });
        w.Add(e, LocalTransform.FromPosition(pos));
        w.Add(e, new LocalToWorld { Value = Matrix4x4.CreateTranslation(pos) });
        w.Add(e, new PhysicsCollider { Value = Collider.CreateSphere(Vector3.Zero, 0.5f, new CollisionFilter(PhysicsLayers.Monster, PhysicsLayers.DontMove)) });
        w.AddBuffer<BuffEntities>(e);
        w.AddBuffer<ShieldList>(e);
        w.AddBuffer<DamageBuffer>(e, false);
        w.AddBuffer<DamageNumberBuffer>(e);
        w.AddBuffer<CreatureStatusProcessBuffer>(e, false);
        w.AddBuffer<SkillEntities>(e);
        w.Add(e, new EnterHitTag(), false);
        w.Add(e, new RepelStartTag(), false);
        w.Add(e, new EnterDieTag(), false);
        w.Add(e, new StatusDead(), false);
        w.Add(e, new DisableHurtTag(), false);
        w.Add(e, new DisableBulletHitTag(), false);
        w.Add(e, new DisableBuffTag(), false);
        return e;
    }
}
