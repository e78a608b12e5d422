/*
 * Checks the static CreatureHelper in two halves. The first class calls its plain calculations
 * directly: spawn positions, the travelled-distance counter, monster speed and the attack reset.
 * Where chance is involved it compares seeded generators, so that the number of draws is pinned
 * along with the result. The second class needs an ECS world: it records a creature into a command
 * buffer, plays that back, finds the entity that appeared, and then reads its components or hands
 * it to the move check.
 */
using System.Numerics;
using Fray.Engine.Diagnostics;

namespace Fray.Game.Tests.ScriptsFray.Creature;

public sealed class CreatureHelperTests
{
    /// <summary>
    /// Slots run outwards from the start position, negative x before positive. With width 12 a pair
    /// stands 12 / 6 = 2 to either side, while larger groups put index 0 in the centre and step by
    /// 12 / 3 = 4, giving -4, 4, -8, 8. The expected z of 6 is the start's 1 plus the 5 passed
    /// after the width.
    /// </summary>
    [Theory]
    [InlineData(2, 0, -2f)]     // width / 6 either side
    [InlineData(2, 1, 2f)]
    [InlineData(4, 0, 0f)]
    [InlineData(4, 1, -4f)]
    [InlineData(4, 2, 4f)]
    [InlineData(4, 3, -8f)]
    [InlineData(5, 4, 8f)]
    [InlineData(1, 0, 0f)]
    public void BossesOfSmallGroupsStandInFixedSlots(int count, int index, float dx)
    {
        var random = new RandomSeeds(99);
        var p = CreatureHelper.GetShapePosition(ESpawnShape.ScreenTop, new Vector3(10, 0, 1), ref random, 12, 5, 3, index, count);
        Assert.Equal(new Vector3(10 + dx, 0, 6), p);
        Assert.Equal(99u, random.Value);   // no draw
    }

    [Fact]
    public void RectangleDrawsABoolThenTheChosenEdge()
    {
        // Two generators with the same seed must end in the same state, so the order and number of
        // draws are fixed as well as the position.
        var random = new RandomSeeds(0x12345);
        var p = CreatureHelper.GetShapePosition(ESpawnShape.Rectangle, Vector3.Zero, ref random, 4, 6, 0, 0, 0);
        var reference = new RandomSeeds(0x12345);
        var horiz = reference.NextBool();
        var edge = horiz
            ? CreatureHelper.RandomHorizPosition(ref reference, Vector3.Zero, 4, 6, 0)
            : CreatureHelper.RandomVertPosition(ref reference, Vector3.Zero, 4, 6, 0);
        Assert.Equal(edge, p);
        Assert.Equal(reference.Value, random.Value);
        // This replays the horizontal edge whichever one the seed picked above, so the final
        // comparison also relies on both edges using equally many draws.
        var edgeOnly = new RandomSeeds(0x12345);
        CreatureHelper.RandomHorizPosition(ref edgeOnly, Vector3.Zero, 4, 6, 0);
        edgeOnly.NextState();
        Assert.Equal(edgeOnly.Value, random.Value);   // one step more than the edge alone
    }

    [Fact]
    public void AnUnknownShapeLogsAndKeepsTheStart()
    {
        using var log = Log.Capture();
        var random = new RandomSeeds(5);
        Assert.Equal(Vector3.One, CreatureHelper.GetShapePosition((ESpawnShape)42, Vector3.One, ref random, 1, 1, 1, 0, 0));
        Assert.Contains(log.Entries, e => e.Message == "刷怪失败, 获取出生点，不支持的Shape类型:42");
    }

