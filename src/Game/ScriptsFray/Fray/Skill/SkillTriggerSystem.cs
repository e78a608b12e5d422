// Decides, once a frame, which skills fire: from the skill's trigger row, the events that reached it and its own
// clock and counters. Each firing leaves one fire request for the target stage, which runs right after it. Runs
// while paused too, where only the local player's non-interval skills are evaluated; events that meet a closed
// gate wait for the frame it opens. Also ends recursive casts, 15 s after their cast delay.
using System.Globalization;
using System.Runtime.CompilerServices;
using Fray.Engine;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using static Fray.TableParam;

namespace Fray;

[UpdateInGroup(typeof(SkillSystemGroup))]
public sealed class SkillTriggerSystem() : BattleSystem(BattleNeeds.Battle)
{
    /// <summary>Seconds a recursive cast lives on after its cast delay once it has fired.</summary>
    public const float RecursionLifetime = 15.0f;

    EntityQuery<RandomSeeds, MasterCreature, SkillProperties> _skills = null!;

    protected override void CreateQueries() =>
        _skills = World.Query<RandomSeeds, MasterCreature, SkillProperties>().WithPresent<SkillTriggerData>();

    protected override void OnUpdate(in BattleFrame frame)
    {
        var global = frame.Mission;
        var inputs = new TriggerInputs(global.InPause, global.InWave, global.InMonsterPause, frame.DeltaTime, global.Time, global.Entity,
            AttrLookups.From(World, frame.Cache.Cache), World.GetComponentLookup<LocalToWorld>(true), Commands.AsParallelWriter());
        _skills.RunChunksParallel(new TriggerJob(inputs), LightRowsPerBatch);
    }

    /// <summary>The battle state and look-ups one update's jobs share, copied before scheduling.</summary>
    public readonly struct TriggerInputs(bool inPause, bool inWave, bool inMonsterPause, float deltaTime, float currTime, Entity mission,
        AttrLookups lookups, ComponentLookup<LocalToWorld> transforms, EntityCommandBuffer.ParallelWriter writer)
    {
        public readonly bool InPause = inPause;
        public readonly bool InWave = inWave;
        public readonly bool InMonsterPause = inMonsterPause;
        public readonly float DeltaTime = deltaTime;
        public readonly float CurrTime = currTime;
        public readonly Entity Mission = mission;
        public readonly AttrLookups Lookups = lookups;
        public readonly ComponentLookup<LocalToWorld> Transforms = transforms;
        public readonly EntityCommandBuffer.ParallelWriter Writer = writer;
    }

    // A chunk job: the skills' columns and event lists come as spans, so a skill costs no look-up by entity, and the
    // skill table is fetched once per slice. Not readonly: each slice runs its own copy, which keeps the last master's
    // record. A master's skills lie side by side, and the job writes no creature record.
    public struct TriggerJob(TriggerInputs inputs) : IJobChunk
    {
        readonly TriggerInputs _inputs = inputs;
        Entity _lastMaster;
        bool _lastFound;
        // The gate for the last master, which tells interval skills from the rest.
        bool _lastOpenForInterval, _lastOpenForOthers;

        // How many rows ahead the loop asks for a skill's event list: a row costs a few nanoseconds, a list from beyond
        // this core's cache a hundred or more.
        const int PrefetchAhead = 16;

