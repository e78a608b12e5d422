/*
 * Checks when a skill's trigger turns events, elapsed time or its own creation into target
 * requests. The fixture runs the trigger and timer stages but no target stage, so requests pile up
 * in the buffer where tests can count them. A test writes a config row and its skill, queues
 * events, steps the fixture, and reads requests, remaining events and skill properties. A table
 * covers the kinds that decide within one frame; separate tests follow timers, counters, random
 * rolls, pauses and row copies over many frames. Rows must be in place before the first step.
 */
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.Skill;

public sealed class SkillTriggerSystemTests : IDisposable
{
    /// <summary>
    /// Two expected log messages depend on these numbers or on literal ids, and the interval
    /// message spells out skillId:40, so it must change along with SkillId.
    /// </summary>
    const int SkillId = 40, BulletId = 7, BulletClass = 70, MarkType = (int)BuffType.Fire;

    readonly SkillFixture _f = new(SkillFixture.Stages.Trigger | SkillFixture.Stages.Timer);
    /// <summary>
    /// The creature every event in the table refers to. It carries Fire and not Ice, which is how
    /// the rows for marked and unmarked enemies get their different results.
    /// </summary>
    readonly Entity _enemy;

    public SkillTriggerSystemTests()
    {
        _enemy = _f.Enemy(new Vector3(0, 0, 3));
        _f.F.Buff(_enemy, BuffType.Fire);
        // A kill event carries just the bullet id, so its class has to be looked up in this table:
        // bullet 7 resolves to class 70 and satisfies the class filter, while 99 has no row and
        // does not.
        _f.F.BulletRows = [new BulletConfig { Id = BulletId, ClassId = BulletClass }];
    }

    public void Dispose() => _f.Dispose();

    /// <summary>A skill of the master whose row (added to the fixture's rows) has the trigger; rows must be set before the first step.</summary>
    Entity Skill(ESkillTrigger method, double[] p, Entity master = default, int rootSkillId = 0, float castDelay = 0, int id = SkillId)
    {
        // Pads the parameters with zeros in a copy, so the arrays held by the cases keep their
        // length.
        Array.Resize(ref p, 8);
        var row = new SkillConfig
        {
            Id = id, ClassId = 4, CastCount = 1,
            Trigger = new SkillTriggerConfig
            {
                Method = method, Param1 = p[0], Param2 = p[1], Param3 = p[2], Param4 = p[3], Param5 = p[4], Param6 = p[5], Param7 = p[6], Param8 = p[7],
            },
        };
        // Replaces an existing row of that id, so tests with several differently configured skills
        // pass ids such as 41 for the others.
        _f.F.SkillRows = [.. _f.F.SkillRows.Where(r => r.Id != id), row];
        return _f.Skill(master.IsNull ? _f.Player : master, id, rootSkillId: rootSkillId, castDelay: castDelay);
    }

    /// <summary>
    /// Tells which parts of the event must arrive in the request. The switch in
    /// EachKindFiresOnItsOwnEvents builds the expected request from it: KindEF carries trigger
    /// type, entity and direction but not the point, Plain carries nothing, and Delayed has just a
    /// cast delay.
    /// </summary>
    public enum Shape { Plain, Kind, KindE, KindP, KindEF, KindPF, Delayed }

    /// <summary>Events of one frame and the requests they must leave, all of one shape; every event carries the enemy, a point and a direction.</summary>
    public sealed record Case(string Name, ESkillTrigger Method, double[] P, SkillTriggerData[] Events, int Fires, Shape Shape = Shape.Plain, float Delay = 0)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Sets the values the filters look at. Entity, point and direction are left out and added with
    /// a with expression by the tests that need them.
    /// </summary>
    static SkillTriggerData Ev(ESkillTrigger type, int i1 = 0, int i2 = 0, float f1 = 0, float f2 = 0, bool b1 = false, bool crit = false, int bullet = 0) =>
        new(type) { IntValue1 = i1, IntValue2 = i2, FloatValue1 = f1, FloatValue2 = f2, BoolValue1 = b1, IsCrit = crit, BulletId = bullet };

    static double[] P(params double[] p) => p;

    static Case C(string name, ESkillTrigger m, double[] p, SkillTriggerData[] events, int fires, Shape shape = Shape.Plain, float delay = 0) =>
        new(name, m, p, events, fires, shape, delay);

    const ESkillTrigger
        OnHit = ESkillTrigger.OnHit, Hp = ESkillTrigger.OnHpChanged, Kill = ESkillTrigger.KillEnemy, Bh = ESkillTrigger.BulletHitEnemy,
        Ab = ESkillTrigger.AddBuffToEnemy;