    /// <summary>
    /// The distance is added to MoveDistTemp, and reaching 1 raises the result and starts again
    /// from 0. A move of 2.5 therefore raises once, and the 1.5 beyond the threshold is dropped
    /// rather than carried over.
    /// </summary>
    [Theory]
    [InlineData(0.4f, false, 0.4f)]
    [InlineData(2.5f, true, 0f)]
    [InlineData(0.6f, true, 0f)]   // with the 0.4 already counted, exactly 1 counts
    public void TheMoveCounterRaisesOncePerCall(float moved, bool raised, float left)
    {
        // Only the 0.6 row starts with 0.4 counted; the == is exact because both sides come from
        // the same literal.
        var move = new StatusMove { MoveDistTemp = moved == 0.6f ? 0.4f : 0 };
        Assert.Equal(raised, CreatureHelper.CountMoveDist(ref move, moved));
        Assert.Equal(left, move.MoveDistTemp, 0.0001f);
    }

    /// <summary>
    /// In the first row 2 * 1 * (1 - 2) would be negative, and the result is held at 0.75. In the
    /// third, an enemySpeed of 0.5 acts as the factor 1 + 0.5.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f, -2f, 0f, 0.75f)]   // buffs drive it to 0: the floor holds
    [InlineData(true, 1.5f, 0f, 0f, 0f, 0f)]      // ice has no floor
    [InlineData(false, 0f, 1f, 0f, 0.5f, 4.5f)]   // (2 + 1) * 1 * 1.5
    public void MonsterSpeed(bool ice, float iceFactor, float add, float factor, float enemySpeed, float expected) =>
        Assert.Equal(expected, CreatureHelper.CalcMonsterMoveSpeed(2, 1, ice, iceFactor, add, factor, true, enemySpeed), 0.0001f);

    [Fact]
    public void StopAttackResetsEverything()
    {
        // These fields start away from their defaults, so a reset that skips one of them fails the
        // comparison.
        var attacking = new StatusAttacking { Value = true, Timer = 1, AniTimer = 2, AniOver = true, EnterTimer = 3 };
        CreatureHelper.StopAttack(ref attacking);
        Assert.Equal(default, attacking);
    }
}