        public void Execute(in ChunkContext chunk)
        {
            var skills = chunk.Entities;
            var randoms = chunk.Get<RandomSeeds>();
            var masters = chunk.Get<MasterCreature>();
            var properties = chunk.Get<SkillProperties>();
            var events = chunk.GetBuffers<SkillTriggerData>();
            // The factory gives every skill its copy of the row; a skill made without one takes a fresh copy each frame.
            var copies = chunk.Has<SkillTriggerRow>() ? chunk.Get<SkillTriggerRow>() : default;
            var table = CacheHelper.SkillTable(_inputs.Lookups.Cache);
            var stamp = table.Stamp;
            var sortKey = chunk.FirstIndexInQuery;
            for (var i = 0; i < skills.Length; i++)
            {
                events.Prefetch(i + PrefetchAhead);
                if (!chunk.Matches(i)) continue;
                var key = sortKey++;
                var fresh = default(SkillTriggerRow);
                ref var copy = ref copies.IsEmpty ? ref fresh : ref copies[i];
                if (copy.TableStamp != stamp && !SetUp(ref copy, table, properties[i])) continue;
                var master = masters[i].Value;
                // Index and version compared by hand: the handle's equality was left out of line here.
                if (master.Index != _lastMaster.Index || master.Version != _lastMaster.Version || master.IsNull) KeepMaster(master);
                if (!_lastFound) continue;
                if (!(copy.Method == ESkillTrigger.Interval ? _lastOpenForInterval : _lastOpenForOthers)) continue;
                // Most skills have nothing to do in a frame: a listener without its event, an interval still counting
                // down. They are decided here from the copy alone; the rest go to the whole evaluation.
                var list = events[i];
                if (copy.Path == SkillTriggerPath.Listens)
                {
                    if (list.IsEmpty) continue;
                    if (Carries(list, copy.Wants)) Listen(skills[i], key, in table[copy.RowIndex], ref randoms[i], ref properties[i], list, copy.Wants);
                    list.Clear();
                    continue;
                }
                if (copy.Path == SkillTriggerPath.Interval && !IntervalDue(in copy, ref properties[i], list)) continue;
                Evaluate(skills[i], key, in table[copy.RowIndex], ref randoms[i], master, ref properties[i], list);
            }
        }

        // The copy of the skill's row from this table, or false (logged) when the table has no row of its id.
        [MethodImpl(MethodImplOptions.NoInlining)]
        static bool SetUp(ref SkillTriggerRow copy, ConfigTable<SkillConfig> table, in SkillProperties properties)
        {
            var index = table.IndexOf(properties.Id);
            if (index < 0)
            {
                CacheHelper.SkillRow(properties.Id, table, out _);
                return false;
            }
            ref readonly var row = ref table[index].Trigger;
            var method = row.Method;
            copy = new SkillTriggerRow { TableStamp = table.Stamp, RowIndex = index, Method = method, Wants = WantedEvent(method) };
            if (properties.RootSkillId >= 1 || method > ESkillTrigger.OnHpChanged || method is ESkillTrigger.OnCreate or ESkillTrigger.Delay)
                copy.Path = SkillTriggerPath.Whole;
            else if (method == ESkillTrigger.Interval)
            {
                // A drawn first delay draws every evaluation and a broken interval logs every one: both take the whole way.
                float cd = F(row.Param1), first = F(row.Param2), last = F(row.Param3);
                copy.Path = cd > 0 && !(last > 0 && last > first) ? SkillTriggerPath.Interval : SkillTriggerPath.Whole;
                copy.FirstDelay = first;
                copy.OnlyInWaves = On(row.Param4);
            }
            else copy.Path = SkillTriggerPath.Listens;
            return true;
        }

        // An interval skill's countdown while it is not due, as the whole evaluation would count it; true when the
        // skill is due (or its interval is infinite): the whole evaluation then counts this frame itself. An interval
        // ignores its events, and a finished skill only drops them.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        readonly bool IntervalDue(in SkillTriggerRow copy, ref SkillProperties properties, DynamicBuffer<SkillTriggerData> events)
        {
            if (!events.IsEmpty) events.Clear();
            if (properties.IsOver) return false;
            if (copy.OnlyInWaves && !_inputs.InWave) return false;
            if (properties.CreateTimer < copy.FirstDelay) return false;
            if (float.IsPositiveInfinity(properties.CdTimer)) return true;
            var left = properties.CdTimer - _inputs.DeltaTime;
            if (!(left > 0)) return true;
            properties.CdTimer = left;
            return false;
        }

        // A listener that met its event: each such event answered in turn, as the whole evaluation would (a finished
        // skill only drops them).
        [MethodImpl(MethodImplOptions.NoInlining)]
        readonly void Listen(Entity skill, int sortKey, in SkillConfig row, ref RandomSeeds random, ref SkillProperties properties,
            DynamicBuffer<SkillTriggerData> events, int wants)
        {
            if (properties.IsOver) return;
            ref readonly var trigger = ref row.Trigger;
            // A revival fires once, however many came in the frame.
            if (trigger.Method == ESkillTrigger.OnRevive)
            {
                Fire(skill, sortKey, Plain);
                return;
            }
            foreach (ref readonly var e in events.AsSpan())
                if ((int)e.Type == wants && Answer(trigger, _inputs, e, ref random, ref properties) is var reply and not Reply.None)
                    Fire(skill, sortKey, RequestFor(reply, trigger, e));
        }

