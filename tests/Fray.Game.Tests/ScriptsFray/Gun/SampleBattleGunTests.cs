using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;
using Fray.Game.Tests.Resource.TableT;

namespace Fray.Game.Tests.ScriptsFray.Gun;

// The sample Tower battle with its real tables, templates and battle world: two characters added by the script
// command, a monster in front of the wall, and the guns firing at it: the character set-up gives each character its
// gun and the targeting aims it.
[Collection(TableCollection.Name)]
public sealed class SampleBattleGunTests
{
    [Fact]
    public void CharactersFireAtAMonsterInRangeAndTheirBulletsAreMade()
    {
        using var battle = new BattleFixture();
        using var log = Log.Capture();
        FightData.WallResId = 903;
        FightData.HeroList.Add(new HeroProps { CharacterId = 1, GunId = 1, DamageFactor = 1 });
        FightData.HeroList.Add(new HeroProps { CharacterId = 2, GunId = 2, DamageFactor = 1 });
        var world = battle.World;
        battle.Step(frames: 4);
        Assert.True(world.TryGetSingletonEntity<LocalPlayerTag>(out var player));
        var wall = world.Get<LocalToWorld>(player).Position;
        UIDataTransfer.UIEvents.Add(new UIEventData_ToGame(UIEventToGame.AddCharacter, 1, 0, 1, 2));
        UIDataTransfer.UIEvents.Add(new UIEventData_ToGame(UIEventToGame.AddCharacter, 2, 1, 1, 2));
        battle.Global.MonsterCreateBuffer.Add(new MonsterCreateBuffer { MonsterId = 101, BornPos = wall + new Vector3(0, 0, 8), SourceHp = 1e6f, SourceAtk = 1 });
        battle.Step();

        var characters = new List<Entity>();
        world.Query().With<CharacterProperties>().GetEntities(characters);
        Assert.Equal(2, characters.Count);
        var monster = world.Query().With<MonsterEnemy>().Single();
        var body = GiveBody(world, monster);

        var bullets = new List<BulletCreateBuffer>();
        // Bullets fly along the ground, hit and are removed a few frames later (the monster lasts the 20 frames):
        // count every one seen alive at the end of a frame.
        var seen = new HashSet<Entity>();
        var alive = new List<Entity>();
        for (var frame = 0; frame < 20; frame++)
        {
            // Where the guns see the monster: its world matrix of the last frame.
            var target = world.Get<LocalToWorld>(monster).Position;
            battle.Step(0.1f);
            // Requests of a frame become bullets at the start of the next; read them before that.
            var requests = battle.Global.BulletCreateBuffer.AsSpan().ToArray();
            // Aimed along the ground from the muzzle at the monster, up to the gun's scatter (4 degrees in the sample rows).
            Assert.All(requests, b => Assert.InRange(MathHelper.Angle(MathHelper.CalcForward(target, b.ShootPos), b.Direction), 0, 2.01f));
            bullets.AddRange(requests);
            alive.Clear();
            world.Query().With<BulletProperties>().GetEntities(alive);
            seen.UnionWith(alive);
        }

        foreach (var c in characters)
        {
            var gun = world.Get<CreatureGun>(c).Value;
            var mine = bullets.Where(b => b.ParentCreature == c).ToArray();
            Assert.True(mine.Length >= 2, $"{mine.Length} shots of {world.Get<GunProperties>(gun).Id}");
            Assert.All(mine, b => Assert.Equal((EBulletFrom.Gun, world.Get<GunProperties>(gun).Id, ETeamId.Player), (b.From, b.FromId, b.Team)));
        }
        var made = seen.Count;
        Assert.True(made >= bullets.Count - battle.Global.BulletCreateBuffer.Length, $"{made} bullets for {bullets.Count} requests");
        Assert.Equal([], log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
        body.Dispose();
    }

    /// <summary>The targeting finds enemies through their bodies; a monster template without one gets a sphere.</summary>
    internal static ColliderRef GiveBody(World world, Entity monster)
    {
        if (world.Has<PhysicsCollider>(monster)) return default;
        var collider = Collider.CreateSphere(Vector3.Zero, 0.5f, new CollisionFilter(PhysicsLayers.Monster, 0xFFFFFFFFu));
        world.Add(monster, new PhysicsCollider { Value = collider });
        return collider;
    }
}