public sealed class CreatureHelperWorldTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no creature is left over
    /// from another case.
    /// </summary>
    readonly Fray.Engine.Ecs.World _world = new("Creature test");

    public void Dispose() => _world.Dispose();

    // Made through a main-thread or a job writer; either way the one creature added by this call.
    Fray.Engine.Ecs.Entity NewCreature(ECreatureType type, bool fromJob = false)
    {
        // The live entity is found by comparing the tagged creatures before and after, not by
        // reusing the value that CreateEntity returned while recording. The second query has to
        // come after Playback.
        var before = new List<Fray.Engine.Ecs.Entity>();
        _world.Query().With<CreatureTag>().GetEntities(before);
        var commands = new Fray.Engine.Ecs.EntityCommandBuffer(_world);
        var entity = commands.CreateEntity();
        if (fromJob) CreatureHelper.InitAsCreature(ETeamId.Player, type, 3, new Vector3(-1, 0, 0), commands.AsParallelWriter(), 0, entity, 1.5f);
        else CreatureHelper.InitAsCreature(ETeamId.Player, type, 3, new Vector3(-1, 0, 0), commands, entity, 1.5f);
        commands.Playback();
        var after = new List<Fray.Engine.Ecs.Entity>();
        _world.Query().With<CreatureTag>().GetEntities(after);
        return Assert.Single(after.Except(before));
    }

    [Fact]
    public void TheCoreSetComesWithTwentyFourComponentsSwitchedOff()
    {
        var e = NewCreature(ECreatureType.LocalPlayer);
        Assert.Equal(new CreatureTag { TeamId = ETeamId.Player, Type = ECreatureType.LocalPlayer }, _world.Get<CreatureTag>(e));
        Assert.Equal((3f, 3f, false), (_world.Get<StatusMove>(e).MoveSpeedSource, _world.Get<StatusMove>(e).MoveSpeedResult, _world.Get<StatusMove>(e).Value));
        var forward = _world.Get<StatusForward>(e);
        // The result is the all-zero default quaternion, not the identity. ImmTurn is true for the
        // local player and false for the Character made at the end of this test.
        Assert.Equal((new Vector3(-1, 0, 0), new Vector3(-1, 0, 0), default(Quaternion), true), (forward.FaceForward, forward.MoveForward, forward.Result, forward.ImmTurn));
        Assert.True(_world.Get<StatusActive>(e).Value);
        Assert.Equal(1.5f, _world.Get<EffectScaleTag>(e).Value);

        // A missing component counts as a failure, not as switched off; Has comes first so that
        // IsEnabled is asked only about a component that exists.
        bool Off<T>() => _world.Has<T>(e) && !_world.IsEnabled<T>(e);
        bool[] off =
        [
            Off<StatusAbsorb>(), Off<StatusForceTarget>(), Off<StatusRepelCd>(), Off<StatusDead>(), Off<StatusRepel>(), Off<AddForceTag>(),
            Off<EnterDieTag>(), Off<EnterHitTag>(), Off<RepelStartTag>(), Off<EnterFreezeTag>(), Off<ExitFreezeTag>(), Off<EnterReviveTag>(),
            Off<EnterDashTag>(), Off<StatusDash>(), Off<DisableHurtTag>(), Off<DisableBuffTag>(), Off<DisableMoveTag>(),
            Off<DisableBulletHitTag>(), Off<DisableAutoTargetTag>(), Off<DisableAbsorbTag>(), Off<ShootBulletBuffer>(), Off<DamageBuffer>(),
            Off<CreatureProgressBar>(), Off<CreatureStatusProcessBuffer>(),
        ];
        Assert.All(off, Assert.True);
        // Unlike the buffers listed above, the damage numbers start switched on, though empty.
        Assert.True(_world.IsEnabled<DamageNumberBuffer>(e) && _world.GetBuffer<DamageNumberBuffer>(e).IsEmpty);
        Assert.True(_world.GetBuffer<SkillEntities>(e).IsEmpty && _world.Has<StatusFreeze>(e));
        Assert.False(_world.Get<StatusForward>(NewCreature(ECreatureType.Character, fromJob: true)).ImmTurn);
    }

    [Theory]
    [InlineData("none", true)]
    [InlineData("monsterPause", false)]
    [InlineData("dead", false)]
    [InlineData("disableMove", false)]
    [InlineData("attacking", false)]
    [InlineData("frozen", false)]
    [InlineData("repel", false)]
    public void MonstersMoveUnlessSomethingHoldsThem(string hold, bool canMove)
    {
        // The holds take different forms: an enabled component, the Value field of
        // StatusAttacking, or a single entry in the freeze buffer. The pause is not stored on the
        // creature but passed to Check as an argument.
        var e = NewCreature(ECreatureType.Small);
        if (hold == "dead") _world.SetEnabled<StatusDead>(e, true);
        if (hold == "disableMove") _world.SetEnabled<DisableMoveTag>(e, true);
        if (hold == "attacking") _world.GetRef<StatusAttacking>(e).Value = true;
        if (hold == "frozen") _world.GetBuffer<StatusFreeze>(e).Add(new StatusFreeze { Uid = 2 });
        if (hold == "repel") _world.SetEnabled<StatusRepel>(e, true);
        Assert.Equal(canMove, Check(e, hold == "monsterPause"));
    }

    [Fact]
    public void ACreatureWithoutTheOptionalStatusesCanMove()
    {
        // An entity with no components at all shows that the check reads a missing status as no
        // hold.
        var bare = _world.CreateEntity();
        Assert.True(Check(bare, false));
    }

    bool Check(Fray.Engine.Ecs.Entity e, bool pause) => CreatureHelper.CheckMonsterCanMove(e, pause,
        _world.GetComponentLookup<StatusDead>(true), _world.GetComponentLookup<DisableMoveTag>(true),
        _world.GetComponentLookup<StatusAttacking>(true), _world.GetBufferLookup<StatusFreeze>(true), _world.GetComponentLookup<StatusRepel>(true));
}