        readonly void Fire(Entity skill, int sortKey, in SkillTargetTags request)
        {
            _inputs.Writer.AppendToBuffer(sortKey, skill, request);
            _inputs.Writer.SetEnabled<SkillTargetTags>(sortKey, skill, true);
        }

        static bool Carries(DynamicBuffer<SkillTriggerData> events, int kind)
        {
            foreach (ref readonly var e in events.AsSpan())
                if ((int)e.Type == kind) return true;
            return false;
        }

        // The whole evaluation of one skill whose row was found.
        [MethodImpl(MethodImplOptions.NoInlining)]
        void Evaluate(Entity skill, int sortKey, in SkillConfig row, ref RandomSeeds random, Entity master, ref SkillProperties properties,
            DynamicBuffer<SkillTriggerData> events)
        {
            var method = row.Trigger.Method;
            // Recursive casts and finished skills are few: their handling stays out of this loop's way.
            if (properties.RootSkillId >= 1 || properties.IsOver || method > ESkillTrigger.OnHpChanged)
            {
                Rare(skill, master, row, ref properties, sortKey, events);
                return;
            }
            // An empty list is known from its count alone, without reaching its storage. Only three kinds act without
            // an event; the rest have nothing to do without one.
            if (events.IsEmpty)
            {
                if (method == ESkillTrigger.Interval) Interval(new Firing(skill, sortKey, master, in row, in _inputs), ref random, ref properties);
                else if (method is ESkillTrigger.OnCreate or ESkillTrigger.Delay)
                    Dispatch(new Firing(skill, sortKey, master, in row, in _inputs), default, ref random, ref properties);
                return;
            }
            Dispatch(new Firing(skill, sortKey, master, in row, in _inputs), events.AsSpan(), ref random, ref properties);
            events.Clear();
        }

        // The gate for a master met for the first time in this slice (its skills lie side by side).
        [MethodImpl(MethodImplOptions.NoInlining)]
        void KeepMaster(Entity master)
        {
            _lastMaster = master;
            ref readonly var owner = ref _inputs.Lookups.Creature.TryGetRef(master, out _lastFound);
            _lastOpenForInterval = GateOpen(interval: true, owner.Type, owner.Team);
            _lastOpenForOthers = GateOpen(interval: false, owner.Type, owner.Team);
        }

        // A recursive cast, a finished skill or an unknown kind: its events are dropped.
        [MethodImpl(MethodImplOptions.NoInlining)]
        readonly void Rare(Entity skill, Entity master, in SkillConfig row, ref SkillProperties properties, int sortKey,
            DynamicBuffer<SkillTriggerData> events)
        {
            if (properties.RootSkillId >= 1) Recursive(skill, master, row, ref properties, sortKey);
            else if (!properties.IsOver) Log.Error(string.Format(CultureInfo.InvariantCulture, "配置了不存在的SkillTrigger:{0}", (int)row.Trigger.Method));
            events.Clear();
        }

        /// <summary>During a pause only the local player's non-interval skills run; monsters freeze in a monster pause; summons and characters wait for a wave.</summary>
        readonly bool GateOpen(bool interval, ECreatureType type, ETeamId team)
        {
            if (_inputs.InPause && (type != ECreatureType.LocalPlayer || interval)) return false;
            if (_inputs.InMonsterPause && team == ETeamId.Monster) return false;
            var waitsForWave = type is ECreatureType.Summon or ECreatureType.Turret or ECreatureType.Landmine or ECreatureType.Character;
            return !(waitsForWave && !_inputs.InWave);
        }