    // Every kind that decides from one frame's events. P1 0 is "always"; a second event of another kind rides along
    // in several rows and must be dropped unread.
    public static TheoryData<Case> Kinds => new()
    {
        C("None ignores everything", ESkillTrigger.None, P(), [Ev(OnHit)], 0),
        C("OnCreate fires at once", ESkillTrigger.OnCreate, P(), [], 1),
        C("OnHit fires on the attacker", OnHit, P(), [Ev(OnHit), Ev(Kill)], 1, Shape.KindE),
        C("OnHit skips the element P4", OnHit, P(0, 0, 0, 5), [Ev(OnHit, i1: 5)], 0),
        C("OnEnterAttack", ESkillTrigger.OnEnterAttack, P(), [Ev(ESkillTrigger.OnEnterAttack)], 1, Shape.Kind),
        C("BulletHitEnemy by id and class", Bh, P(0, 0, BulletId, BulletClass), [Ev(Bh, BulletId, BulletClass), Ev(Bh, 8, BulletClass)], 1, Shape.KindE),
        C("BulletHitEnemy relayed to the parent needs P6", Bh, P(), [Ev(Bh, b1: true)], 0),
        C("BulletHitEnemy relayed with P6 1", Bh, P(0, 0, 0, 0, 0, 1), [Ev(Bh, b1: true)], 1, Shape.KindE),
        C("BulletHitEnemy on a marked enemy", Bh, P(0, 0, 0, 0, MarkType), [Ev(Bh)], 1, Shape.KindE),
        C("BulletHitEnemy on an unmarked enemy", Bh, P(0, 0, 0, 0, (int)BuffType.Ice), [Ev(Bh)], 0),
        C("AddBuffToEnemy by listed type id", Ab, P(0, 0, 3, 9), [Ev(Ab, 9), Ev(Ab, 4)], 1, Shape.KindE),
        C("AddBuffToEnemy needs one listed buff on the enemy", Ab, P(0, 0, 0, 0, (int)BuffType.Ice, MarkType), [Ev(Ab)], 1, Shape.KindE),
        C("AddBuffToEnemy without a listed buff", Ab, P(0, 0, 0, 0, (int)BuffType.Ice), [Ev(Ab)], 0),
        C("KillEnemy", Kill, P(), [Ev(Kill)], 1, Shape.KindEF),
        C("KillEnemy crits only", Kill, P(0, 0, 0, 0, 0, 1), [Ev(Kill), Ev(Kill, crit: true)], 1, Shape.KindEF),
        C("KillEnemy relayed needs P7", Kill, P(), [Ev(Kill, b1: true)], 0),
        C("KillEnemy skips bullet P8", Kill, P(0, 0, 0, 0, 0, 0, 0, BulletId), [Ev(Kill, bullet: BulletId), Ev(Kill, bullet: 8)], 1, Shape.KindEF),
        C("KillEnemy of bullet P4", Kill, P(0, 0, 0, BulletId), [Ev(Kill, bullet: BulletId), Ev(Kill, bullet: 8)], 1, Shape.KindEF),
        C("KillEnemy of bullet class P5", Kill, P(0, 0, 0, 0, BulletClass), [Ev(Kill, bullet: BulletId), Ev(Kill, bullet: 99)], 1, Shape.KindEF),
        C("KillEnemy of a marked enemy", Kill, P(0, 0, (int)BuffType.Ice), [Ev(Kill)], 0),
        C("KillBoss", ESkillTrigger.KillBoss, P(), [Ev(ESkillTrigger.KillBoss)], 1, Shape.KindEF),
        C("AfterSkillCast waits P3", ESkillTrigger.AfterSkillCast, P(4, SkillId, 0.5), [Ev(ESkillTrigger.AfterSkillCast, 4, SkillId), Ev(ESkillTrigger.AfterSkillCast, 5, SkillId)], 1, Shape.Delayed, 0.5f),
        C("OnHpLessThan from 0.6 to 0.5", ESkillTrigger.OnHpLessThan, P(0.5), [Ev(Hp, f1: 0.6f, f2: 0.5f)], 1),
        C("OnHpLessThan from 0.6 to 0.2", ESkillTrigger.OnHpLessThan, P(0.5), [Ev(Hp, f1: 0.6f, f2: 0.2f)], 1),
        C("OnHpLessThan from 0.5 to 0.4", ESkillTrigger.OnHpLessThan, P(0.5), [Ev(Hp, f1: 0.5f, f2: 0.4f)], 0),
        C("OnHpMoreThan from 0.4 to 0.5", ESkillTrigger.OnHpMoreThan, P(0.5), [Ev(Hp, f1: 0.4f, f2: 0.5f)], 1),
        C("OnHpMoreThan from 0.5 to 0.6", ESkillTrigger.OnHpMoreThan, P(0.5), [Ev(Hp, f1: 0.5f, f2: 0.6f)], 0),
        C("OnHpLoss sums the losses", ESkillTrigger.OnHpLoss, P(0, 0.5), [Ev(Hp, f1: 1, f2: 0.75f), Ev(Hp, f1: 0.5f, f2: 0.75f), Ev(Hp, f1: 0.75f, f2: 0.5f)], 1),
        C("AfterCure", ESkillTrigger.AfterCure, P(), [Ev(ESkillTrigger.AfterCure)], 1),
        C("OnMove1M every second metre", ESkillTrigger.OnMove1M, P(0, 2), [Ev(ESkillTrigger.OnMove1M), Ev(ESkillTrigger.OnMove1M), Ev(ESkillTrigger.OnMove1M)], 1),
        C("OnDropMaterial", ESkillTrigger.OnDropMaterial, P(), [Ev(ESkillTrigger.OnDropMaterial)], 1, Shape.KindP),
        C("OnPickupMaterial counts materials", ESkillTrigger.OnPickupMaterial, P(0, 5), [Ev(ESkillTrigger.OnPickupMaterial, 3), Ev(ESkillTrigger.OnPickupMaterial, 3)], 1),
        C("OnPickupGold with P1 0 always fires", ESkillTrigger.OnPickupGold, P(0), [Ev(ESkillTrigger.OnPickupGold)], 1),
        C("OnPickupHp with P1 0 never fires", ESkillTrigger.OnPickupHp, P(0), [Ev(ESkillTrigger.OnPickupHp, f1: 1)], 0),
        C("OnPickupHp at or above the HP share P3", ESkillTrigger.OnPickupHp, P(1, 0, 0.5), [Ev(ESkillTrigger.OnPickupHp, f1: 0.4f), Ev(ESkillTrigger.OnPickupHp, f1: 0.5f)], 1),
        C("OnPickupItem of item P3", ESkillTrigger.OnPickupItem, P(0, 0, 4), [Ev(ESkillTrigger.OnPickupItem, 4), Ev(ESkillTrigger.OnPickupItem, 5)], 1),
        C("OnLevelUp", ESkillTrigger.OnLevelUp, P(), [Ev(ESkillTrigger.OnLevelUp)], 1),
        C("OnShieldCreate of shield P2", ESkillTrigger.OnShieldCreate, P(0, 3), [Ev(ESkillTrigger.OnShieldCreate, 3), Ev(ESkillTrigger.OnShieldCreate, 2)], 1),
        C("OnShieldBreak of shield P3", ESkillTrigger.OnShieldBreak, P(0, 0, 3), [Ev(ESkillTrigger.OnShieldBreak, 3), Ev(ESkillTrigger.OnShieldBreak, 2)], 1),
        C("OnDead", ESkillTrigger.OnDead, P(), [Ev(ESkillTrigger.OnDead)], 1),
        C("OnRevive once for three", ESkillTrigger.OnRevive, P(), [Ev(ESkillTrigger.OnRevive), Ev(ESkillTrigger.OnRevive), Ev(ESkillTrigger.OnRevive)], 1),
        C("OnBulletBounce", ESkillTrigger.OnBulletBounce, P(0, BulletId, BulletClass), [Ev(ESkillTrigger.OnBulletBounce, BulletId, BulletClass), Ev(ESkillTrigger.OnBulletBounce, BulletId, 1)], 1, Shape.KindPF),
        C("OnBulletExplosion", ESkillTrigger.OnBulletExplosion, P(0, 0, BulletId), [Ev(ESkillTrigger.OnBulletExplosion, BulletId), Ev(ESkillTrigger.OnBulletExplosion, 1)], 1, Shape.KindP),
        C("OnBulletCreate skips its own bullets with P5 1", ESkillTrigger.OnBulletCreate, P(0, 0, BulletId, 0, 1), [Ev(ESkillTrigger.OnBulletCreate, BulletId, f1: SkillId), Ev(ESkillTrigger.OnBulletCreate, BulletId, f1: 41), Ev(ESkillTrigger.OnBulletCreate, 8)], 1, Shape.KindP),
        C("OnCrit", ESkillTrigger.OnCrit, P(0, 0, 0, BulletId), [Ev(ESkillTrigger.OnCrit, BulletId), Ev(ESkillTrigger.OnCrit, 8), Ev(ESkillTrigger.OnCrit, BulletId, b1: true)], 1, Shape.KindE),
        C("OnDodge", ESkillTrigger.OnDodge, P(), [Ev(ESkillTrigger.OnDodge)], 1),
        C("OnSkillRecursionOver waits P3", ESkillTrigger.OnSkillRecursionOver, P(4, 0, 1.5), [Ev(ESkillTrigger.OnSkillRecursionOver, 4, 9), Ev(ESkillTrigger.OnSkillRecursionOver, 3, 9)], 1, Shape.Delayed, 1.5f),
        C("OnSummonMonster of monster P1", ESkillTrigger.OnSummonMonster, P(12), [Ev(ESkillTrigger.OnSummonMonster, 12), Ev(ESkillTrigger.OnSummonMonster, 13)], 1, Shape.KindE),
        C("OnWaveStart", ESkillTrigger.OnWaveStart, P(), [Ev(ESkillTrigger.OnWaveStart)], 1, Shape.KindE),
        C("OnWaveEnd", ESkillTrigger.OnWaveEnd, P(), [Ev(ESkillTrigger.OnWaveEnd), Ev(ESkillTrigger.OnWaveEnd)], 2, Shape.KindE),
        C("OnHpChanged", ESkillTrigger.OnHpChanged, P(), [Ev(Hp, f1: 1, f2: 0.9f)], 1),
    };

