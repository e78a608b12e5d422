using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Fray.Creature;
using Fray.Engine;
using Fray.Engine.Ecs;

namespace Fray.Bench.Battle;

// One frame of the two skill stages that visit every skill: the trigger stage and the clock, over 1,000 skills of
// 100 creatures (a quarter each of Interval, OnHit, OnMove1M and OnHpLessThan; the event kinds get one event per
// skill and frame, counted but never reaching their need, so the steady frame is all evaluation and no firing).
// The events go out the way the battle's senders append them (hit resolution's records): an event is built once by
// its sender, and for each skill in the master's list the skill tag is checked and the event copied onto the skill's
// list, both found at once by a finder that keeps the last archetype met, as hit resolution does. An event built afresh for every append, as this bench once did, cost more than the
// appends themselves (the new value is written field by field on the stack and read back whole at once) and no
// sender does that. Beside it a plain loop over struct arrays doing the same countdowns, counters and crossings, with
// the same events copied in. Measured here: at 1,000 skills the two parallel batches cost more to hand out than they
// save (the trigger stage alone ran about 40 us on one thread against about 65 us in parallel on a loaded 15-core
// machine), so both stages ask for batches of at least 4,096 rows and run on the calling thread at this count.
[MemoryDiagnoser]
public class SkillStageBench
{
    public const int Masters = 100, SkillsPerMaster = 10, Skills = Masters * SkillsPerMaster;
    const float Dt = 1 / 60f;

    World _world = null!;
    SkillTriggerSystem _trigger = null!;
    SkillTimerSystem _timer = null!;
    Entity[] _skills = null!;
    Entity[] _masters = null!;
    // The event each of the four kinds is sent, built once as a sender builds it.
    static readonly ESkillTrigger[] Kinds = [ESkillTrigger.Interval, ESkillTrigger.OnHit, ESkillTrigger.OnMove1M, ESkillTrigger.OnHpLessThan];
    static readonly SkillTriggerData[] Sent = Kinds.Select(EventOf).ToArray();
    ESkillTrigger[] _kinds = null!;
    long _frame;
    PlainSkill[] _plain = null!;

    struct PlainSkill
    {
        public ESkillTrigger Kind;
        public float Age, CdTimer, CountFlag;
        public RandomSeeds Random;
        public SkillTriggerData Event, Second;
        public bool HasEvent;
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World("skill bench");
        var w = _world;
        var mission = w.CreateEntity();
        w.Add(mission, new RandomSeeds(12345));
        w.Add(mission, new MissionData { InWave = true, Time = 100 });
        w.Add(mission, new MonsterPauseData());
        w.Add(mission, new MissionInitialized());
        w.AddBuffer<EntityDestroyBuffer>(mission);
        var kinds = Kinds;
        var rows = new SkillConfig[kinds.Length];
        for (var k = 0; k < kinds.Length; k++)
            rows[k] = new SkillConfig
            {
                Id = k + 1, CastCount = 1,
                // Interval: fires at the first evaluation (no first delay), then counts down 1,000 s; the others count
                // toward a need never met. A first delay of 1e9 s, as Interval once had here, stopped it before its
                // clock, which the plain loop counts down.
                Trigger = kinds[k] == ESkillTrigger.Interval
                    ? new SkillTriggerConfig { Method = kinds[k], Param1 = 1000 }
                    : new SkillTriggerConfig { Method = kinds[k], Param1 = 0.1, Param2 = 1e9 },
            };
        var cache = w.CreateEntity();
        w.AddManaged(cache, new CacheProperties([], [], [new AttrConfig { Id = EAttr.AtkSpeed, Min = -10, Max = 10 }], [], [], [], [], [], [], [], [], [],
            rows, [], [], default));

