/*
 * Checks how a skill moves from trigger to queued actions and how its age grows, by running frames
 * in a fresh world and reading the skill's buffers and properties afterwards. A test first writes
 * skill rows and makes skills through the local helper, then sets the master's or the battle's
 * state, and only then steps. That order matters because the first step builds the cache from the
 * rows. Some tests fill the resolved targets by hand, so the relay is exercised without a trigger
 * or target choice; one calls the relay's append method directly.
 */
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.Skill;

// The relay, the clock and the stages together, as the battle frame orders them.
public sealed class SkillPipelineTests : IDisposable
{
    const int SkillId = 70, OtherId = 71;
    static readonly SkillActionConfig AddBuff = new() { Action = ESkillAction.AddBuff, Param1 = 3 };
    static readonly SkillActionConfig Cure = new() { Action = ESkillAction.Cure };

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, theory rows included, so rows,
    /// buffs and pause flags never carry over.
    /// </summary>
    readonly SkillFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Writes the row, then makes the entity. Call it before the first step, or the row misses the
    /// cache. ClassId 8 comes back as IntValue1 of the cast event.
    /// </summary>
    Entity Skill(Entity master, int id, ESkillTrigger trigger = ESkillTrigger.None, ESkillTarget target = ESkillTarget.Self,
        SkillActionConfig end1 = default, SkillActionConfig end2 = default)
    {
        var row = new SkillConfig
        {
            Id = id, ClassId = 8, CastCount = 1, Trigger = new SkillTriggerConfig { Method = trigger }, Target = new SkillTargetConfig { Method = target },
            End1 = end1, End2 = end2,
        };
        // Drops an earlier row with the same id, so ids stay unique and the latest call decides
        // the row for all skills sharing it.
        _f.F.SkillRows = [.. _f.F.SkillRows.Where(r => r.Id != id), row];
        return _f.Skill(master, id);
    }

    /// <summary>
    /// Takes the place of the target stage. The fixture adds this buffer disabled, so filling it is
    /// not enough: it must also be enabled.
    /// </summary>
    void Resolved(Entity skill, params SkillEndBuffer[] targets)
    {
        foreach (var t in targets) _f.World.GetBuffer<SkillEndBuffer>(skill).Add(t);
        _f.World.SetEnabled<SkillEndBuffer>(skill, true);
    }

    [Fact]
    public void AFiredSkillQueuesItsActionsInTheSameFrameAndTellsEverySkillOfItsMaster()
    {
        var skill = Skill(_f.Player, SkillId, ESkillTrigger.OnCreate, ESkillTarget.Self, AddBuff);
        var other = Skill(_f.Player, OtherId);
        _f.Step();

        var action = Assert.Single(_f.Actions(skill));
        Assert.Equal(new SkillActionBuffer { Config = AddBuff, StartPos = Vector3.Zero, Pos = Vector3.Zero, Entity = _f.Player }, action);
        Assert.True(_f.On<SkillActionBuffer>(skill));
        Assert.False(_f.On<SkillEndBuffer>(skill));
        var cast = new SkillTriggerData(ESkillTrigger.AfterSkillCast) { Entity = _f.Player, IntValue1 = 8, IntValue2 = SkillId };
        Assert.Equal([cast], _f.Events(skill));   // raised after the trigger stage ran: read next frame
        Assert.Equal([cast], _f.Events(other));
        // The clock also ran in this frame, adding one default step of 0.25.
        Assert.Equal(0.25f, _f.Props(skill).CreateTimer);
    }

