/*
 * Steps the ground check for one frame and reads whether a creature was killed, lifted or placed
 * again. Every test sets the play mode first, because the field check acts in Tower alone among
 * the modes tried, while the fall cases run in Move. The constructor gives the player the tag,
 * transform and dead status that the tests rely on, and puts the camera corners on the global
 * entity.
 */
using System.Numerics;
using Fray.Creature;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray.Game.Tests.ScriptsFray.Creature;

// Fallen creatures and, in Tower, monsters out of the field, over an empty physics world; the combat player stands at
// the origin. The screen's ground corners span x -10..10 and z -20..30.
public sealed class CreatureCheckGroundSystemTests
{
    readonly CreatureSystemFixture _f = new(typeof(CreatureCheckGroundSystem), typeof(PhysicsSystem));
    readonly Entity _player;

    public CreatureCheckGroundSystemTests()
    {
        _player = _f.Combat.Player;
        W.Add(_player, new LocalPlayerTag());
        W.Add(_player, LocalTransform.FromPosition(Vector3.Zero));
        W.Add(_player, new StatusDead(), false);
        W.Add(_f.Global.Entity, new CameraData
        {
            ScreenPosLeftDown = new Vector2(-10, -20), ScreenPosRightDown = new Vector2(10, -20),
            ScreenPosLeftTop = new Vector2(-10, 30), ScreenPosRightTop = new Vector2(10, 30),
        });
    }

    World W => _f.World;

    EPlayMode Mode { set => W.GetRef<MissionModeData>(_f.Global.Entity).PlayMode = value; }

    [Theory]
    [InlineData(-10.5f, true)]
    [InlineData(-10f, false)]
    public void ALivingBossBelowTheFallLimitIsLoggedAndKilled(float y, bool dies)
    {
        Mode = EPlayMode.Move;
        using var log = Log.Capture();
        // The limit is strict: a boss at exactly -10 lives, one at -10.5 gets EnterDieTag and a
        // log entry.
        var boss = _f.Creature(new Vector3(1, y, 2), type: ECreatureType.Boss);
        _f.Step();
        Assert.Equal(dies, _f.IsOn<EnterDieTag>(boss));
        Assert.Equal(dies, log.Contains(LogLevel.Error, "monster fall:"));
    }

    [Fact]
    public void ADeadMonsterBelowTheLimitIsLeftAlone()
    {
        Mode = EPlayMode.Move;
        var monster = _f.Creature(new Vector3(0, -50, 0));
        // Set before the step; at y = -50 a living monster would be killed, so the dead status is
        // what keeps the tag off.
        W.SetEnabled<StatusDead>(monster, true);
        _f.Step();
        Assert.False(_f.IsOn<EnterDieTag>(monster));
    }

    [Fact]
    public void AFallenPlayerOverEmptySpaceKeepsItsPlaceAndIsLiftedByFive()
    {
        Mode = EPlayMode.Move;
        // There is no ground to land on, so x and z stay and y becomes -12 + 5 = -7.
        W.Set(_player, LocalTransform.FromPosition(new Vector3(3, -12, 4)));
        _f.Step();
        Assert.Equal(new Vector3(3, -7, 4), W.Get<LocalTransform>(_player).Position);
    }

    [Theory]
    [InlineData(EPlayMode.Tower, 0f, 37.9f, false, false)]
    [InlineData(EPlayMode.Tower, 0f, 38.1f, false, true)]
    [InlineData(EPlayMode.Tower, 0f, -0.1f, false, true)]
    [InlineData(EPlayMode.Tower, 0f, -0.1f, true, false)]
    [InlineData(EPlayMode.Tower, 10.5f, 5f, false, true)]
    [InlineData(EPlayMode.TowerSquad, 0f, 38.1f, false, false)]
    [InlineData(EPlayMode.Move, 0f, -0.1f, false, false)]
    public void InTowerAMonsterBehindTheWallOrOutOfTheFieldIsPlacedAgain(EPlayMode mode, float x, float z, bool playerDead, bool placed)
    {
        // The far edge lies between 37.9 and 38.1, about 8 beyond the top corners at z = 30. At z
        // = -0.1 the monster is just behind the player at z = 0, which counts while that player
        // lives. At x = 10.5 it is past the corner at 10.
        Mode = mode;
        W.SetEnabled<StatusDead>(_player, playerDead);
        var start = new Vector3(x, 0, z);
        var monster = _f.Creature(start);
        // Starts non-zero so that the stop is visible: a monster placed again must lose its linear
        // velocity, one left alone must keep some.
        W.Set(monster, new PhysicsVelocity { Linear = Vector3.One, Angular = Vector3.One });
        _f.Step();
        // The new place itself is left open; the test asks whether the monster left its start.
        Assert.Equal(placed, W.Get<LocalTransform>(monster).Position != start);
        Assert.Equal(placed, W.Get<PhysicsVelocity>(monster).Linear == Vector3.Zero);
    }
}
