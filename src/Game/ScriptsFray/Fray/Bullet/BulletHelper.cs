// Bullet rules shared by the bullet factory, the bullet systems and the buff code: speed, split plan, explosion
// radius, behaviours, buff-bound bullets and the registration of a hit. Pure: every look-up and writer is passed
// in, so the rules run inside parallel jobs.
using System.Globalization;
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;

namespace Fray;

/// <summary>What registering a hit reads besides the bullet itself.</summary>
public readonly struct BulletHitLookups(
    CacheProperties? cache,
    Entity mission,
    BuffLookups buffs,
    BufferLookup<BulletTriggerBuffer> triggers,
    BufferLookup<SkillEntities> skillEntities,
    ComponentLookup<SkillTag> skillTag)
{
    public readonly CacheProperties? Cache = cache;
    public readonly Entity Mission = mission;
    public readonly BuffLookups Buffs = buffs;
    public readonly BufferLookup<BulletTriggerBuffer> Triggers = triggers;
    public readonly BufferLookup<SkillEntities> SkillEntities = skillEntities;
    public readonly ComponentLookup<SkillTag> SkillTag = skillTag;

    public static BulletHitLookups From(World world, CacheProperties? cache, Entity mission) => new(cache, mission,
        BuffLookups.ReadOnly(world), world.GetBufferLookup<BulletTriggerBuffer>(true), world.GetBufferLookup<SkillEntities>(true),
        world.GetComponentLookup<SkillTag>(true));
}

public static partial class BulletHelper
{
    public const float DefaultSplitAngle = 15f;

    // ---- values fixed at creation ---------------------------------------------------------------------------------

    /// <summary>
    /// The row's speed and acceleration, scaled by the shooter's bullet-speed buffs (unless banned) and a hero's own
    /// bullet-speed factor. A shooter that is not a creature gets the row's values.
    /// </summary>
    public static float CalcBulletVelocity(Entity shooter, bool banBuff, in BulletConfig row, in BuffLookups buffs,
        ComponentLookup<CharacterProperties> characters, out float acceleration)
    {
        var v = row.Velocity;
        acceleration = row.Acceleration;
        if (!buffs.Creature.Has(shooter)) return v;
        if (!banBuff)
        {
            var m = MathF.Max(0, 1 + BuffHelper.GetBuffAddFactor(shooter, buffs, BuffType.BulletSpeed, row.Id, row.ClassId));
            v *= m;
            acceleration *= m;
        }
        if (characters.TryGet(shooter, out var hero))
        {
            var m = MathF.Max(0, 1 + hero.Props.BulletSpeedFactor);
            v *= m;
            acceleration *= m;
        }
        return v;
    }

    /// <summary>
    /// The fan of a split: the row's count (at least 1) and angle; with split buffs also the buffs' factor, value
    /// and angle, the split-count attribute and a hero's own, and an angle that is never 0 or less.
    /// </summary>
    public static void CalcSplitInfo(in BulletConfig row, bool withSplitBuffs, Entity shooter, in AttrLookups lookups,
        ComponentLookup<CharacterProperties> characters, out int splitCount, out float splitAngle)
    {
        splitAngle = row.SplitAngle;
        splitCount = row.SplitCount < 2 ? 1 : row.SplitCount;
        if (!withSplitBuffs) return;
        var b = BuffHelper.GetBuffFactorAndValue(shooter, lookups.Buffs, BuffType.BulletSplit, row.Id, row.ClassId);
        splitCount = (int)(MathF.Max(0, 1 + b.AddFactor) * (splitCount + (int)b.AddValue));
        if (b.TempData > 0) splitAngle = b.TempData;
        splitCount += AttrHelper.CalcSplitCount(shooter, lookups);
        if (characters.TryGet(shooter, out var hero)) splitCount += hero.Props.AngleSplit;
        if (splitAngle <= 0) splitAngle = DefaultSplitAngle;
    }