    [Fact]
    public void TargetsAreRelayedLastFirstEachWithItsActionsInOrder()
    {
        var skill = Skill(_f.Player, SkillId, end1: AddBuff, end2: Cure);
        var a = new SkillEndBuffer(Vector3.Zero, Vector3.UnitX, Entity.Null) { IntParam = 1 };
        var b = new SkillEndBuffer(Vector3.Zero, Vector3.UnitZ, Entity.Null) { IntParam = 2, StartTime = 4 };
        Resolved(skill, a, b);
        _f.Data.InPause = true;   // the relay does not stop for a pause
        _f.Step();

        Assert.Equal([(2, ESkillAction.AddBuff), (2, ESkillAction.Cure), (1, ESkillAction.AddBuff), (1, ESkillAction.Cure)],
            _f.Actions(skill).Select(x => (x.IntParam, x.Config.Action)));
        // The first action comes from b, the target added last, and carries that target's
        // StartTime.
        Assert.Equal(4, _f.Actions(skill)[0].StartTime);
        // One event per target, not per action: two targets with two actions each give four
        // actions but two events.
        Assert.Equal([Vector3.UnitZ, Vector3.UnitX], _f.Events(skill).Select(e => e.Pos));
        Assert.Empty(_f.Targets(skill));
    }

    [Fact]
    public void ATargetOfASkillWithoutActionsStillRaisesOneCastAndAMissingRowKeepsItsTargets()
    {
        using var log = Log.Capture();
        var empty = Skill(_f.Player, SkillId);
        // Made through the fixture directly, so no row with id 99 exists.
        var missing = _f.Skill(_f.Player, 99);
        Resolved(empty, new SkillEndBuffer(Vector3.Zero, Vector3.One, _f.Player));
        Resolved(missing, new SkillEndBuffer(Vector3.Zero, Vector3.One, _f.Player));
        _f.Step();

        Assert.Empty(_f.Actions(empty));
        Assert.False(_f.On<SkillActionBuffer>(empty));
        Assert.Single(_f.Events(empty));   // the one relayed target, though no action was queued
        Assert.Single(_f.Targets(missing));
        Assert.True(_f.On<SkillEndBuffer>(missing));
        Assert.True(log.Contains(LogLevel.Error, "GetSkillConfig error, skillId:99"));
    }

    [Fact]
    public void AnActionForASkillThatLostItsTagIsDropped()
    {
        var skill = Skill(_f.Player, SkillId);
        var writerBuffer = new EntityCommandBuffer(_f.World);
        var entry = new SkillEndBuffer(Vector3.Zero, Vector3.One, Entity.Null);
        // Only records the append. The tag is checked during the call and not at playback, so this
        // action still lands although the tag is gone by then.
        SkillAppendEndBufferSystem.DoAppendAction(skill, _f.World.GetComponentLookup<SkillTag>(true), AddBuff, writerBuffer.AsParallelWriter(), 0, entry);
        _f.World.Remove<SkillTag>(skill);
        SkillAppendEndBufferSystem.DoAppendAction(skill, _f.World.GetComponentLookup<SkillTag>(true), Cure, writerBuffer.AsParallelWriter(), 0, entry);
        writerBuffer.Playback();
        Assert.Equal([ESkillAction.AddBuff], _f.Actions(skill).Select(a => a.Config.Action));
    }

    public enum Clock { Plain, AtkSpeedHalf, AtkSpeedMinusTwo, Ice, Frozen, MonsterInMonsterPause, PlayerInMonsterPause, Paused, MasterGone, SummonOfHastedParent }

