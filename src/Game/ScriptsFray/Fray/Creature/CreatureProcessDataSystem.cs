// Applies every creature's queued data requests once per frame and leaves each drained queue switched off.
// Senders are jobs and other entities' code that must not write the creature themselves. No pause test: revives,
// wave set-up and heals sent while paused take effect at once. Main thread, a plain loop: requests are few.
using System.Globalization;
using Fray.Engine;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;

namespace Fray;

// Before hit resolution, so the heals that hits queue (cure bullets, transfusion) are applied in the next frame.
[UpdateInGroup(typeof(CreatureSystemGroup)), UpdateBefore(typeof(Creature.CreatureHitSystem))]
public sealed class CreatureProcessDataSystem() : BattleSystem(BattleNeeds.Battle)
{
    EntityQuery _creatures = null!;
    EntityQuery _bullets = null!;
    readonly List<Entity> _visit = [];

    protected override void CreateQueries()
    {
        _creatures = World.Query().With<CreatureStatusProcessBuffer>().With<CreatureProperties>().With<StatusOriginScale>()
            .With<StatusForward>().With<LocalTransform>().With<SummonEntities>().With<ShieldList>();
        _bullets = World.Query().With<BulletProperties>();
        RequireForUpdate(_creatures);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        var ctx = new Context(World, frame.Mission, frame.Cache, Commands);
        // Switches are recorded, so the set of visited creatures is the one the update started with.
        _visit.Clear();
        _creatures.GetEntities(_visit);
        foreach (var entity in _visit)
        {
            var queue = World.GetBuffer<CreatureStatusProcessBuffer>(entity);
            for (var i = queue.Length - 1; i >= 0; i--)
            {
                var entry = queue[i];
                queue.RemoveAt(i);
                Apply(entity, entry, ctx);
            }
            if (queue.Length == 0) Commands.SetEnabled<CreatureStatusProcessBuffer>(entity, false);
        }
        _visit.Clear();
    }

    /// <summary>Everything one update's requests read and write, gathered once.</summary>
    readonly struct Context(World world, GlobalAspect global, CacheAspect cache, EntityCommandBuffer commands)
    {
        public readonly World World = world;
        public readonly GlobalAspect Global = global;
        public readonly CacheAspect Cache = cache;
        public readonly EntityCommandBuffer Commands = commands;
        public readonly AttrLookups Attr = AttrLookups.From(world, cache.Cache, readOnly: false);
        public readonly BufferLookup<SkillEntities> Skills = world.GetBufferLookup<SkillEntities>(true);
        public readonly ComponentLookup<SkillTag> SkillTags = world.GetComponentLookup<SkillTag>(true);
    }