        // A recursive cast ignores its trigger row: it fires once when its age reaches its cast delay, then removes
        // itself and the buffs it gave.
        readonly void Recursive(Entity skill, Entity master, in SkillConfig row, ref SkillProperties properties, int sortKey)
        {
            var w = _inputs.Writer;
            if (!properties.IsOver)
            {
                w.AppendToBuffer(sortKey, skill, new SkillTargetTags { CastDelay = properties.StartInfo.CastDelayTime });
                w.SetEnabled<SkillTargetTags>(sortKey, skill, true);
                properties.IsOver = true;
                return;
            }
            if (properties.CreateTimer > properties.StartInfo.CastDelayTime + RecursionLifetime)
            {
                BuffHelper.RemoveBuffByFrom(master, EBuffFrom.Skill, row.Id, _inputs.Lookups.Buffs.BuffEntities, _inputs.Lookups.Buffs.BuffTag, w, sortKey);
                w.AppendToBuffer(sortKey, _inputs.Mission, new EntityDestroyBuffer { Value = skill });
            }
        }
    }

    /// <summary>What one evaluation of one skill needs to record its requests; the row is borrowed, not copied.</summary>
    readonly ref struct Firing
    {
        public readonly Entity Skill;
        public readonly int SortKey;
        public readonly Entity Master;
        public readonly ref readonly SkillConfig Row;
        public readonly ref readonly TriggerInputs Inputs;

        public Firing(Entity skill, int sortKey, Entity master, ref readonly SkillConfig row, ref readonly TriggerInputs inputs)
        {
            Skill = skill;
            SortKey = sortKey;
            Master = master;
            Row = ref row;
            Inputs = ref inputs;
        }

        public void Fire(in SkillTargetTags request)
        {
            Inputs.Writer.AppendToBuffer(SortKey, Skill, request);
            Inputs.Writer.SetEnabled<SkillTargetTags>(SortKey, Skill, true);
        }
    }

    // The request shapes: what the target stage gets besides the skill's own state.
    static SkillTargetTags Plain => default;
    static SkillTargetTags OfKind(ESkillTrigger kind) => new() { TriggerType = kind };
    static SkillTargetTags AtEventEntity(ESkillTrigger kind, in SkillTriggerData e) => new() { TriggerType = kind, EntityValue = e.Entity };
    static SkillTargetTags AtEventPoint(ESkillTrigger kind, in SkillTriggerData e) => new() { TriggerType = kind, PosValue = e.Pos };
    static SkillTargetTags AtEventEntityFacing(ESkillTrigger kind, in SkillTriggerData e) =>
        new() { TriggerType = kind, EntityValue = e.Entity, Forward = e.Forward };
    static SkillTargetTags AtEventPointFacing(ESkillTrigger kind, in SkillTriggerData e) =>
        new() { TriggerType = kind, PosValue = e.Pos, Forward = e.Forward };
    static SkillTargetTags Delayed(float castDelay) => new() { CastDelay = castDelay };

    /// <summary>An id filter cell: 0 accepts everything.</summary>
    static bool Matches(double filter, int value) => I(filter) == 0 || I(filter) == value;

    /// <summary>A switch cell: only 1 is on.</summary>
    static bool On(double cell) => I(cell) == 1;

    /// <summary>The one event kind that can fire a skill of this trigger kind (see Dispatch), or -1 for a kind no event fires.</summary>
    static int WantedEvent(ESkillTrigger method) => method switch
    {
        ESkillTrigger.None or ESkillTrigger.OnCreate or ESkillTrigger.Delay or ESkillTrigger.Interval => -1,
        ESkillTrigger.OnHpLessThan or ESkillTrigger.OnHpMoreThan or ESkillTrigger.OnHpLoss => (int)ESkillTrigger.OnHpChanged,
        > ESkillTrigger.OnHpChanged or < ESkillTrigger.None => -1,
        _ => (int)method,
    };

    /// <summary>Counts one passing event; every needCount-th rolls the chance (each with 1 or less).</summary>
    public static bool CalcCountAndProb(ref SkillProperties properties, ref RandomSeeds random, int needCount, float prob)
    {
        properties.CountFlag += 1;
        if (properties.CountFlag < needCount) return false;
        properties.CountFlag = 0;
        return random.NextFloat() < prob;
    }