    /// <summary>
    /// Feeds all events of a row in one frame. The HP thresholds fire on crossing: 0.6 to 0.5
    /// passes P1 0.5, while 0.5 to 0.4 began at the threshold and does not fire. OnHpLoss adds the
    /// losses 0.25 and 0.25 to reach its 0.5 and skips the gain between them. OnPickupMaterial
    /// needs 5 and gets 3 + 3, so it fires once.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachKindFiresOnItsOwnEvents(Case c)
    {
        var skill = Skill(c.Method, c.P);
        var pos = new Vector3(1, 2, 3);
        // Every event carries an entity, a point and a direction, even for kinds that must not
        // pass them on. Data that leaks into a request therefore shows up in the comparison below.
        foreach (var e in c.Events) _f.Event(skill, e with { Entity = _enemy, Pos = pos, Forward = Vector3.UnitX });
        _f.Step();

        var requests = _f.Requests(skill);
        // Fires counts requests, not events: two OnWaveEnd events leave two requests, while three
        // OnRevive events in one frame leave one.
        Assert.Equal(c.Fires, requests.Length);
        Assert.Equal(c.Fires > 0, _f.On<SkillTargetTags>(skill));
        // Events are used up in the frame they arrive, including those that were filtered out or
        // belong to another kind.
        Assert.Empty(_f.Events(skill));
        var expected = c.Shape switch
        {
            Shape.Plain => new SkillTargetTags(),
            Shape.Kind => new SkillTargetTags { TriggerType = c.Method },
            Shape.KindE => new SkillTargetTags { TriggerType = c.Method, EntityValue = _enemy },
            Shape.KindP => new SkillTargetTags { TriggerType = c.Method, PosValue = pos },
            Shape.KindEF => new SkillTargetTags { TriggerType = c.Method, EntityValue = _enemy, Forward = Vector3.UnitX },
            Shape.KindPF => new SkillTargetTags { TriggerType = c.Method, PosValue = pos, Forward = Vector3.UnitX },
            _ => new SkillTargetTags { CastDelay = c.Delay },
        };
        // Compares whole requests, so a field that should have stayed at its default fails the
        // case too. Rows that expect no request pass here and are settled by the count above.
        Assert.All(requests, r => Assert.Equal(expected, r));
    }