    /// <summary>
    /// A bullet that must hit a living creature does not explode around; an immediate bomb without a radius still
    /// gets a small one. Explosion-range buffs scale it unless banned.
    /// </summary>
    public static float CalcBulletBombRadius(float baseRadius, in BulletConfig row, bool banBuff, Entity shooter, bool immediatelyBomb,
        Entity forceHitCreature, ComponentLookup<LocalTransform> transforms, in BuffLookups buffs)
    {
        float r;
        if (transforms.Has(forceHitCreature)) r = 0;
        else if (baseRadius <= 0 && immediatelyBomb) r = 0.1f;
        else r = baseRadius;
        if (banBuff) return r;
        return r * MathF.Max(0, 1 + BuffHelper.GetBuffAddFactor(shooter, buffs, BuffType.BulletExplosionRange, row.Id, row.ClassId));
    }

    /// <summary>Records the behaviour and, for a binding group, every other behaviour of the group in table order.</summary>
    public static void AddBehaviour(CacheAspect cache, int behaviourId, Entity bullet, EntityCommandBuffer ecb)
    {
        // A missing row adds nothing, silently: this runs once per bullet made, so a message here would flood the log.
        if (!cache.GetBulletBehaviourConfig(behaviourId, out var row)) return;
        ecb.AppendToBuffer(bullet, new BulletBehaviourBuffer { Id = behaviourId });
        if (row.BindingGroup < 1) return;
        var rows = cache.Cache.BulletBehaviourConfig;
        for (var i = 0; i < rows.Length; i++)
        {
            if (rows[i].BindingGroup == row.BindingGroup && rows[i].Id != behaviourId)
                ecb.AppendToBuffer(bullet, new BulletBehaviourBuffer { Id = rows[i].Id });
        }
    }

    // ---- buff-bound bullets ---------------------------------------------------------------------------------------