    // Param1 is the chance and Param2 the need count for the kinds that roll; the rest of a row's cells mean what
    // each kind names them below. Events come with I1/I2 (IntValue1/2), F1/F2 and B1 (BoolValue1: raised for a summon's
    // parent) as their senders fill them.
    static void Dispatch(in Firing f, ReadOnlySpan<SkillTriggerData> events, ref RandomSeeds random, ref SkillProperties p)
    {
        ref readonly var row = ref f.Row.Trigger;
        var method = row.Method;
        switch (method)
        {
            case ESkillTrigger.OnCreate:
                f.Fire(Plain);
                p.IsOver = true;
                return;
            case ESkillTrigger.Delay:
                {
                    var delay = F(row.Param1);
                    if (p.CreateTimer < delay) return;
                    f.Fire(Plain);
                    p.IsOver = true;
                    return;
                }
            case ESkillTrigger.Interval:
                Interval(f, ref random, ref p);
                return;
            case ESkillTrigger.OnRevive:
                foreach (ref readonly var e in events)
                {
                    if (e.Type != ESkillTrigger.OnRevive) continue;
                    f.Fire(Plain);
                    return;
                }
                return;
        }

        // The rest answer only events of the one kind they wait for, each in turn.
        var wants = WantedEvent(method);
        foreach (ref readonly var e in events)
            if ((int)e.Type == wants && Answer(row, f.Inputs, e, ref random, ref p) is var reply and not Reply.None) f.Fire(RequestFor(reply, row, e));
    }

    /// <summary>What an answered event asks the target stage for: nothing, or a request of one of the shapes below.</summary>
    enum Reply : byte { None, Plain, OfKind, AtEventEntity, AtEventPoint, AtEventEntityFacing, AtEventPointFacing, Delayed }

    static SkillTargetTags RequestFor(Reply reply, in SkillTriggerConfig row, in SkillTriggerData e) => reply switch
    {
        Reply.OfKind => OfKind(row.Method),
        Reply.AtEventEntity => AtEventEntity(row.Method, e),
        Reply.AtEventPoint => AtEventPoint(row.Method, e),
        Reply.AtEventEntityFacing => AtEventEntityFacing(row.Method, e),
        Reply.AtEventPointFacing => AtEventPointFacing(row.Method, e),
        // Both kinds that wait before their cast keep the delay in Param3.
        Reply.Delayed => Delayed(F(row.Param3)),
        _ => Plain,
    };

    static Reply FiresIf(bool fires, Reply reply) => fires ? reply : Reply.None;

    /// <summary>A chance not above 0 means always, except for OnPickupHp, which takes it as configured.</summary>
    static float Chance(in SkillTriggerConfig row)
    {
        var configured = F(row.Param1);
        return configured > 0 ? configured : 1;
    }

    static int NeedCount(in SkillTriggerConfig row) => I(row.Param2);