    [Fact]
    public void EventCountersAndSavedStateCarryTheRightValues()
    {
        // A bullet hit leaves the bullet's id in the skill's properties, where it can still be
        // read after the event is gone.
        var hit = Skill(Bh, P());
        _f.Event(hit, Ev(Bh, BulletId) with { Entity = _enemy });
        // P4 is 1 here. The event's creature and point are then kept both as the skill's start and
        // as its previous target.
        var cast = Skill(ESkillTrigger.AfterSkillCast, P(0, 0, 0, 1), id: 41);
        _f.Event(cast, Ev(ESkillTrigger.AfterSkillCast) with { Entity = _enemy, Pos = Vector3.One });
        _f.Step();

        Assert.Equal(BulletId, _f.Props(hit).SavedBulletId);
        var p = _f.Props(cast);
        Assert.Equal((_enemy, Vector3.One), (p.StartInfo.StartEntity, p.StartInfo.StartPos));
        Assert.Equal(new SkillPrevTarget { Enable = true, Target = _enemy, Pos = Vector3.One }, p.PrevTarget);
    }

    [Fact]
    public void OnHpLossStartsCountingAgainAfterFiring()
    {
        var skill = Skill(ESkillTrigger.OnHpLoss, P(0, 0.5));
        // Loses 0.75 of the HP in one event, which is 0.25 more than the 0.5 needed.
        _f.Event(skill, Ev(Hp, f1: 1, f2: 0.25f));
        _f.Step();
        Assert.Single(_f.Requests(skill));
        // The excess is dropped, not carried over. If it were kept, the next loss of 0.25 would
        // add up to 0.5 and fire again.
        Assert.Equal(0, _f.Props(skill).CountFlag);
        _f.Event(skill, Ev(Hp, f1: 0.25f, f2: 0));
        _f.Step();
        // Still the request from the first step, as nothing here removes requests.
        Assert.Single(_f.Requests(skill));
        Assert.Equal(0.25f, _f.Props(skill).CountFlag);
    }

