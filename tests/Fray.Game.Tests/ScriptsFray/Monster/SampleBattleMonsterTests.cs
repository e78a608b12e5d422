/*
 * Follows monster requests through a full battle, from the global request buffers to live entities
 * that find and strike each other. Each test starts a battle, steps until the local player exists,
 * adds requests and steps again, because requests are only served while the battle runs. New
 * entities are then found by their components, as a request returns no handle.
 */
using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;
using Fray.Game.Tests.Resource.TableT;

namespace Fray.Game.Tests.ScriptsFray.Monster;

// The monster requests in the sample Tower battle, with its real templates and tables.
[Collection(TableCollection.Name)]
public sealed class SampleBattleMonsterTests
{
    [Fact]
    public void RequestsOfOneFrameBecomeMonstersInTheNext()
    {
        using var battle = new BattleFixture();
        // Set before the first steps, which build the battle and its local player.
        FightData.WallResId = 903;
        var world = battle.World;
        battle.Step(frames: 4);
        Assert.True(world.TryGetSingletonEntity<LocalPlayerTag>(out var player));
        var global = battle.Global;
        // The turret request names no position; its place follows from the parent and the slot,
        // checked below as 1 ahead of the player in z.
        global.SummonCreateBuffer.Add(new SummonMonsterCreateBuffer
        {
            MonsterId = 501, Parent = player, CreatureType = ECreatureType.Turret, IsTurret = true, DestroyOnWaveEnd = true,
        });
        global.MonsterCreateBuffer.Add(new MonsterCreateBuffer { MonsterId = 101, BornPos = new Vector3(0, 0, 10), SourceHp = 1, SourceAtk = 1 });
        // Adding a request creates nothing by itself; the monsters appear in the next step.
        Assert.Equal(0, world.Query().With<MonsterProperties>().Count());

        // A frame shorter than the new monster's 0.1 s damage ban, so the ban is still on after it.
        battle.Step(0.05f);
        var turret = world.Query().With<MonsterTurretSlot>().Single();
        Assert.Equal(new MonsterTurretSlot { Type = ESkillAction.SummonTurret, Slot = 0 }, world.Get<MonsterTurretSlot>(turret));
        var offset = world.Get<LocalTransform>(turret).Position - world.Get<LocalToWorld>(player).Position;
        Assert.Equal((0f, 1f), (offset.X, offset.Z));
        Assert.Equal(ETeamId.Player, world.Get<CreatureProperties>(turret).Team);
        // The summoner's list must hold the turret with its flag, since DestroyOnWaveEnd was given
        // only in the request.
        Assert.Contains(world.GetBuffer<SummonEntities>(player).AsSpan().ToArray(), s => s.Value == turret && s.DestroyOnWaveEnd);
        var enemy = world.Query().With<MonsterEnemy>().Single();
        Assert.Equal(101, world.Get<MonsterProperties>(enemy).Id);
        Assert.True(world.IsEnabled<DisableHurtTag>(enemy));
        // Served requests are removed, otherwise the following frame would create the same
        // monsters again.
        Assert.Equal(0, global.SummonCreateBuffer.Length + global.MonsterCreateBuffer.Length);
    }

    /// <summary>
    /// Checks the chain in order: the turret's layer, the enemy's query that finds it, the attack,
    /// and the health lost.
    /// </summary>
    [Fact]
    public void APlayerTeamSummonInFrontOfAMonsterIsItsTargetAndTakesItsBlow()
    {
        using var battle = new BattleFixture();
        FightData.WallResId = 903;
        var world = battle.World;
        battle.Step(frames: 4);
        Assert.True(world.TryGetSingletonEntity<LocalPlayerTag>(out var player));
        var wall = world.Get<LocalToWorld>(player).Position;
        var global = battle.Global;
        // A slime summoned as the player's turret (a monster template with a body), well in front of the wall.
        global.SummonCreateBuffer.Add(new SummonMonsterCreateBuffer { MonsterId = 101, Parent = player, CreatureType = ECreatureType.Turret, IsTurret = true });
        battle.Step(0.05f);
        var turret = world.Query().With<MonsterTurretSlot>().Single();
        Assert.Equal(ETeamId.Player, world.Get<CreatureProperties>(turret).Team);
        // Moves the turret from its slot beside the wall to 8 in front of it. The enemy is then
        // born at 9, so the two start 1 apart and the turret stands between the enemy and the
        // wall.
        world.GetRef<LocalTransform>(turret).Position = wall + new Vector3(0, 0, 8);
        global.MonsterCreateBuffer.Add(new MonsterCreateBuffer { MonsterId = 101, BornPos = wall + new Vector3(0, 0, 9), SourceHp = 1, SourceAtk = 1 });
        battle.Step(0.05f);
        var enemy = world.Query().With<MonsterEnemy>().Single();

        // Its body is on the player team's layer, where the monster team's queries look.
        var body = world.Get<PhysicsCollider>(turret).Value.Value!.Filter;
        Assert.Equal((PhysicsLayers.Character, PhysicsLayers.Monster | PhysicsLayers.Obstacle), (body.BelongsTo, body.CollidesWith));
        var found = new List<Entity>();
        // A radius of 3 reaches the turret but not the wall some 9 away. The exact match below
        // also shows that the enemy doesn't find itself.
        PhysicsHelper.OverlapEnemies(enemy, BattleWorld.Collision!, world.Get<LocalTransform>(enemy).Position, 3, world.GetComponentLookup<CreatureTag>(true),
            world.GetComponentLookup<StatusDead>(true), ETeamId.Monster, EHitRule.Enemy, found);
        Assert.Equal([turret], found);

        var full = world.Get<CreatureProperties>(turret).FullHp;
        var attacked = false;
        // Runs for at most 60 * 0.05 = 3 seconds and stops at the first damage, so the test
        // doesn't depend on the exact frame of the blow.
        for (var i = 0; i < 60 && world.Get<CreatureProperties>(turret).CurHp >= full; i++)
        {
            world.GetRef<LocalTransform>(turret).Position = wall + new Vector3(0, 0, 8);   // it holds its ground
            battle.Step(0.05f);
            // Collected over all frames, because the attacking status need not still be on in the
            // frame where the loop ends.
            attacked |= world.Get<StatusAttacking>(enemy).Value;
        }
        Assert.True(attacked);
        // If the loop ran out without a blow, health is still full and the test fails here.
        Assert.True(world.Get<CreatureProperties>(turret).CurHp < full);
    }
}
