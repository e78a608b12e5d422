// Decides, once a frame, which skills fire: from the skill's trigger row, the events that reached it and its own
// clock and counters. Each firing leaves one fire request for the target stage, which runs right after it. Runs
// while paused too, where only the local player's non-interval skills are evaluated; events that meet a closed
// gate wait for the frame it opens. Also ends recursive casts, 15 s after their cast delay.
using System.Globalization;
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
            AttrLookups.From(World, frame.Cache.Cache), World.GetComponentLookup<LocalToWorld>(true), World.GetBufferLookup<SkillTriggerData>(),
            Commands.AsParallelWriter());
        _skills.RunParallel(new TriggerJob(inputs), LightRowsPerBatch);
    }

    /// <summary>The battle state and look-ups one update's jobs share, copied before scheduling.</summary>
    public readonly struct TriggerInputs(bool inPause, bool inWave, bool inMonsterPause, float deltaTime, float currTime, Entity mission,
        AttrLookups lookups, ComponentLookup<LocalToWorld> transforms, BufferLookup<SkillTriggerData> events, EntityCommandBuffer.ParallelWriter writer)
    {
        public readonly bool InPause = inPause;
        public readonly bool InWave = inWave;
        public readonly bool InMonsterPause = inMonsterPause;
        public readonly float DeltaTime = deltaTime;
        public readonly float CurrTime = currTime;
        public readonly Entity Mission = mission;
        public readonly AttrLookups Lookups = lookups;
        public readonly ComponentLookup<LocalToWorld> Transforms = transforms;
        public readonly BufferLookup<SkillTriggerData> Events = events;
        public readonly EntityCommandBuffer.ParallelWriter Writer = writer;
    }

    public readonly struct TriggerJob(TriggerInputs inputs) : IJobEntity<RandomSeeds, MasterCreature, SkillProperties>
    {
        readonly TriggerInputs _inputs = inputs;

        public void Execute(in EntityContext context, ref RandomSeeds random, ref MasterCreature master, ref SkillProperties properties)
        {
            var skill = context.Entity;
            var sortKey = context.IndexInQuery;
            ref readonly var l = ref _inputs.Lookups;
            if (!CacheHelper.GetSkillConfig(properties.Id, l.Cache, out var row)) return;
            if (!l.Creature.TryGet(master.Value, out var owner)) return;
            if (!GateOpen(row.Trigger.Method, owner)) return;

            var events = _inputs.Events[skill];
            if (properties.RootSkillId >= 1)
            {
                Recursive(skill, master.Value, row, ref properties, sortKey);
                events.Clear();
                return;
            }
            if (properties.IsOver)
            {
                events.Clear();
                return;
            }
            var method = row.Trigger.Method;
            if (method > ESkillTrigger.OnHpChanged)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "配置了不存在的SkillTrigger:{0}", (int)method));
                events.Clear();
                return;
            }
            var ctx = new Firing(skill, sortKey, master.Value, in row, in _inputs);
            Dispatch(ctx, events, ref random, ref properties);
            events.Clear();
        }

        /// <summary>During a pause only the local player's non-interval skills run; monsters freeze in a monster pause; summons and characters wait for a wave.</summary>
        bool GateOpen(ESkillTrigger method, in CreatureProperties owner)
        {
            if (_inputs.InPause && (owner.Type != ECreatureType.LocalPlayer || method == ESkillTrigger.Interval)) return false;
            if (_inputs.InMonsterPause && owner.Team == ETeamId.Monster) return false;
            var waitsForWave = owner.Type is ECreatureType.Summon or ECreatureType.Turret or ECreatureType.Landmine or ECreatureType.Character;
            return !(waitsForWave && !_inputs.InWave);
        }

        // A recursive cast ignores its trigger row: it fires once when its age reaches its cast delay, then removes
        // itself and the buffs it gave.
        void Recursive(Entity skill, Entity master, in SkillConfig row, ref SkillProperties properties, int sortKey)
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

    static SkillTargetTags Plain => default;
    static SkillTargetTags Kind(ESkillTrigger kind) => new() { TriggerType = kind };
    static SkillTargetTags KindE(ESkillTrigger kind, in SkillTriggerData e) => new() { TriggerType = kind, EntityValue = e.Entity };
    static SkillTargetTags KindP(ESkillTrigger kind, in SkillTriggerData e) => new() { TriggerType = kind, PosValue = e.Pos };
    static SkillTargetTags KindEF(ESkillTrigger kind, in SkillTriggerData e) => new() { TriggerType = kind, EntityValue = e.Entity, Forward = e.Forward };
    static SkillTargetTags KindPF(ESkillTrigger kind, in SkillTriggerData e) => new() { TriggerType = kind, PosValue = e.Pos, Forward = e.Forward };
    static SkillTargetTags Delayed(float castDelay) => new() { CastDelay = castDelay };


    /// <summary>An id filter: 0 accepts everything.</summary>
    static bool Match(double p, int value) => I(p) == 0 || I(p) == value;

    /// <summary>A configured chance not above 0 means always.</summary>
    static float Prob(in SkillTriggerConfig t) => F(t.Param1) > 0 ? F(t.Param1) : 1;

    /// <summary>Counts one passing event; every needCount-th rolls the chance (each with 1 or less).</summary>
    public static bool CalcCountAndProb(ref SkillProperties properties, ref RandomSeeds random, int needCount, float prob)
    {
        properties.CountFlag += 1;
        if (properties.CountFlag < needCount) return false;
        properties.CountFlag = 0;
        return random.NextFloat() < prob;
    }

    static void Dispatch(in Firing f, DynamicBuffer<SkillTriggerData> events, ref RandomSeeds random, ref SkillProperties p)
    {
        ref readonly var t = ref f.Row.Trigger;
        var method = t.Method;
        var prob = Prob(t);
        var need = I(t.Param2);
        switch (method)
        {
            case ESkillTrigger.OnCreate:
                f.Fire(Plain);
                p.IsOver = true;
                return;
            case ESkillTrigger.Delay:
                if (p.CreateTimer < F(t.Param1)) return;
                f.Fire(Plain);
                p.IsOver = true;
                return;
            case ESkillTrigger.Interval:
                Interval(f, ref random, ref p);
                return;
            case ESkillTrigger.OnRevive:
                foreach (ref readonly var e in events.AsSpan())
                {
                    if (e.Type != ESkillTrigger.OnRevive) continue;
                    f.Fire(Plain);
                    return;
                }
                return;
        }

        foreach (ref readonly var e in events.AsSpan())
        {
            switch (method)
            {
                case ESkillTrigger.OnHit when e.Type == ESkillTrigger.OnHit:
                    if (t.Param4 > 0 && e.IntValue1 == I(t.Param4)) break;
                    if (f.Inputs.CurrTime < p.CdTimer + F(t.Param3)) break;
                    p.CdTimer = f.Inputs.CurrTime;
                    if (CalcCountAndProb(ref p, ref random, need, prob)) f.Fire(KindE(method, e));
                    break;
                case ESkillTrigger.OnEnterAttack when e.Type == method:
                    f.Fire(Kind(method));
                    break;
                case ESkillTrigger.BulletHitEnemy when e.Type == method:
                    if (e.BoolValue1 && I(t.Param6) != 1) break;
                    if (!Match(t.Param3, e.IntValue1) || !Match(t.Param4, e.IntValue2)) break;
                    if (I(t.Param5) != 0 && (!f.Inputs.Transforms.Has(e.Entity) || !HasBuffType(f, e.Entity, I(t.Param5)))) break;
                    if (!CalcCountAndProb(ref p, ref random, need, prob)) break;
                    p.SavedBulletId = e.IntValue1;
                    f.Fire(KindE(method, e));
                    break;
                case ESkillTrigger.AddBuffToEnemy when e.Type == method:
                    if (!AddedBuffPasses(f, t, e)) break;
                    if (CalcCountAndProb(ref p, ref random, need, prob)) f.Fire(KindE(method, e));
                    break;
                case ESkillTrigger.KillEnemy when e.Type == method:
                    if (!KillPasses(f, t, e)) break;
                    if (CalcCountAndProb(ref p, ref random, need, prob)) f.Fire(KindEF(method, e));
                    break;
                case ESkillTrigger.KillBoss when e.Type == method:
                    if (CalcCountAndProb(ref p, ref random, 1, prob)) f.Fire(KindEF(method, e));
                    break;
                case ESkillTrigger.AfterSkillCast when e.Type == method:
                    if (!Match(t.Param1, e.IntValue1) || !Match(t.Param2, e.IntValue2)) break;
                    if (I(t.Param4) == 1)
                    {
                        p.StartInfo.StartEntity = e.Entity;
                        p.StartInfo.StartPos = e.Pos;
                    }
                    p.PrevTarget = new SkillPrevTarget { Enable = true, Target = e.Entity, Pos = e.Pos };
                    f.Fire(Delayed(F(t.Param3)));
                    break;
                case ESkillTrigger.OnHpLessThan when e.Type == ESkillTrigger.OnHpChanged:
                    if (e.FloatValue2 <= F(t.Param1) && F(t.Param1) < e.FloatValue1) f.Fire(Plain);
                    break;
                case ESkillTrigger.OnHpMoreThan when e.Type == ESkillTrigger.OnHpChanged:
                    if (e.FloatValue1 < F(t.Param1) && F(t.Param1) <= e.FloatValue2) f.Fire(Plain);
                    break;
                case ESkillTrigger.OnHpLoss when e.Type == ESkillTrigger.OnHpChanged:
                    {
                        var loss = e.FloatValue1 - e.FloatValue2;
                        if (!(loss > 0)) break;
                        p.CountFlag += loss;
                        if (p.CountFlag >= F(t.Param2) && CalcCountAndProb(ref p, ref random, 0, prob)) f.Fire(Plain);
                        break;
                    }
                case ESkillTrigger.AfterCure or ESkillTrigger.OnDead or ESkillTrigger.OnHpChanged when e.Type == method:
                    if (CalcCountAndProb(ref p, ref random, 0, prob)) f.Fire(Plain);
                    break;
                case ESkillTrigger.OnMove1M or ESkillTrigger.OnPickupGold or ESkillTrigger.OnLevelUp or ESkillTrigger.OnDodge when e.Type == method:
                    if (CalcCountAndProb(ref p, ref random, need, prob)) f.Fire(Plain);
                    break;
                case ESkillTrigger.OnDropMaterial when e.Type == method:
                    if (CalcCountAndProb(ref p, ref random, need, prob)) f.Fire(KindP(method, e));
                    break;
                case ESkillTrigger.OnPickupMaterial when e.Type == method:
                    p.CountFlag += e.IntValue1;
                    if (p.CountFlag < need) break;
                    p.CountFlag = 0;
                    if (CalcCountAndProb(ref p, ref random, 0, prob)) f.Fire(Plain);
                    break;
                case ESkillTrigger.OnPickupHp when e.Type == method:
                    // The one kind whose chance is taken as configured: 0 never fires.
                    if (e.FloatValue1 < F(t.Param3)) break;
                    if (CalcCountAndProb(ref p, ref random, need, F(t.Param1))) f.Fire(Plain);
                    break;
                case ESkillTrigger.OnPickupItem when e.Type == method:
                    if (Match(t.Param3, e.IntValue1) && CalcCountAndProb(ref p, ref random, need, prob)) f.Fire(Plain);
                    break;
                case ESkillTrigger.OnShieldCreate when e.Type == method:
                    if (Match(t.Param2, e.IntValue1) && CalcCountAndProb(ref p, ref random, 0, prob)) f.Fire(Plain);
                    break;
                case ESkillTrigger.OnShieldBreak when e.Type == method:
                    if (Match(t.Param3, e.IntValue1) && CalcCountAndProb(ref p, ref random, need, prob)) f.Fire(Plain);
                    break;
                case ESkillTrigger.OnBulletBounce when e.Type == method:
                    if (Match(t.Param2, e.IntValue1) && Match(t.Param3, e.IntValue2) && CalcCountAndProb(ref p, ref random, 0, prob))
                        f.Fire(KindPF(method, e));
                    break;
                case ESkillTrigger.OnBulletExplosion when e.Type == method:
                    if (Match(t.Param3, e.IntValue1) && Match(t.Param4, e.IntValue2) && CalcCountAndProb(ref p, ref random, need, prob))
                        f.Fire(KindP(method, e));
                    break;
                case ESkillTrigger.OnBulletCreate when e.Type == method:
                    if (I(t.Param3) >= 1 && e.IntValue1 != I(t.Param3)) break;
                    if (!Match(t.Param4, e.IntValue2)) break;
                    // Bullets fired by a skill of this id do not feed it again.
                    if (I(t.Param5) == 1 && e.FloatValue1 > 0 && MathHelper.FloatToInt(e.FloatValue1) == p.Id) break;
                    if (CalcCountAndProb(ref p, ref random, need, prob)) f.Fire(KindP(method, e));
                    break;
                case ESkillTrigger.OnCrit when e.Type == method:
                    if (e.BoolValue1 && I(t.Param3) != 1) break;
                    if (Match(t.Param4, e.IntValue1) && Match(t.Param5, e.IntValue2) && CalcCountAndProb(ref p, ref random, need, prob))
                        f.Fire(KindE(method, e));
                    break;
                case ESkillTrigger.OnSkillRecursionOver when e.Type == method:
                    if (Match(t.Param1, e.IntValue1) && Match(t.Param2, e.IntValue2)) f.Fire(Delayed(F(t.Param3)));
                    break;
                case ESkillTrigger.OnSummonMonster when e.Type == method:
                    if (Match(t.Param1, e.IntValue1) && Match(t.Param2, e.IntValue2)) f.Fire(KindE(method, e));
                    break;
                case ESkillTrigger.OnWaveStart or ESkillTrigger.OnWaveEnd when e.Type == method:
                    f.Fire(KindE(method, e));
                    break;
            }
        }
    }

    static void Interval(in Firing f, ref RandomSeeds random, ref SkillProperties p)
    {
        ref readonly var t = ref f.Row.Trigger;
        var cd = F(t.Param1);
        var first = F(t.Param2);
        var last = F(t.Param3);
        if (I(t.Param4) == 1 && !f.Inputs.InWave) return;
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

    static bool HasBuffType(in Firing f, Entity entity, int buffType) =>
        BuffHelper.CheckHasBuffType((BuffType)buffType, entity, f.Inputs.Lookups.Buffs.BuffEntities, f.Inputs.Lookups.Buffs.BuffTag);

    // Ids P3, P4 and buff types P5 to P8 count only from 1; an empty list accepts everything.
    static bool AddedBuffPasses(in Firing f, in SkillTriggerConfig t, in SkillTriggerData e)
    {
        int id1 = I(t.Param3), id2 = I(t.Param4);
        if ((id1 >= 1 || id2 >= 1) && !((id1 >= 1 && e.IntValue1 == id1) || (id2 >= 1 && e.IntValue1 == id2))) return false;
        Span<int> types = [I(t.Param5), I(t.Param6), I(t.Param7), I(t.Param8)];
        var any = false;
        foreach (var type in types)
        {
            if (type < 1) continue;
            if (HasBuffType(f, e.Entity, type)) return true;
            any = true;
        }
        return !any;
    }

    static bool KillPasses(in Firing f, in SkillTriggerConfig t, in SkillTriggerData e)
    {
        if (e.BoolValue1 && I(t.Param7) != 1) return false;
        if (I(t.Param6) == 1 && !e.IsCrit) return false;
        if (t.Param8 > 0 && e.BulletId == I(t.Param8)) return false;
        if (I(t.Param3) != 0 && !HasBuffType(f, e.Entity, I(t.Param3))) return false;
        if (I(t.Param4) >= 1) return e.BulletId == I(t.Param4);
        if (I(t.Param5) >= 1)
            return CacheHelper.GetBulletConfig(e.BulletId, f.Inputs.Lookups.Cache, out var bullet) && bullet.ClassId == I(t.Param5);
        return true;
    }
}