    [Fact]
    public void DelayFiresOnceWhenTheAgeReachesIt()
    {
        var skill = Skill(ESkillTrigger.Delay, P(2.0));
        var firedAt = new List<float>();
        for (var i = 0; i < 16; i++)
        {
            // The age is read before the step because the trigger is evaluated with it, and the
            // timer moves it on afterwards.
            var age = _f.Props(skill).CreateTimer;
            _f.Step(0.25f);
            // Requests accumulate, so a longer buffer than the firings noted so far means this
            // frame added one.
            if (_f.Requests(skill).Length > firedAt.Count) firedAt.Add(age);
        }
        // Fires in the ninth frame, when the age is 8 × 0.25 = 2.0. Sums of 0.25 are exact in
        // float, so the equality holds. The frames that follow up to the sixteenth add nothing.
        Assert.Equal([2.0f], firedAt);
        Assert.True(_f.Props(skill).IsOver);
    }

    /// <summary>Frames (from 1) in which an Interval skill fired, stepping 0.25 s.</summary>
    List<int> IntervalFrames(Entity skill, int frames, Action<int>? before = null)
    {
        // Frame numbers start at 1 in every call, while the skill's age and cooldown carry on from
        // the previous call.
        var fired = new List<int>();
        for (var i = 1; i <= frames; i++)
        {
            before?.Invoke(i);
            // The buffer is never emptied between frames, so a firing is seen as growth across one
            // step.
            var n = _f.Requests(skill).Length;
            _f.Step(0.25f);
            if (_f.Requests(skill).Length > n) fired.Add(i);
        }
        return fired;
    }

    [Fact]
    public void IntervalWithoutCooldownLogsAndFiresEverySecond()
    {
        using var log = Log.Capture();
        var skill = Skill(ESkillTrigger.Interval, P(0));
        // The period falls back to 1 s, which is four frames of 0.25 s, and the first firing needs
        // no wait.
        Assert.Equal([1, 5, 9], IntervalFrames(skill, 12));
        // The error is logged at all twelve evaluations, not just at the three that fire.
        Assert.Equal(12, log.Entries.Count(e => e.Message == "技能配置錯誤, Trigger Interval 配置的 CD(param1) == 0, skillId:40"));
    }

    [Fact]
    public void IntervalWaitsForItsFirstDelay()
    {
        // P2 is the first delay of 3 s. P3 is 1, below P2, and does not shorten the wait. Frame 13
        // is evaluated at age 12 × 0.25 = 3, and the next firing would come after the 14 frames
        // watched here.
        var skill = Skill(ESkillTrigger.Interval, P(1, 3, 1));
        Assert.Equal([13], IntervalFrames(skill, 14));   // age 3 is reached after the 12th frame
    }

    [Fact]
    public void IntervalFirstDelayIsDrawnAnewAtEachEvaluation()
    {
        // A first delay between 1 and 3 s, with a period of 10 s so that no second firing fits
        // into the twelve frames.
        var skill = Skill(ESkillTrigger.Interval, P(10, 1, 3));
        // Replays the random numbers the skill will draw. The prediction holds as long as the
        // trigger takes exactly one number per evaluation until it fires, so an added or dropped
        // draw shifts the result.
        var draws = SkillFixture.Draws();
        // Stays 0 if no frame qualifies, which no reported frame can match since they count from
        // 1.
        var expected = 0;
        for (var i = 1; i <= 12; i++)
        {
            // Maps a draw in 0 to 1 onto the delay range of 1 to 3. Frame i is evaluated at age (i
            // - 1) × 0.25, so frame 5, at age 1, is the earliest that can fire.
            var first = 1 + 2 * draws.NextFloat();
            if (i * 0.25f - 0.25f >= first) { expected = i; break; }
        }
        Assert.Equal([expected], IntervalFrames(skill, 12));
    }