    void Apply(Entity entity, in CreatureStatusProcessBuffer entry, in Context ctx)
    {
        ref var creature = ref World.GetRef<CreatureProperties>(entity);
        switch (entry.Type)
        {
            case ECreatureDataProcess.Cure:
                if (BuffHelper.GetHasBuff(entity, ctx.Attr.Buffs, BuffType.DisableCure)) return;
                ProcessCure(entity, entry, ref creature, ctx);
                return;
            case ECreatureDataProcess.Cure2:
                ProcessCure(entity, entry, ref creature, ctx);
                return;
            case ECreatureDataProcess.CostHp:
                {
                    // The share comes from the script UI; a negative one would heal past the maximum.
                    var share = MathF.Max(0, entry.AddPercent);
                    creature.CurHp -= share * MaxHp(entity, ctx);
                    if (creature.CurHp < 1f) creature.CurHp = 1f;
                    return;
                }
            case ECreatureDataProcess.RestoreHp:
                creature.CurHp = MaxHp(entity, ctx);
                return;
            case ECreatureDataProcess.AddScale:
                ProcessScaleChange(entry, ref World.GetRef<StatusOriginScale>(entity));
                return;
            case ECreatureDataProcess.AddMaxHp:
                ProcessAddMaxHp(entry, entity, ref creature, ctx);
                return;
            case ECreatureDataProcess.AddShield:
                ProcessAddShield(entry, entity, ctx);
                return;
            case ECreatureDataProcess.SummonEntitiesDie:
                {
                    var summons = World.GetBuffer<SummonEntities>(entity);
                    for (var i = summons.Length - 1; i >= 0; i--)
                        if (summons[i].Value == entry.EntityValue) summons.RemoveAt(i);
                    return;
                }
            case ECreatureDataProcess.Teleport:
                World.GetRef<LocalTransform>(entity).Position = entry.Float3Value;
                return;
            case ECreatureDataProcess.CastBulletAction:
                CastBulletAction(entity, entry, ctx);
                return;
            case ECreatureDataProcess.UnbindBullet:
                UnbindBullet(entity, entry.IntValue1, ctx);
                return;
            case ECreatureDataProcess.AddAttr:
                AddAttr(entity, entry, ctx);
                return;
            case ECreatureDataProcess.AddSellPrice:
                if (World.Has<LocalPlayerTag>(entity)) World.GetRef<LocalPlayerTag>(entity).SellPriceFactor += entry.FloatValue1;
                return;
            case ECreatureDataProcess.LostHpPercent:
                {
                    var v = creature.CurHp - entry.FloatValue1 * MaxHp(entity, ctx);
                    creature.CurHp = v > 0 ? v : 1f;
                    return;
                }
            case ECreatureDataProcess.SetHpPercent:
                {
                    var target = entry.FloatValue1 * MaxHp(entity, ctx);
                    if (creature.CurHp > target) creature.CurHp = target;
                    return;
                }
            case ECreatureDataProcess.SetMoveSpeed:
                // Only monsters that move have a move record; the player and the characters ignore it.
                if (World.Has<MonsterMove>(entity)) World.GetRef<MonsterMove>(entity).MoveSpeed = entry.FloatValue1;
                return;
            case ECreatureDataProcess.RevertMoveSpeed:
                if (World.Has<MonsterMove>(entity))
                {
                    ref var move = ref World.GetRef<MonsterMove>(entity);
                    move.MoveSpeed = move.OriginSpeed;
                }
                return;
            case ECreatureDataProcess.SetHp:
                creature.FullHp = entry.FloatValue1;
                creature.CurHp = entry.FloatValue2;
                return;
            case ECreatureDataProcess.SetMasterActive:
                if (World.Has<StatusActive>(entity)) World.GetRef<StatusActive>(entity).Value = entry.BoolValue;
                return;
            default:
                return;
        }
    }

    static float MaxHp(Entity entity, in Context ctx) => AttrHelper.CalcMaxHp(entity, ctx.Attr);