    /// <summary>
    /// Ages after one 0.25 frame: a factor of 0.5 gives 0.25 * 1.5 = 0.375, Ice leaves a tenth, and
    /// a factor of -2 stops at 0 instead of making the age run backwards.
    /// </summary>
    [Theory]
    [InlineData(Clock.Plain, 0.25f)]
    [InlineData(Clock.AtkSpeedHalf, 0.375f)]
    [InlineData(Clock.AtkSpeedMinusTwo, 0f)]
    [InlineData(Clock.Ice, 0.025f)]
    [InlineData(Clock.Frozen, 0f)]
    [InlineData(Clock.MonsterInMonsterPause, 0f)]
    [InlineData(Clock.PlayerInMonsterPause, 0.25f)]
    [InlineData(Clock.Paused, 0f)]
    [InlineData(Clock.MasterGone, 0f)]
    [InlineData(Clock.SummonOfHastedParent, 0.375f)]   // a summon without buffs of its own ages with its parent's
    public void TheClockAgesASkillWithItsMaster(Clock clock, float age)
    {
        var master = clock switch
        {
            Clock.MonsterInMonsterPause => _f.Enemy(new Vector3(5, 0, 0)),
            Clock.SummonOfHastedParent => _f.Creature(ECreatureType.Summon, ETeamId.Player, Vector3.One, _f.Player),
            _ => _f.Player,
        };
        var skill = Skill(master, SkillId);
        // Plain has no arm and runs with the untouched set-up.
        switch (clock)
        {
            case Clock.AtkSpeedHalf: _f.F.Buff(master, BuffType.AtkSpeed, new BuffCommonData { AddFactor = 0.5f }); break;
            case Clock.AtkSpeedMinusTwo: _f.F.Buff(master, BuffType.AtkSpeed, new BuffCommonData { AddFactor = -2 }); break;
            case Clock.Ice: _f.F.Buff(master, BuffType.Ice); break;
            case Clock.Frozen: _f.World.AddBuffer<StatusFreeze>(master).Add(new StatusFreeze { Uid = 1 }); break;
            // Both cases set the same flag; only the master's team differs, and only the monster's
            // skill stops.
            case Clock.MonsterInMonsterPause or Clock.PlayerInMonsterPause: _f.World.GetRef<MonsterPauseData>(_f.Mission).InMonsterPause = true; break;
            case Clock.Paused: _f.Data.InPause = true; break;
            case Clock.MasterGone: _f.World.GetRef<MasterCreature>(skill).Value = Entity.Null; break;
            case Clock.SummonOfHastedParent:
                _f.F.Buff(_f.Player, BuffType.AtkSpeed, new BuffCommonData { AddFactor = 0.5f }, EInfluenceSummon.All);
                break;
        }
        _f.Step(0.25f);
        // Compares to five decimals, as 0.025 has no exact float form.
        Assert.Equal(age, _f.Props(skill).CreateTimer, 5);
    }

    [Fact]
    public void SkillsOfDifferentMastersSideBySideEachAgeWithTheirOwn()
    {
        var hasted = _f.Creature(ECreatureType.Summon, ETeamId.Player, Vector3.One, _f.Player);
        var frozen = _f.Creature(ECreatureType.Summon, ETeamId.Player, Vector3.One, _f.Player);
        _f.F.Buff(hasted, BuffType.AtkSpeed, new BuffCommonData { AddFactor = 0.5f });
        _f.World.AddBuffer<StatusFreeze>(frozen).Add(new StatusFreeze { Uid = 1 });
        // Masters repeat both side by side and apart, so a speed carried over wrongly from the
        // previous skill would show up as a wrong age.
        Entity[] masters = [_f.Player, hasted, hasted, _f.Player, frozen, _f.Player, _f.Player, hasted];
        var skills = masters.Select(m => Skill(m, SkillId)).ToArray();
        // A skill whose master is gone stays unaged whichever skill came before it.
        _f.World.GetRef<MasterCreature>(skills[6]).Value = Entity.Null;
        _f.Step(0.25f);
        float[] ages = [0.25f, 0.375f, 0.375f, 0.25f, 0f, 0.25f, 0f, 0.375f];
        Assert.Equal(ages, skills.Select(s => MathF.Round(_f.Props(s).CreateTimer, 5)));
    }

    [Fact]
    public void TheTriggerStageAndTheClockAllocateNothingOnceWarm()
    {
        for (var i = 0; i < 20; i++) Skill(_f.Player, 100 + i, ESkillTrigger.Interval, ESkillTarget.Self);
        // The helper takes no Param1, so it is set on the finished rows, still before the first
        // step builds the cache.
        _f.F.SkillRows = [.. _f.F.SkillRows.Select(r => r with { Trigger = r.Trigger with { Param1 = 1 } })];
        // Two warm-up frames: the first creates the cache, which would otherwise count as
        // allocation.
        _f.Step();
        _f.Step();
        // Counts the calling thread only; allocations made on other threads would not show here.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _f.Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