    [Fact]
    public void IntervalOfWavesOnlyDoesNotCountDownBetweenWaves()
    {
        // P4 is 1, which ties the interval to waves.
        var skill = Skill(ESkillTrigger.Interval, P(1, 0, 0, 1));
        _f.Data.InWave = true;
        Assert.Equal([1], IntervalFrames(skill, 2));
        _f.Data.InWave = false;
        Assert.Empty(IntervalFrames(skill, 8));
        // Firing set the cooldown to 1 and the second frame took off 0.25. The eight frames
        // outside the wave left the remaining 0.75 alone, so three more frames bring it to zero.
        Assert.Equal(0.75f, _f.Props(skill).CdTimer);
        _f.Data.InWave = true;
        Assert.Equal([3], IntervalFrames(skill, 4));   // the countdown goes on from where it stopped
    }

    [Fact]
    public void AnIntervalSlowedToInfinityFiresOnceWaitsAndResumesWhenTheSlowEnds()
    {
        var skill = Skill(ESkillTrigger.Interval, P(1));
        // An AddFactor of -1 makes the cooldown infinite. The first firing still comes at once,
        // because no cooldown is running yet.
        var slow = _f.F.Buff(_f.Player, BuffType.SkillTriggerInterval, new BuffCommonData { AddFactor = -1 });
        Assert.Equal([1], IntervalFrames(skill, 8));
        Assert.Equal(float.PositiveInfinity, _f.Props(skill).CdTimer);
        // The player's list is emptied before the buff entity is destroyed, so the list does not
        // go on naming an entity that is gone.
        _f.World.GetBuffer<BuffEntities>(_f.Player).Clear();
        _f.World.Destroy(slow);
        // Subtracting frame time from infinity leaves infinity, so counting down would never end
        // this wait. The skill has to notice that the slow is over, fire in the very next frame
        // and return to its period of 1 s.
        Assert.Equal([1, 5], IntervalFrames(skill, 6));
    }

    [Fact]
    public void OnHitCountsAcceptedHitsOutsideItsCooldownAndRollsEveryThird()
    {
        // Need 3, chance 0.5, cooldown 1 s: hits 0.5 s apart fall inside the cooldown and neither count nor roll.
        var skill = Skill(OnHit, P(0.5, 3, 1));
        // Must stay in step with the skill's own random numbers, so it is advanced just where the
        // skill rolls.
        var draws = SkillFixture.Draws();
        var fired = 0;
        var times = new[] { 10f, 10.5f, 11f, 12f, 12.5f, 13f, 14f, 15f, 16f, 17f, 18f, 19f, 20f };
        var accepted = 0;
        var expected = 0;
        // Holds the time of the last accepted hit, and 0 lets the first hit at 10 through.
        var last = 0f;
        foreach (var time in times)
        {
            _f.Data.Time = time;
            _f.Event(skill, Ev(OnHit) with { Entity = _enemy });
            _f.Step();
            fired = _f.Requests(skill).Length;
            // A hit exactly one second after the last accepted one counts, so 10 is followed by
            // 11, while 10.5 and 12.5 are skipped. A skipped hit does not restart the cooldown.
            if (time < last + 1) continue;
            last = time;
            // The && draws a number on every third accepted hit and on no other, here at 12, 15
            // and 18.
            if (++accepted % 3 == 0 && draws.NextFloat() < 0.5f) expected++;
        }
        Assert.Equal(11, accepted);
        Assert.Equal(expected, fired);
        // For this kind CdTimer holds the time of the last accepted hit, not a remaining duration.
        Assert.Equal(20f, _f.Props(skill).CdTimer);
        // Eleven accepted hits are three full rounds of three with 2 left over. The counter starts
        // again after each roll, whether or not the roll succeeds.
        Assert.Equal(2, _f.Props(skill).CountFlag);
        // Equal generator states show that the skill drew exactly as many numbers as the replay,
        // so hits inside the cooldown cost none.
        Assert.Equal(draws.Value, _f.World.Get<RandomSeeds>(skill).Value);
    }