    // One event of the kind the skill waits for, answered with the request it makes, if any: the caller builds the
    // request only when there is one. The longer rules are methods of their own, so that this switch stays a jump with
    // a small frame.
    static Reply Answer(in SkillTriggerConfig row, in TriggerInputs inputs, in SkillTriggerData e, ref RandomSeeds random, ref SkillProperties p)
    {
        switch (row.Method)
        {
            case ESkillTrigger.OnHit:
                return OnHit(row, inputs, e, ref random, ref p);
            case ESkillTrigger.OnEnterAttack:
                return Reply.OfKind;
            case ESkillTrigger.BulletHitEnemy:
                return BulletHitEnemy(row, inputs, e, ref random, ref p);
            case ESkillTrigger.AddBuffToEnemy:
                return FiresIf(AddedBuffPasses(inputs, row, e) && CalcCountAndProb(ref p, ref random, NeedCount(row), Chance(row)), Reply.AtEventEntity);
            case ESkillTrigger.KillEnemy:
                return FiresIf(KillPasses(inputs, row, e) && CalcCountAndProb(ref p, ref random, NeedCount(row), Chance(row)), Reply.AtEventEntityFacing);
            case ESkillTrigger.KillBoss:
                return FiresIf(CalcCountAndProb(ref p, ref random, 1, Chance(row)), Reply.AtEventEntityFacing);
            case ESkillTrigger.AfterSkillCast:
                return AfterSkillCast(row, e, ref p);
            case ESkillTrigger.OnHpLessThan:
                {
                    // F1 and F2 are the HP fractions before and after the change: fires when it falls to or below the threshold.
                    var hpFraction = F(row.Param1);
                    return FiresIf(e.FloatValue2 <= hpFraction && hpFraction < e.FloatValue1, Reply.Plain);
                }
            case ESkillTrigger.OnHpMoreThan:
                {
                    var hpFraction = F(row.Param1);
                    return FiresIf(e.FloatValue1 < hpFraction && hpFraction <= e.FloatValue2, Reply.Plain);
                }
            case ESkillTrigger.OnHpLoss:
                {
                    var lossToFire = F(row.Param2);
                    var loss = e.FloatValue1 - e.FloatValue2;
                    if (!(loss > 0)) return Reply.None;
                    p.CountFlag += loss;
                    return FiresIf(p.CountFlag >= lossToFire && CalcCountAndProb(ref p, ref random, 0, Chance(row)), Reply.Plain);
                }
            case ESkillTrigger.AfterCure or ESkillTrigger.OnDead or ESkillTrigger.OnHpChanged:
                return FiresIf(CalcCountAndProb(ref p, ref random, 0, Chance(row)), Reply.Plain);
            case ESkillTrigger.OnMove1M or ESkillTrigger.OnPickupGold or ESkillTrigger.OnLevelUp or ESkillTrigger.OnDodge:
                return FiresIf(CalcCountAndProb(ref p, ref random, NeedCount(row), Chance(row)), Reply.Plain);
            case ESkillTrigger.OnDropMaterial:
                return FiresIf(CalcCountAndProb(ref p, ref random, NeedCount(row), Chance(row)), Reply.AtEventPoint);
            case ESkillTrigger.OnPickupMaterial:
                {
                    // Param2 counts materials here, not events: I1 is how many were picked up.
                    var materialsToFire = NeedCount(row);
                    p.CountFlag += e.IntValue1;
                    if (p.CountFlag < materialsToFire) return Reply.None;
                    p.CountFlag = 0;
                    return FiresIf(CalcCountAndProb(ref p, ref random, 0, Chance(row)), Reply.Plain);
                }
            case ESkillTrigger.OnPickupHp:
                {
                    // F1 is the player's HP fraction; the one kind whose chance is taken as configured: 0 never fires.
                    var minHpFraction = F(row.Param3);
                    if (e.FloatValue1 < minHpFraction) return Reply.None;
                    return FiresIf(CalcCountAndProb(ref p, ref random, NeedCount(row), F(row.Param1)), Reply.Plain);
                }
            case ESkillTrigger.OnPickupItem:
                {
                    double dropItemId = row.Param3;
                    return FiresIf(Matches(dropItemId, e.IntValue1) && CalcCountAndProb(ref p, ref random, NeedCount(row), Chance(row)), Reply.Plain);
                }
            case ESkillTrigger.OnShieldCreate:
                {
                    // No need count: Param2 is the shield's id.
                    double shieldId = row.Param2;
                    return FiresIf(Matches(shieldId, e.IntValue1) && CalcCountAndProb(ref p, ref random, 0, Chance(row)), Reply.Plain);
                }
            case ESkillTrigger.OnShieldBreak:
                {
                    double shieldId = row.Param3;
                    return FiresIf(Matches(shieldId, e.IntValue1) && CalcCountAndProb(ref p, ref random, NeedCount(row), Chance(row)), Reply.Plain);
                }
            case ESkillTrigger.OnBulletBounce:
                {
                    // No need count: Param2 and Param3 filter the bullet's id and class.
                    double bulletId = row.Param2, bulletClass = row.Param3;
                    return FiresIf(Matches(bulletId, e.IntValue1) && Matches(bulletClass, e.IntValue2) && CalcCountAndProb(ref p, ref random, 0, Chance(row)),
                        Reply.AtEventPointFacing);
                }
            case ESkillTrigger.OnBulletExplosion:
                {
                    double bulletId = row.Param3, bulletClass = row.Param4;
                    return FiresIf(Matches(bulletId, e.IntValue1) && Matches(bulletClass, e.IntValue2)
                        && CalcCountAndProb(ref p, ref random, NeedCount(row), Chance(row)), Reply.AtEventPoint);
                }
            case ESkillTrigger.OnBulletCreate:
                return OnBulletCreate(row, e, ref random, ref p);
            case ESkillTrigger.OnCrit:
                {
                    // I1 is the bullet id, I2 its class.
                    double bySummons = row.Param3, bulletId = row.Param4, bulletClass = row.Param5;
                    if (e.BoolValue1 && !On(bySummons)) return Reply.None;
                    return FiresIf(Matches(bulletId, e.IntValue1) && Matches(bulletClass, e.IntValue2)
                        && CalcCountAndProb(ref p, ref random, NeedCount(row), Chance(row)), Reply.AtEventEntity);
                }
            case ESkillTrigger.OnSkillRecursionOver:
                {
                    // I1 is the root skill's class, I2 its id.
                    double rootClass = row.Param1, rootId = row.Param2;
                    return FiresIf(Matches(rootClass, e.IntValue1) && Matches(rootId, e.IntValue2), Reply.Delayed);
                }
            case ESkillTrigger.OnSummonMonster:
                {
                    // I1 is the summoned creature's monster id, I2 its creature type.
                    double monsterId = row.Param1, creatureType = row.Param2;
                    return FiresIf(Matches(monsterId, e.IntValue1) && Matches(creatureType, e.IntValue2), Reply.AtEventEntity);
                }
            case ESkillTrigger.OnWaveStart or ESkillTrigger.OnWaveEnd:
                return Reply.AtEventEntity;
        }
        return Reply.None;
    }

