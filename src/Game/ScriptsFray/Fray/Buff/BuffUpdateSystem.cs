// Applies the queued Add and Remove entries of every buff: fills or clears its numbers by its type, starts or ends
// freezes and the damage bullet, tells the attacker's skills, plays the removal effect and destroys removed buffs.
// No pause test: a buff added or removed during a pause takes effect at once. At most one buff per master is removed
// per frame, so removal effects and looped looks of one creature change one at a time.
using System.Globalization;
using Fray.Engine;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(BuffSystemGroup))]
public sealed partial class BuffUpdateSystem() : BattleSystem(BattleNeeds.Battle)
{
    EntityQuery _pending = null!;
    readonly List<Entity> _visit = [];
    // Masters that had a buff removed in this update.
    readonly HashSet<Entity> _removedMasters = [];

    protected override void CreateQueries()
    {
        _pending = World.Query().With<BuffUpdateBuffer>().WithPresent<BuffProperties>();
        RequireForUpdate(_pending);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        var ctx = new Context(World, frame.Mission, frame.Cache, Commands);
        _visit.Clear();
        _removedMasters.Clear();
        _pending.GetEntities(_visit);
        foreach (var buff in _visit) Process(buff, ctx);
        _visit.Clear();
        _removedMasters.Clear();
    }

    /// <summary>Everything one update reads and records, gathered once.</summary>
    readonly struct Context(World world, GlobalAspect global, CacheAspect cache, EntityCommandBuffer ecb)
    {
        public readonly GlobalAspect Global = global;
        public readonly CacheAspect Cache = cache;
        public readonly EntityCommandBuffer Ecb = ecb;
        public readonly AttrLookups Attr = AttrLookups.From(world, cache.Cache);
        public readonly ComponentLookup<BuffCommonData> Common = world.GetComponentLookup<BuffCommonData>(true);
        public readonly ComponentLookup<BuffBindBullet> Bound = world.GetComponentLookup<BuffBindBullet>(true);
        public readonly ComponentLookup<BulletProperties> Bullets = world.GetComponentLookup<BulletProperties>(true);
        public readonly ComponentLookup<LocalTransform> Transforms = world.GetComponentLookup<LocalTransform>(true);
        public readonly ComponentLookup<CharacterProperties> Characters = world.GetComponentLookup<CharacterProperties>(true);
        public readonly ComponentLookup<EnterFreezeTag> EnterFreeze = world.GetComponentLookup<EnterFreezeTag>(true);
        public readonly ComponentLookup<ExitFreezeTag> ExitFreeze = world.GetComponentLookup<ExitFreezeTag>(true);
        public readonly BufferLookup<SkillEntities> Skills = world.GetBufferLookup<SkillEntities>(true);
        public readonly ComponentLookup<SkillTag> SkillTags = world.GetComponentLookup<SkillTag>(true);
    }