    [Fact]
    public void ARecursiveCastFiresOnceAndIsDestroyedAfterItsDelayAndFifteenSeconds()
    {
        // A root skill id marks the skill as a recursive cast. It fires by itself and not through
        // its OnHit trigger.
        var skill = Skill(ESkillTrigger.OnHit, P(), rootSkillId: 9, castDelay: 0.4f);
        var given = _f.F.Buff(_f.Player, BuffType.Crit, from: EBuffFrom.Skill, fromId: SkillId);
        // The new buffer is empty and switched off, so the single entry found at the end was added
        // when the skill was destroyed.
        _f.World.AddBuffer<BuffUpdateBuffer>(given, false);
        _f.Event(skill, Ev(OnHit));
        _f.Step();
        // The request holds the cast delay alone. An OnHit firing would have brought the trigger
        // type as well.
        Assert.Equal([new SkillTargetTags { CastDelay = 0.4f }], _f.Requests(skill));
        Assert.Empty(_f.Events(skill));

        // Empties the buffer so that a second firing would be seen.
        _f.World.GetBuffer<SkillTargetTags>(skill).Clear();
        _f.Props(skill).CreateTimer = 15.4f;
        _f.Step();   // age 15.4 at the evaluation: not yet
        Assert.Empty(_f.Destroyed);
        Assert.Empty(_f.Requests(skill));
        // The step before moved the age past 0.4 + 15, so this evaluation destroys the skill.
        _f.Step();
        Assert.Equal([skill], _f.Destroyed);
        Assert.Single(_f.World.GetBuffer<BuffUpdateBuffer>(given).AsSpan().ToArray());
    }

    [Fact]
    public void WhilePausedOnlyTheLocalPlayersNonIntervalSkillsAreEvaluated()
    {
        var monster = _f.Enemy(new Vector3(5, 0, 0));
        var levelUp = Skill(ESkillTrigger.OnLevelUp, P());
        var timed = Skill(ESkillTrigger.Interval, P(1), id: 41);
        _f.Props(timed).CdTimer = 0.5f;
        // Uses the row written for levelUp, so both skills have the same trigger and differ in
        // their master alone.
        var monsterSkill = _f.Skill(monster, SkillId);
        _f.Data.InPause = true;
        _f.Event(levelUp, Ev(ESkillTrigger.OnLevelUp));
        _f.Event(monsterSkill, Ev(ESkillTrigger.OnLevelUp));
        _f.Step();

        Assert.Single(_f.Requests(levelUp));
        // The interval skill also belongs to the player, but its cooldown stands still during the
        // pause.
        Assert.Equal(0.5f, _f.Props(timed).CdTimer);
        Assert.Empty(_f.Requests(monsterSkill));
        Assert.Single(_f.Events(monsterSkill));   // waits for the pause to end
        // The age does not advance either, even for the skill that was evaluated and fired.
        Assert.Equal(0, _f.Props(levelUp).CreateTimer);
        _f.Data.InPause = false;
        _f.Step();
        Assert.Single(_f.Requests(monsterSkill));
    }

    [Fact]
    public void MonsterPauseHoldsMonsterSkillsEventsAndSummonsWaitForAWave()
    {
        var monster = _f.Enemy(new Vector3(5, 0, 0));
        var hero = _f.Creature(ECreatureType.Character, ETeamId.Player, new Vector3(-2, 0, 0), _f.Player);
        // One skill belongs to a monster and the other to a character of the player, so the two
        // kinds of waiting are seen side by side.
        var onDead = Skill(ESkillTrigger.OnDead, P(), monster);
        var onCreate = Skill(ESkillTrigger.OnCreate, P(), hero, id: 41);
        _f.World.GetRef<MonsterPauseData>(_f.Mission).InMonsterPause = true;
        _f.Event(onDead, Ev(ESkillTrigger.OnDead));
        _f.Event(onDead, Ev(ESkillTrigger.OnDead));
        _f.Step(frames: 2);
        // Neither frame touches the events, and both are still there to be answered later.
        Assert.Equal(2, _f.Events(onDead).Length);
        // OnCreate fires in its first frame when nothing holds it back, but here two frames pass
        // without a request.
        Assert.Empty(_f.Requests(onCreate));

        _f.World.GetRef<MonsterPauseData>(_f.Mission).InMonsterPause = false;
        // With the monster pause off and a wave running, one step is enough: each held OnDead
        // event gives its own request, and OnCreate makes up for its single firing.
        _f.Data.InWave = true;
        _f.Step();
        Assert.Equal(2, _f.Requests(onDead).Length);
        Assert.Single(_f.Requests(onCreate));
    }