        _skills = new Entity[Skills];
        _masters = new Entity[Masters];
        _kinds = new ESkillTrigger[Skills];
        _plain = new PlainSkill[Skills];
        for (var m = 0; m < Masters; m++)
        {
            var master = w.CreateEntity();
            _masters[m] = master;
            w.Add(master, new CreatureProperties { Type = m == 0 ? ECreatureType.LocalPlayer : ECreatureType.Small, Team = ETeamId.Player, CurHp = 1, FullHp = 1 });
            w.Add(master, new FightAttributes { MaxHpFactor = 1 });
            w.AddBuffer<BuffEntities>(master);
            w.AddBuffer<StatusFreeze>(master);
            w.AddBuffer<SkillEntities>(master);
            for (var s = 0; s < SkillsPerMaster; s++)
            {
                var i = m * SkillsPerMaster + s;
                var kind = kinds[i % kinds.Length];
                var skill = w.CreateEntity();
                w.Add(skill, new RandomSeeds((uint)(i + 1) * 2654435761u));
                w.Add(skill, new MasterCreature { Value = master });
                w.Add(skill, new SkillTag { Id = (i % kinds.Length) + 1 });
                w.Add(skill, new SkillProperties { Id = (i % kinds.Length) + 1, StartInfo = new SkillStartInfo { StartEntity = master } });
                w.AddBuffer<SkillTargetTags>(skill, false);
                w.AddBuffer<SkillActionBuffer>(skill, false);
                w.AddBuffer<SkillEndBuffer>(skill, false);
                w.AddBuffer<SkillTriggerData>(skill);
                w.Add(skill, new SkillTriggerRow());   // as the skill factory gives it
                w.GetBuffer<SkillEntities>(master).Add(new SkillEntities { Value = skill });
                _skills[i] = skill;
                _kinds[i] = kind;
                _plain[i] = new PlainSkill { Kind = kind, Random = new RandomSeeds((uint)(i + 1) * 2654435761u) };
            }
        }
        _trigger = w.CreateSystem<SkillTriggerSystem>();
        _timer = w.CreateSystem<SkillTimerSystem>();
        for (var i = 0; i < 3; i++) TriggerAndClock();
        foreach (var skill in _skills) w.GetBuffer<SkillTargetTags>(skill).Clear();   // the Interval skills' first firing
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    static SkillTriggerData EventOf(ESkillTrigger kind) => kind switch
    {
        ESkillTrigger.OnHit => new SkillTriggerData(ESkillTrigger.OnHit) { BulletId = 1 },
        ESkillTrigger.OnMove1M => new SkillTriggerData(ESkillTrigger.OnMove1M),
        ESkillTrigger.OnHpLessThan => new SkillTriggerData(ESkillTrigger.OnHpChanged) { FloatValue1 = 0.9f, FloatValue2 = 0.8f },
        _ => default,
    };

    [Benchmark(Baseline = true)]
    public float PlainArrays()
    {
        var sum = 0f;
        for (var i = 0; i < _plain.Length; i++)
        {
            ref var s = ref _plain[i];
            if (s.Kind != ESkillTrigger.Interval)
            {
                s.Event = Sent[i % Sent.Length];
                s.HasEvent = true;
            }
            switch (s.Kind)
            {
                case ESkillTrigger.Interval:
                    s.CdTimer -= Dt;
                    if (s.CdTimer <= 0) s.CdTimer = 1000;
                    break;
                case ESkillTrigger.OnHit when s.HasEvent:
                    if (100 >= s.CdTimer) { s.CdTimer = 100; s.CountFlag += 1; }
                    break;
                case ESkillTrigger.OnMove1M when s.HasEvent:
                    s.CountFlag += 1;
                    break;
                case ESkillTrigger.OnHpLessThan when s.HasEvent:
                    if (s.Event.FloatValue2 <= 0.1f && 0.1f < s.Event.FloatValue1) s.CountFlag = s.Random.NextFloat();
                    break;
            }
            s.HasEvent = false;
            s.Age += Dt * MathF.Max(0, 1 + 0);
            sum += s.Age;
        }
        return sum;
    }

    /// <summary>This frame's events appended as their senders' command buffers would leave them, then the two stages.</summary>
    [Benchmark]
    public void TriggerAndClock()
    {
        AppendEvents();
        var time = NextTime();
        _trigger.Update(time);
        _timer.Update(time);
    }

    /// <summary>The clock alone, to tell it apart from the trigger stage.</summary>
    [Benchmark]
    public void ClockOnly() => _timer.Update(NextTime());

    /// <summary>The event appends alone (then dropped as the trigger stage would), the part the senders pay.</summary>
    [Benchmark]
    public void EventsOnly()
    {
        AppendEvents();
        var events = _world.GetBufferLookup<SkillTriggerData>();
        for (var i = 0; i < _skills.Length; i++) events[_skills[i]].Clear();
    }

    void AppendEvents()
    {
        var lists = _world.GetBufferLookup<SkillEntities>(true);
        var events = _world.GetBufferLookup<SkillTriggerData>().FinderWith<SkillTag>();
        for (var m = 0; m < _masters.Length; m++)
        {
            var skills = lists[_masters[m]];
            for (var s = 0; s < skills.Length; s++)
            {
                var i = m * SkillsPerMaster + s;
                if (_kinds[i] == ESkillTrigger.Interval) continue;
                var skill = skills[s].Value;
                if (events.TryGet(skill, out var list)) list.Add(in Sent[i % Sent.Length]);
            }
        }
    }

    FrameTime NextTime()
    {
        var time = new FrameTime(Dt, Dt, _frame * Dt, _frame * Dt, _frame, 1);
        _frame++;
        return time;
    }

    // The game's path beside the frame above: hit resolution sends each event to every skill of the creature hit,
    // through its records, so each of a hit creature's ten skills gets both its hit and its HP change, whatever its
    // kind; a fifth of the creatures is hit each frame (another fifth the next) and the other skills see no event.
    static readonly SkillTriggerData HitEvent = EventOf(ESkillTrigger.OnHit), HpEvent = EventOf(ESkillTrigger.OnHpLessThan);
    const int HitEvery = 5;
    EntityCommandBuffer? _unwritten;