    /// <summary>The heal of Cure and Cure2; the number shown is the amount before the clamp at the maximum.</summary>
    static void ProcessCure(Entity entity, in CreatureStatusProcessBuffer entry, ref CreatureProperties creature, in Context ctx)
    {
        var max = MaxHp(entity, ctx);
        // A negative share lowers the heal, and a heal of nothing or less is refused below: a cure can never pass the
        // maximum, so the share needs no clamp here (unlike CostHp).
        var amount = entry.AddPercent == 0 ? entry.AddValue : entry.AddValue + max * entry.AddPercent;
        var factor = BuffHelper.GetBuffAddFactor(entity, ctx.Attr.Buffs, BuffType.CureHpFactor);
        var cure = BuffHelper.CalcFactor(amount, factor);
        if (cure <= 0)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "CureHp error, add Value Less 0, value: {0}", cure));
            return;
        }
        if (!(max > creature.CurHp)) return;
        var old = creature.CurHp;
        var now = max < old + cure ? max : old + cure;
        creature.CurHp = now;
        SkillHelper.DoSkillTrigger(entity, ctx.Skills, ctx.SkillTags,
            new SkillTriggerData(ESkillTrigger.OnHpChanged) { FloatValue1 = old / max, FloatValue2 = now / max }, ctx.Commands);
        SkillHelper.DoSkillTrigger(entity, ctx.Skills, ctx.SkillTags, new SkillTriggerData(ESkillTrigger.AfterCure), ctx.Commands);
        if (entry.BoolValue) return;
        ctx.Commands.SetEnabled<DamageNumberBuffer>(entity, true);
        ctx.Commands.AppendToBuffer(entity, new DamageNumberBuffer { Value = cure, IsCure = true });
    }

    static void ProcessScaleChange(in CreatureStatusProcessBuffer entry, ref StatusOriginScale originScale)
    {
        var s = originScale.Value;
        if (entry.AddValue != 0) s += entry.AddValue;
        if (entry.AddPercent != 0) s = BuffHelper.CalcFactor(s, entry.AddPercent);
        originScale.Value = s;
    }

    static void ProcessAddMaxHp(in CreatureStatusProcessBuffer entry, Entity entity, ref CreatureProperties creature, in Context ctx)
    {
        var d = entry.AddPercent == 0 ? entry.AddValue : entry.AddValue + MaxHp(entity, ctx) * entry.AddPercent;
        creature.FullHp += d;
        if (d == 0) return;
        creature.CurHp += d;
        if (creature.CurHp <= 0) creature.CurHp = 1;
    }

    /// <summary>A shield of an id the creature already holds is not refreshed; the event is raised either way.</summary>
    void ProcessAddShield(in CreatureStatusProcessBuffer entry, Entity entity, in Context ctx)
    {
        var v = 1f;
        if (entry.AddPercent > 0)
        {
            v = MaxHp(entity, ctx) * entry.AddPercent;
            if (!(v > 0)) v = 1f;
        }
        var shields = World.GetBuffer<ShieldList>(entity);
        var found = false;
        for (var i = shields.Length - 1; i >= 0 && !found; i--) found = shields[i].Id == entry.IntValue1;
        if (!found)
        {
            uint uid = 0;
            if (entry.IntValue2 >= 1)
            {
                uid = ctx.Global.GetUid();
                ctx.Commands.AppendToBuffer(ctx.Global.Entity, new EffectCreateBuffer
                {
                    ResourceId = entry.IntValue2,
                    Rotation = default,
                    Scale = World.Get<LocalTransform>(entity).Scale * entry.FloatValue1,
                    Parent = entity,
                    Uid = uid,
                    From = EEffectFrom.None,
                    Loop = true,
                    GunEntity = Entity.Null,
                });
            }
            ctx.Commands.AppendToBuffer(entity, new ShieldList
            {
                Id = entry.IntValue1, Value = v, MaxValue = v, ShieldEffectUid = uid, BreakSound = entry.IntValue3,
            });
        }
        SkillHelper.DoSkillTrigger(entity, ctx.Skills, ctx.SkillTags,
            new SkillTriggerData(ESkillTrigger.OnShieldCreate) { IntValue1 = entry.IntValue1 }, ctx.Commands);
    }

    // Walks every bullet of the battle: there is no index of bullets by master, and these requests are rare.
    void CastBulletAction(Entity entity, in CreatureStatusProcessBuffer entry, in Context ctx)
    {
        var behaviourId = MathHelper.FloatToInt(entry.AddValue);
        foreach (var bullet in _bullets)
        {
            if (!World.Has<BulletTriggerData>(bullet)) continue;
            var props = World.Get<BulletProperties>(bullet);
            if (props.MasterCreature != entity || !ctx.Cache.GetBulletConfig(props.BulletId, out var row)) continue;
            if (props.BulletId != entry.IntValue1 && row.ClassId != entry.IntValue2) continue;
            ctx.Commands.SetEnabled<BulletTriggerBuffer>(bullet, true);
            ctx.Commands.SetEnabled<BulletBehaviourBuffer>(bullet, true);
            BulletHelper.AddBehaviour(ctx.Cache, behaviourId, bullet, ctx.Commands);
        }
    }

    /// <summary>An entry whose bullet has lost its bullet record stays in the list.</summary>
    void UnbindBullet(Entity entity, int bulletId, in Context ctx)
    {
        if (!World.TryGetBuffer<BindingBullet>(entity, out var bound)) return;
        for (var i = bound.Length - 1; i >= 0; i--)
        {
            var bullet = bound[i].Value;
            if (!World.TryGet<BulletProperties>(bullet, out var props) || props.BulletId != bulletId) continue;
            ctx.Commands.SetEnabled<BulletDestroyTag>(bullet, true);
            bound.RemoveAt(i);
        }
    }

    /// <summary>Only the local player holds attributes; linked attributes follow by amount x multiplier x factor.</summary>
    void AddAttr(Entity entity, in CreatureStatusProcessBuffer entry, in Context ctx)
    {
        if (!World.Has<FightAttributes>(entity)) return;
        var attr = (EAttr)entry.IntValue1;
        var r = AttrHelper.AddAttr(entity, attr, entry.FloatValue1, ctx.Attr);
        if (entry.BoolValue || !World.TryGetBuffer<FightAttrLink>(entity, out var links)) return;
        for (var i = 0; i < links.Length; i++)
        {
            var link = links[i];
            if (link.Source == attr) AttrHelper.AddAttr(entity, link.Target, entry.FloatValue1 * r * link.Factor, ctx.Attr);
        }
    }
}