    [Fact]
    public void AMissingRowKeepsTheEventsAndAnUnknownKindDropsThem()
    {
        using var log = Log.Capture();
        // The row exists but names a kind the stage does not know. The event is dropped and an
        // error is logged.
        var unknown = Skill((ESkillTrigger)36, P());
        // No row has id 77. Without one there is no telling whether the event matters, so it stays
        // in the buffer and the failed lookup is logged.
        var missing = _f.Skill(_f.Player, 77);
        _f.Event(unknown, Ev(OnHit));
        _f.Event(missing, Ev(OnHit));
        _f.Step();
        Assert.Empty(_f.Events(unknown));
        Assert.Single(_f.Events(missing));
        Assert.True(log.Contains(LogLevel.Error, "配置了不存在的SkillTrigger:36"));
        Assert.True(log.Contains(LogLevel.Error, "GetSkillConfig error, skillId:77"));
    }
    // The copy of the row a skill keeps for the stage's quick decisions must decide as the row does: a skill without it
    // (it takes a fresh one each frame) and one with it, fed alike, leave the same requests and state frame by frame.
    [Fact]
    public void ASkillKeepingItsRowCopyIsDecidedAsOneWithout()
    {
        (ESkillTrigger Method, double[] P)[] rows =
        [
            (ESkillTrigger.Interval, P(0.5)), (ESkillTrigger.Interval, P(0.5, 0.2, 0.9)), (ESkillTrigger.Interval, P(0)),
            (ESkillTrigger.Interval, P(0.3, 0, 0, 1)), (OnHit, P(0.5, 2)), (ESkillTrigger.OnHpLessThan, P(0.5)),
            (ESkillTrigger.Delay, P(0.6)), (ESkillTrigger.OnMove1M, P()), (ESkillTrigger.OnRevive, P()),
        ];
        var pairs = new List<(Entity Kept, Entity Fresh)>();
        for (var r = 0; r < rows.Length; r++)
        {
            // Writes the row as well, so it has to come before the second skill, which uses the
            // same id without a copy. Ids run from 40 upwards to keep the rows apart.
            var kept = Skill(rows[r].Method, rows[r].P, id: SkillId + r);
            pairs.Add((kept, _f.Skill(_f.Player, SkillId + r, rowCopy: false)));
        }
        // The five frames repeat over the twelve steps, so step 5 starts again with the empty
        // first frame. They mix hits, HP drops across 0.5 and a revive, and every skill gets all
        // of them.
        SkillTriggerData[][] frames = [[], [Ev(OnHit), Ev(Hp, f1: 0.9f, f2: 0.6f)], [Ev(OnHit)], [Ev(Hp, f1: 0.6f, f2: 0.4f), Ev(ESkillTrigger.OnRevive)], []];
        using var log = Log.Capture();   // the interval without a period logs at every evaluation
        for (var frame = 0; frame < 12; frame++)
        {
            // Steps 4 to 7 lie outside the wave, so the wave-bound interval has to stop and go on
            // the same way in both skills.
            _f.Data.InWave = frame is < 4 or > 7;
            foreach (var (kept, fresh) in pairs)
                foreach (var e in frames[frame % frames.Length])
                {
                    _f.Event(kept, e);
                    _f.Event(fresh, e);
                }
            _f.Step(0.15f);
            foreach (var (kept, fresh) in pairs)
            {
                // Compared after every step and not just at the end, so the first frame in which
                // the two differ is the one that fails. Rows with a chance or a random delay agree
                // only if both skills draw the same numbers.
                Assert.Equal(_f.Requests(fresh), _f.Requests(kept));
                // The properties include counters and timers, so a difference shows here even
                // before it changes a request.
                Assert.Equal(_f.Props(fresh), _f.Props(kept));
                Assert.Equal(_f.Events(fresh), _f.Events(kept));
            }
        }
        // Every row fired at least once but the listener that only ever met events of other kinds.
        Assert.All(pairs.Where((_, r) => rows[r].Method != ESkillTrigger.OnMove1M), p => Assert.NotEmpty(_f.Requests(p.Kept)));
    }

    // Tables never change once built, but a new cache may come with new tables: the copy names the table it came from
    // and is taken again, so the skill answers its new row at once.
    [Fact]
    public void ASkillAnswersItsRowOfANewTableAtOnce()
    {
        var skill = Skill(OnHit, P());
        // An HP event means nothing to the OnHit row, so it is dropped. This step also gives the
        // skill the chance to settle on the old row before it changes.
        _f.Event(skill, Ev(Hp, f1: 1, f2: 0.5f));
        _f.Step();
        Assert.Empty(_f.Requests(skill));

        var row = _f.F.SkillRows.Single(r => r.Id == SkillId);
        // Changes the row object in place, but the skill is meant to see it through the new table
        // that ReplaceCache brings in. The skill itself is not created again.
        row.Trigger.Method = ESkillTrigger.OnHpChanged;
        _f.F.SkillRows = [row];
        _f.ReplaceCache();
        // The same event as before. It now gives a request in the first step after the change,
        // which shows that the old decision is not kept for even one frame.
        _f.Event(skill, Ev(Hp, f1: 1, f2: 0.5f));
        _f.Step();
        Assert.Single(_f.Requests(skill));
    }
}