    /// <summary>
    /// Requests the damage bullet a buff carries on its master; the bullet factory binds it to the buff. A buff that
    /// already carries one logs and requests nothing.
    /// </summary>
    public static void BindBuffBullet(GlobalAspect mission, Entity buffEntity, in BuffProperties buff, ComponentLookup<BuffBindBullet> bound,
        ComponentLookup<LocalTransform> transforms, in AttrLookups lookups, ComponentLookup<CharacterProperties> characters, int bulletId)
    {
        if (bound.IsEnabled(buffEntity))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "重复bind bullet buff, bulletId:{0} buff:{1}", bulletId, buffEntity.Index));
            return;
        }
        if (bulletId <= 0) return;
        var poison = characters.TryGet(buff.Attacker, out var hero) ? hero.Props.PoisonAddDamage : 0;
        var atk = AttrHelper.GetBuffAtkValue(buff, lookups, poison);
        if (!(atk > 0) || !transforms.TryGet(buff.Master, out var master) || !lookups.Creature.TryGet(buff.Attacker, out var attacker)) return;
        mission.BulletCreateBuffer.Add(new BulletCreateBuffer
        {
            From = EBulletFrom.Buff, FromId = buff.BuffId, BulletId = bulletId, Atk = atk, Team = attacker.Team,
            ShootPos = master.Position, Direction = new Vector3(0, 0, -1), ParentCreature = buff.Attacker,
            DisableSplit = true, DisableHitForce = true, DisableBounce = true, TransformParent = buff.Master, BuffEntity = buffEntity,
        });
    }

    /// <summary>Removes the bullet a buff carries (if it still lives) and unbinds it.</summary>
    public static void ClearBuffBindBullet(Entity buffEntity, ComponentLookup<BuffBindBullet> bound, ComponentLookup<BulletProperties> bullets,
        EntityCommandBuffer ecb)
    {
        if (!bound.IsEnabled(buffEntity)) return;
        var bullet = bound[buffEntity].Value;
        if (bullets.Has(bullet)) ecb.SetEnabled<BulletDestroyTag>(bullet, true);
        ecb.SetEnabled<BuffBindBullet>(buffEntity, false);
    }

    // ---- hits ---------------------------------------------------------------------------------------------------

    /// <summary>
    /// Registers one hit of the bullet on a creature: the shooter's hit events (only on a creature the row's hit rule
    /// lets it touch), then either a behaviour event (rows that deal no direct damage) or a pending hit on the creature, then its
    /// attached buff. A direct hit weakens the bullet from its source attack; one too weak to go on explodes instead of recording
    /// the creature and its attached buff.
    /// </summary>
    public static void HitCreature(Entity bullet, ref BulletProperties props, Vector3 hitPos, Vector3 hitForward, float damageFactor,
        Entity creature, bool fromExplosion, DynamicBuffer<BulletHitCreature> hitCreatures, EntityCommandBuffer.ParallelWriter ecb, int sortKey,
        in BulletHitLookups lookups)
    {
        if (!CacheHelper.GetBulletConfig(props.BulletId, lookups.Cache, out var row)) return;
        var creatures = lookups.Buffs.Creature;
        if (creatures.TryGet(creature, out var hit) && DamageHelper.CheckHitRule(row.HitSameTeam, props.MasterCreature, props.Team, creature, hit.Team)
            && row.DamageCalc != EDamageCalc.Cure && props.From == EBulletFrom.Gun)
        {
            var e = new SkillTriggerData(ESkillTrigger.BulletHitEnemy) { Entity = creature, IntValue1 = props.BulletId, IntValue2 = row.ClassId };
            SkillHelper.DoSkillTrigger(props.MasterCreature, lookups.SkillEntities, lookups.SkillTag, e, ecb, sortKey);
            if (creatures.TryGet(props.MasterCreature, out var master) && creatures.Has(master.SummonParent))
            {
                e.BoolValue1 = true;
                SkillHelper.DoSkillTrigger(master.SummonParent, lookups.SkillEntities, lookups.SkillTag, e, ecb, sortKey);
            }
        }

        if (row.BanHitDamage && !fromExplosion)
        {
            // No damage, decay or re-hit record; the attached buff below still applies (a bullet that only slows or marks).
            if (lookups.Triggers.Has(bullet))
                ecb.AppendToBuffer(sortKey, bullet, new BulletTriggerBuffer { Type = EBulletBehaviourTrigger.OnHitEnemy, Enemy = creature });
        }
        else
        {
            ecb.AppendToBuffer(sortKey, creature, new DamageBuffer
            {
                Bullet = bullet, DamageFactor = damageFactor, FromExplosion = fromExplosion, HitForward = hitForward, HitForce = props.HitDist, HitPos = hitPos,
            });
            ecb.SetEnabled<DamageBuffer>(sortKey, creature, true);
        }

        if (!row.BanHitDamage && !fromExplosion)
        {
            var atk = DecayedAtk(props);
            if (atk < 1)
            {
                ecb.SetEnabled<BulletBombTag>(sortKey, bullet, true);
                return;
            }
            props.Atk = atk;
            RecordDamageInterval(creature, row, hitCreatures, props, lookups.Buffs);
        }

        if (props.AttachBuffId > 0)
            BuffHelper.AppendCreateBuffData(lookups.Mission, props.AttachBuffId, creature, props.MasterCreature, 0, EBuffFrom.Bullet, row.Id,
                ecb, sortKey, props.BuffAtkFactor);
    }

    /// <summary>The attack after the penetrations and bounces so far (this hit not yet counted).</summary>
    public static float DecayedAtk(in BulletProperties props)
    {
        var a = props.SourceAtk;
        var b = props.CurrBounceCount;
        var n = props.CurrDamageCount - b;
        if (n > 0 && props.PeneDamage > 0) a *= MathF.Pow(props.PeneDamage, n);
        if (b > 0 && props.BounceDamage > 0) a *= MathF.Pow(props.BounceDamage, b);
        return a;
    }

    /// <summary>
    /// Keeps the creature from being hit again by this bullet for its damage interval, sped up by the shooter's
    /// re-hit buffs. No interval: the creature may be hit again once pruned; a stopped rate: never again.
    /// </summary>
    public static void RecordDamageInterval(Entity creature, in BulletConfig row, DynamicBuffer<BulletHitCreature> hitCreatures,
        in BulletProperties props, in BuffLookups buffs)
    {
        var m = MathF.Max(0, 1 + BuffHelper.GetBuffAddFactor(props.MasterCreature, buffs, BuffType.BulletDamageInterval, row.Id, row.ClassId));
        // Kept in the order 1 / ((1 / interval) x m): replays compare the timers bit for bit. A stopped rate gives
        // 1 / 0 = infinity; no interval is taken as 0 at once, where the formula would give 1 / (infinity x 0) = NaN.
        var timer = props.DamageInterval <= 0 ? 0f : 1f / (1f / props.DamageInterval * m);
        hitCreatures.Add(new BulletHitCreature { Value = creature, Timer = timer });
    }
}