    static Reply OnHit(in SkillTriggerConfig row, in TriggerInputs inputs, in SkillTriggerData e, ref RandomSeeds random, ref SkillProperties p)
    {
        // I1 is the hitting bullet's element.
        double ignoredElement = row.Param4;
        var cooldown = F(row.Param3);
        if (ignoredElement > 0 && e.IntValue1 == I(ignoredElement)) return Reply.None;
        if (inputs.CurrTime < p.CdTimer + cooldown) return Reply.None;
        p.CdTimer = inputs.CurrTime;
        return FiresIf(CalcCountAndProb(ref p, ref random, NeedCount(row), Chance(row)), Reply.AtEventEntity);
    }

    static Reply BulletHitEnemy(in SkillTriggerConfig row, in TriggerInputs inputs, in SkillTriggerData e, ref RandomSeeds random, ref SkillProperties p)
    {
        // I1 is the bullet id, I2 its class; the entity is the creature hit.
        double bulletId = row.Param3, bulletClass = row.Param4, targetBuffType = row.Param5, bySummons = row.Param6;
        if (e.BoolValue1 && !On(bySummons)) return Reply.None;
        if (!Matches(bulletId, e.IntValue1) || !Matches(bulletClass, e.IntValue2)) return Reply.None;
        var buffType = I(targetBuffType);
        if (buffType != 0 && (!inputs.Transforms.Has(e.Entity) || !HasBuffType(inputs, e.Entity, buffType))) return Reply.None;
        if (!CalcCountAndProb(ref p, ref random, NeedCount(row), Chance(row))) return Reply.None;
        p.SavedBulletId = e.IntValue1;
        return Reply.AtEventEntity;
    }

    static Reply AfterSkillCast(in SkillTriggerConfig row, in SkillTriggerData e, ref SkillProperties p)
    {
        // I1 is the cast skill's class, I2 its id; the entity and point are its target. The cast waits Param3.
        double skillClass = row.Param1, skillId = row.Param2, startAtTarget = row.Param4;
        if (!Matches(skillClass, e.IntValue1) || !Matches(skillId, e.IntValue2)) return Reply.None;
        if (On(startAtTarget))
        {
            p.StartInfo.StartEntity = e.Entity;
            p.StartInfo.StartPos = e.Pos;
        }
        p.PrevTarget = new SkillPrevTarget { Enable = true, Target = e.Entity, Pos = e.Pos };
        return Reply.Delayed;
    }

