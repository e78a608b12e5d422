using System.Numerics;
using Fray.Creature;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;
using Fray.Game.Tests.Resource.TableT;

namespace Fray.Game.Tests.ScriptsFray.Creature;

// The sample walking battle with its real battle world (crowd, physics and every monster system): a monster on the
// open field is knocked back along a direction with a vertical part, as a hit from above or below gives one, and
// then walks on. Monster bodies feel no gravity and do not collide with the floor, so whatever vertical speed the
// push leaves behind would carry the monster off the ground for good.
[Collection(TableCollection.Name)]
public sealed class KnockBackOnTheGroundTests
{
    [Theory]
    [InlineData(0.6f, -0.8f, 0f)]     // from above, steeply
    [InlineData(0f, -0.3f, 0.95f)]    // from above, glancing
    [InlineData(-0.6f, 0.8f, 0f)]     // from below
    public void AMonsterKnockedBackStaysOnTheGroundAndIsPushedItsWholeWayAlongIt(float x, float y, float z)
    {
        using var battle = new BattleFixture(missionId: 2);
        var world = battle.World;
        battle.Step(0.05f, frames: 10);
        var player = world.GetSingletonEntity<LocalPlayerTag>();
        var start = world.Get<LocalTransform>(player).Position + new Vector3(-6, 0, 6);
        battle.Global.MonsterCreateBuffer.Add(new MonsterCreateBuffer { MonsterId = 101, BornPos = start, SourceHp = 1e6f, SourceAtk = 0 });
        battle.Step(0.05f, frames: 10);
        var monster = world.Query().With<MonsterEnemy>().Single();
        Assert.True(world.Has<PhysicsVelocity>(monster) && world.Has<PhysicsCollider>(monster));
        var ground = world.Get<LocalTransform>(monster).Position.Y;

        var before = world.Get<LocalTransform>(monster).Position;
        var forward = new Vector3(x, y, z);
        world.Set(monster, new RepelStartTag { Forward = forward, Force = 3 });
        world.SetEnabled<RepelStartTag>(monster, true);
        var lowest = float.PositiveInfinity;
        var highest = float.NegativeInfinity;
        for (var frame = 0; frame < 200; frame++)
        {
            battle.Step(0.05f);
            var p = world.Get<LocalTransform>(monster).Position;
            lowest = MathF.Min(lowest, p.Y);
            highest = MathF.Max(highest, p.Y);
            // The push of 0.6 s ends in frame 14: measure how far along the ground it went before the walk resumes.
            if (frame == 16)
            {
                var flat = new Vector3(x, 0, z);
                var along = Vector3.Dot(new Vector3(p.X - before.X, 0, p.Z - before.Z), Vector3.Normalize(flat));
                // The horizontal part of the push's way (Force x the direction's ground part), all but what it
                // approaches ever more slowly, give or take the walk toward the player in the frames around it.
                Assert.InRange(along, 0.6f * 3 * flat.Length(), 1.3f * 3 * flat.Length());
            }
        }
        Assert.InRange(lowest, ground - 0.02f, ground + 0.02f);
        Assert.InRange(highest, ground - 0.02f, ground + 0.02f);
        Assert.False(world.IsEnabled<StatusRepel>(monster));
        Assert.Equal(0f, world.Get<PhysicsVelocity>(monster).Linear.Y, 1e-4f);
    }
}