    void Process(Entity buff, in Context ctx)
    {
        var props = World.Get<BuffProperties>(buff);
        var entries = World.GetBuffer<BuffUpdateBuffer>(buff);
        // A buff outlives its master when the master is destroyed before its removals were applied; nothing would
        // ever look at it again, so it goes now, whatever its entries say (an addition to the update rule, on purpose).
        if (!World.Exists(props.Master))
        {
            entries.Clear();
            BulletHelper.ClearBuffBindBullet(buff, ctx.Bound, ctx.Bullets, ctx.Ecb);
            ctx.Ecb.AppendToBuffer(ctx.Global.Entity, new EntityDestroyBuffer { Value = buff });
            ctx.Ecb.SetEnabled<BuffUpdateBuffer>(buff, false);
            return;
        }
        if (!ctx.Cache.GetBuffConfig(props.BuffId, out var row))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "找不到buffConfig, buffId:{0}", props.BuffId));
            return;
        }
        // Entries wait until the master is a creature again (it may not be set up yet).
        if (!ctx.Attr.Creature.Has(props.Master)) return;

        for (var i = entries.Length - 1; i >= 0; i--)
        {
            var update = entries[i].Value;
            if (update == EBuffUpdate.Remove && _removedMasters.Contains(props.Master)) continue;
            entries.RemoveAt(i);
            switch (update)
            {
                case EBuffUpdate.Add:
                    ApplyAdd(buff, props, row, ctx);
                    break;
                case EBuffUpdate.Remove:
                    _removedMasters.Add(props.Master);
                    ApplyRemove(buff, props, row, ctx);
                    break;
                default:
                    continue;
            }
            ApplyTypeRule(buff, props, row, update, ctx);
            // The buff's numbers were just set or switched: what the master's attributes are worked out from changed.
            AttrVersion.Touch(props.Master, ctx.Attr.Buffs.Versions, ctx.Ecb);
        }
        if (entries.IsEmpty) ctx.Ecb.SetEnabled<BuffUpdateBuffer>(buff, false);
    }

    static void ApplyAdd(Entity buff, in BuffProperties props, in BuffConfig row, in Context ctx)
    {
        var trigger = new SkillTriggerData(ESkillTrigger.AddBuffToEnemy) { Entity = props.Master, IntValue1 = (int)row.BuffType };
        SkillHelper.DoSkillTrigger(props.Attacker, ctx.Skills, ctx.SkillTags, trigger, ctx.Ecb);
        if (row.BulletId >= 1)
            BulletHelper.BindBuffBullet(ctx.Global, buff, props, ctx.Bound, ctx.Transforms, ctx.Attr, ctx.Characters, row.BulletId);
    }

    static void ApplyRemove(Entity buff, in BuffProperties props, in BuffConfig row, in Context ctx)
    {
        var mission = ctx.Global.Entity;
        if (row.RemoveEffectId >= 1 && ctx.Transforms.TryGet(props.Master, out var at))
        {
            ctx.Ecb.AppendToBuffer(mission, new EffectCreateBuffer
            {
                ResourceId = row.RemoveEffectId, Pos = at.Position, Scale = at.Scale,
            });
        }
        BulletHelper.ClearBuffBindBullet(buff, ctx.Bound, ctx.Bullets, ctx.Ecb);
        // The count includes this buff: the looped look goes with the last buff of its id.
        if (BuffHelper.GetExistsBuffIdCount(props.BuffId, props.Master, ctx.Attr.Buffs.BuffEntities, ctx.Attr.Buffs.BuffTag) <= 1)
        {
            ctx.Ecb.AppendToBuffer(mission, new DestroyEffectByFrom
            {
                Parent = props.Master, Uid = 0, From = EEffectFrom.Buff, FromId = props.BuffId,
            });
        }
        ctx.Ecb.AppendToBuffer(mission, new EntityDestroyBuffer { Value = buff });
    }

    static void ApplyTypeRule(Entity buff, in BuffProperties props, in BuffConfig row, EBuffUpdate update, in Context ctx)
    {
        if (row.BuffType == BuffType.Freeze)
        {
            RaiseFreeze(props, row, update, ctx);
            return;
        }
        if (GetCommonData(row, out var data)) TryProcessCommonData(ctx.Common, buff, props.BuffId, update, data, ctx.Ecb);
    }

    static void RaiseFreeze(in BuffProperties props, in BuffConfig row, EBuffUpdate update, in Context ctx)
    {
        var master = props.Master;
        if (update == EBuffUpdate.Add && ctx.EnterFreeze.Has(master))
        {
            ctx.Ecb.Set(master, new EnterFreezeTag { Uid = props.Uid, BanCollisionDamage = row.Param1 == 1, BanRepel = row.Param2 == 1 });
            ctx.Ecb.SetEnabled<EnterFreezeTag>(master, true);
        }
        else if (update == EBuffUpdate.Remove && ctx.ExitFreeze.Has(master))
        {
            ctx.Ecb.Set(master, new ExitFreezeTag { Uid = props.Uid });
            ctx.Ecb.SetEnabled<ExitFreezeTag>(master, true);
        }
    }

    /// <summary>
    /// Remove records switching the buff's numbers off; Add records setting them to newData and switching them on;
    /// any other value does nothing. A buff without the component is left alone.
    /// </summary>
    public static void TryProcessCommonData(ComponentLookup<BuffCommonData> commonDataLookup, Entity buffEntity, int buffId,
        EBuffUpdate updateType, in BuffCommonData newData, EntityCommandBuffer ecb)
    {
        if (!commonDataLookup.Has(buffEntity)) return;
        switch (updateType)
        {
            case EBuffUpdate.Remove:
                ecb.SetEnabled<BuffCommonData>(buffEntity, false);
                return;
            case EBuffUpdate.Add:
                ecb.Set(buffEntity, newData);
                ecb.SetEnabled<BuffCommonData>(buffEntity, true);
                return;
            default:
                return;
        }
    }
}