    static Reply OnBulletCreate(in SkillTriggerConfig row, in SkillTriggerData e, ref RandomSeeds random, ref SkillProperties p)
    {
        // I1 is the bullet id, I2 its class, F1 the id of the skill that fired it (0 when none).
        double bulletClass = row.Param4, ignoreOwnBullets = row.Param5;
        var bulletId = I(row.Param3);
        if (bulletId >= 1 && e.IntValue1 != bulletId) return Reply.None;
        if (!Matches(bulletClass, e.IntValue2)) return Reply.None;
        // Bullets fired by a skill of this id do not feed it again.
        if (On(ignoreOwnBullets) && e.FloatValue1 > 0 && MathHelper.FloatToInt(e.FloatValue1) == p.Id) return Reply.None;
        return FiresIf(CalcCountAndProb(ref p, ref random, NeedCount(row), Chance(row)), Reply.AtEventPoint);
    }

    static void Interval(in Firing f, ref RandomSeeds random, ref SkillProperties p)
    {
        ref readonly var row = ref f.Row.Trigger;
        var cd = F(row.Param1);
        // The first firing waits for an age of firstDelay, drawn anew in [firstDelay, lastDelay) when lastDelay is later.
        var first = F(row.Param2);
        var last = F(row.Param3);
        var onlyInWaves = On(row.Param4);
        if (onlyInWaves && !f.Inputs.InWave) return;
        if (!(cd > 0))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "技能配置錯誤, Trigger Interval 配置的 CD(param1) == 0, skillId:{0}", p.Id));
            cd = 1;
        }
        if (last > 0 && last > first) first += (last - first) * random.NextFloat();
        if (p.CreateTimer < first) return;
        if (float.IsPositiveInfinity(p.CdTimer))
        {
            // An infinite interval (a slowing factor at or below -1) would never count down: it waits while it holds
            // and fires again in the first evaluation where the interval is finite.
            if (!float.IsFinite(SkillHelper.CalcSkillCd(cd, f.Row, f.Master, f.Inputs.Lookups))) return;
            p.CdTimer = 0;
        }
        p.CdTimer -= f.Inputs.DeltaTime;
        if (p.CdTimer > 0) return;
        var next = SkillHelper.CalcSkillCd(cd, f.Row, f.Master, f.Inputs.Lookups);
        // A broken buff factor (NaN) waits like an infinite interval rather than firing every frame.
        p.CdTimer = float.IsNaN(next) ? float.PositiveInfinity : next;
        f.Fire(Plain);
    }

    static bool HasBuffType(in TriggerInputs inputs, Entity entity, int buffType) =>
        BuffHelper.CheckHasBuffType((BuffType)buffType, entity, inputs.Lookups.Buffs.BuffEntities, inputs.Lookups.Buffs.BuffTag);

    // The added buff's types (Param3, Param4, matched with I1) and the buff types the enemy must carry (Param5 to
    // Param8) count only from 1; an empty list accepts everything.
    static bool AddedBuffPasses(in TriggerInputs inputs, in SkillTriggerConfig row, in SkillTriggerData e)
    {
        int added1 = I(row.Param3), added2 = I(row.Param4);
        if ((added1 >= 1 || added2 >= 1) && !((added1 >= 1 && e.IntValue1 == added1) || (added2 >= 1 && e.IntValue1 == added2))) return false;
        Span<int> targetBuffTypes = [I(row.Param5), I(row.Param6), I(row.Param7), I(row.Param8)];
        var any = false;
        foreach (var type in targetBuffTypes)
        {
            if (type < 1) continue;
            if (HasBuffType(inputs, e.Entity, type)) return true;
            any = true;
        }
        return !any;
    }

    static bool KillPasses(in TriggerInputs inputs, in SkillTriggerConfig row, in SkillTriggerData e)
    {
        double targetBuffType = row.Param3, bulletId = row.Param4, bulletClass = row.Param5, critsOnly = row.Param6, bySummons = row.Param7,
            ignoredBulletId = row.Param8;
        if (e.BoolValue1 && !On(bySummons)) return false;
        if (On(critsOnly) && !e.IsCrit) return false;
        if (ignoredBulletId > 0 && e.BulletId == I(ignoredBulletId)) return false;
        if (I(targetBuffType) != 0 && !HasBuffType(inputs, e.Entity, I(targetBuffType))) return false;
        if (I(bulletId) >= 1) return e.BulletId == I(bulletId);
        if (I(bulletClass) >= 1)
            return CacheHelper.GetBulletConfig(e.BulletId, inputs.Lookups.Cache, out var bullet) && bullet.ClassId == I(bulletClass);
        return true;
    }
}