    void HitAFifth()
    {
        _unwritten ??= new EntityCommandBuffer(_world);
        var records = new HitRecords(_world, _unwritten);
        for (var m = (int)(_frame % HitEvery); m < _masters.Length; m += HitEvery)
        {
            records.Trigger(_masters[m], HitEvent);
            records.Trigger(_masters[m], HpEvent);
        }
    }

    float PlainGamePath()
    {
        var sum = 0f;
        var hitGroup = (int)(_frame % HitEvery);
        for (var i = 0; i < _plain.Length; i++)
        {
            ref var s = ref _plain[i];
            var hit = i / SkillsPerMaster % HitEvery == hitGroup;
            if (hit)
            {
                s.Event = HitEvent;
                s.Second = HpEvent;
            }
            switch (s.Kind)
            {
                case ESkillTrigger.Interval:
                    s.CdTimer -= Dt;
                    if (s.CdTimer <= 0) s.CdTimer = 1000;
                    break;
                case ESkillTrigger.OnHit when hit:
                    if (100 >= s.CdTimer) { s.CdTimer = 100; s.CountFlag += 1; }
                    break;
                case ESkillTrigger.OnHpLessThan when hit:
                    if (s.Second.FloatValue2 <= 0.1f && 0.1f < s.Second.FloatValue1) s.CountFlag = s.Random.NextFloat();
                    break;
            }
            s.Age += Dt * MathF.Max(0, 1 + 0);
            sum += s.Age;
        }
        return sum;
    }

    /// <summary>Quick figures of the game's path (see <see cref="HitAFifth"/>): median of 2,000 frames after a warm-up.</summary>
    public static void GamePathQuickRun()
    {
        var bench = new SkillStageBench();
        bench.Setup();
        const int frames = 2000;
        var warm = Stopwatch.StartNew();
        for (var i = 0; i < 200 || warm.Elapsed.TotalSeconds < 2; i++)
        {
            bench.GamePathFrame();
            bench.PlainGamePath();
        }
        var ecs = new double[frames];
        var append = new double[frames];
        var trigger = new double[frames];
        var plain = new double[frames];
        long bytes = 0;
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            bench.HitAFifth();
            append[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            var time = bench.NextTime();
            var t1 = Stopwatch.GetTimestamp();
            bench._trigger.Update(time);
            trigger[i] = Stopwatch.GetElapsedTime(t1).TotalMicroseconds;
            bench._timer.Update(time);
            ecs[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            start = Stopwatch.GetTimestamp();
            bench.PlainGamePath();
            plain[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        static double Median(double[] a)
        {
            Array.Sort(a);
            return a[a.Length / 2];
        }
        var (m, p) = (Median(ecs), Median(plain));
        Console.WriteLine($"{Skills} skills, a fifth of the creatures hit (the game's path): events + trigger stage + clock median {m:F1} us per frame "
            + $"(events {Median(append):F1}, trigger {Median(trigger):F1}), {bytes / frames} B allocated; plain arrays: median {p:F1} us; ratio {m / p:F1}x");
        bench.Cleanup();
    }

    void GamePathFrame()
    {
        HitAFifth();
        var time = NextTime();
        _trigger.Update(time);
        _timer.Update(time);
    }

    /// <summary>Quick figures without BenchmarkDotNet: median of 2,000 frames after 200 warm-up frames.</summary>
    public static void QuickRun()
    {
        var bench = new SkillStageBench();
        bench.Setup();
        const int warmup = 200, frames = 2000;
        // At least two seconds of warm-up as well: the JIT's tiers settle by time, not by count.
        var warm = Stopwatch.StartNew();
        for (var i = 0; i < warmup || warm.Elapsed.TotalSeconds < 2; i++)
        {
            bench.TriggerAndClock();
            bench.PlainArrays();
        }
        var ecs = new double[frames];
        var append = new double[frames];
        var trigger = new double[frames];
        var clock = new double[frames];
        var plain = new double[frames];
        long bytes = 0;
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            bench.AppendEvents();
            append[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            var time = bench.NextTime();
            var t1 = Stopwatch.GetTimestamp();
            bench._trigger.Update(time);
            trigger[i] = Stopwatch.GetElapsedTime(t1).TotalMicroseconds;
            var t2 = Stopwatch.GetTimestamp();
            bench._timer.Update(time);
            clock[i] = Stopwatch.GetElapsedTime(t2).TotalMicroseconds;
            ecs[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            start = Stopwatch.GetTimestamp();
            bench.PlainArrays();
            plain[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        static double Median(double[] a)
        {
            Array.Sort(a);
            return a[a.Length / 2];
        }
        var (m, p) = (Median(ecs), Median(plain));
        Console.WriteLine($"{Skills} skills, events + trigger stage + clock: median {m:F1} us per frame (events {Median(append):F1}, "
            + $"trigger {Median(trigger):F1}, clock {Median(clock):F1}), {bytes / frames} B allocated; plain arrays: median {p:F1} us; ratio {m / p:F1}x");
        bench.Cleanup();
    }
}
