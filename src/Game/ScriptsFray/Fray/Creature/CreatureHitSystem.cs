// Turns the hits the bullets registered this frame into their outcome: heals, bans, damage, crit, dodge, shields,
// transfusion, HP loss, numbers, statistics, sounds, knock-back, skill events and the death decision. The only code
// that lowers HP because of bullets. Runs in the creature group, after bullets and buffs of the same frame; every
// draw comes from the mission generator in entry order, so a battle with a fixed seed replays hit for hit.
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Ecs;

namespace Fray.Creature;

/// <summary>What hit resolution reads besides the target's own components.</summary>
public readonly struct CreatureHitLookups(
    AttrLookups attr,
    ComponentLookup<LocalToWorld> transforms,
    ComponentLookup<BulletProperties> bullets,
    BufferLookup<BulletTriggerBuffer> bulletTriggers,
    BufferLookup<SkillEntities> skillEntities,
    ComponentLookup<SkillTag> skillTag,
    ComponentLookup<LocalPlayerTag> localPlayers,
    ComponentLookup<CharacterProperties> characters,
    ComponentLookup<MonsterProperties> monsters,
    BufferLookup<UIUpdateBuffer> uiUpdates,
    BufferLookup<CreatureStatusProcessBuffer> requests)
{
    public readonly AttrLookups Attr = attr;
    public readonly ComponentLookup<LocalToWorld> Transforms = transforms;
    public readonly ComponentLookup<BulletProperties> Bullets = bullets;
    public readonly BufferLookup<BulletTriggerBuffer> BulletTriggers = bulletTriggers;
    public readonly BufferLookup<SkillEntities> SkillEntities = skillEntities;
    public readonly ComponentLookup<SkillTag> SkillTag = skillTag;
    public readonly ComponentLookup<LocalPlayerTag> LocalPlayers = localPlayers;
    public readonly ComponentLookup<CharacterProperties> Characters = characters;
    public readonly ComponentLookup<MonsterProperties> Monsters = monsters;
    public readonly BufferLookup<UIUpdateBuffer> UIUpdates = uiUpdates;
    public readonly BufferLookup<CreatureStatusProcessBuffer> Requests = requests;

    public CacheProperties? Cache => Attr.Cache;
    public BuffLookups Buffs => Attr.Buffs;
    public ComponentLookup<CreatureProperties> Creatures => Attr.Creature;

    public static CreatureHitLookups From(World world, CacheProperties? cache) => new(
        AttrLookups.From(world, cache),
        world.GetComponentLookup<LocalToWorld>(true),
        world.GetComponentLookup<BulletProperties>(true),
        world.GetBufferLookup<BulletTriggerBuffer>(true),
        world.GetBufferLookup<SkillEntities>(true),
        world.GetComponentLookup<SkillTag>(true),
        world.GetComponentLookup<LocalPlayerTag>(true),
        world.GetComponentLookup<CharacterProperties>(true),
        world.GetComponentLookup<MonsterProperties>(true),
        world.GetBufferLookup<UIUpdateBuffer>(true),
        world.GetBufferLookup<CreatureStatusProcessBuffer>(true));

    public void Trigger(Entity master, in SkillTriggerData data, EntityCommandBuffer ecb) =>
        SkillHelper.DoSkillTrigger(master, SkillEntities, SkillTag, data, ecb);

    /// <summary>Queues one request on the creature and switches its queue on; creatures without a queue are left alone.</summary>
    public void Request(Entity creature, in CreatureStatusProcessBuffer request, EntityCommandBuffer ecb)
    {
        if (!Requests.Has(creature)) return;
        ecb.AppendToBuffer(creature, request);
        ecb.SetEnabled<CreatureStatusProcessBuffer>(creature, true);
    }
}

[UpdateInGroup(typeof(CreatureSystemGroup))]
public sealed partial class CreatureHitSystem() : BattleSystem(BattleNeeds.Factory)
{
    EntityQuery _targets = null!;
    readonly List<Entity> _scratch = [];

    protected override void CreateQueries() =>
        _targets = World.Query().With<DamageBuffer>().WithPresent<ShieldList>().WithPresent<CreatureProperties>().WithPresent<LocalTransform>();

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        var global = frame.Mission;
        var lookups = CreatureHitLookups.From(World, frame.Cache.Cache);
        var hitFrame = new Frame(global, frame.LocalPlayer, global.PlayMode, lookups, Commands);
        _scratch.Clear();
        _targets.GetEntities(_scratch);
        foreach (var target in _scratch) ResolveHits(World, target, hitFrame);
    }

    /// <summary>What every target of one update shares.</summary>
    readonly struct Frame(GlobalAspect global, Entity localPlayer, EPlayMode playMode, CreatureHitLookups lookups, EntityCommandBuffer ecb)
    {
        public readonly GlobalAspect Global = global;
        public readonly Entity LocalPlayer = localPlayer;
        public readonly EPlayMode PlayMode = playMode;
        public readonly CreatureHitLookups Lookups = lookups;
        public readonly EntityCommandBuffer Ecb = ecb;
    }

    static bool IsOn<T>(World world, Entity e) => world.Has<T>(e) && world.IsEnabled<T>(e);

    static void ResolveHits(World world, Entity target, in Frame f)
    {
        var hits = world.GetBuffer<DamageBuffer>(target);
        if (!world.Has<LocalToWorld>(target) || IsOn<EnterDieTag>(world, target) || IsOn<StatusDead>(world, target))
        {
            // A creature that is already dying takes no more hits.
            hits.Clear();
            world.SetEnabled<DamageBuffer>(target, false);
            return;
        }
        for (var i = hits.Length - 1; i >= 0; i--)
        {
            var entry = hits[i];
            hits.RemoveAt(i);
            f.Global.LastHitTimer = 0;
            if (ResolveHit(world, target, entry, f)) break;
        }
        if (hits.IsEmpty) world.SetEnabled<DamageBuffer>(target, false);
    }

    /// <summary>One entry; true when it killed the target (its remaining entries are then dropped).</summary>
    static bool ResolveHit(World world, Entity target, in DamageBuffer entry, in Frame f)
    {
        var l = f.Lookups;
        var ecb = f.Ecb;
        var buffs = l.Buffs;
        var bulletEntity = entry.Bullet;
        if (!l.Bullets.TryGet(bulletEntity, out var bullet)) return false;
        if (!CacheHelper.Find(l.Cache is null ? default : l.Cache.BulletConfig, bullet.BulletId, out var row)) return false;
        var attacker = bullet.MasterCreature;
        if (!l.Creatures.TryGet(attacker, out var a)) return false;

        if (row.DamageCalc == EDamageCalc.Cure)
        {
            l.Request(target, new CreatureStatusProcessBuffer { Type = ECreatureDataProcess.Cure, AddValue = bullet.Atk }, ecb);
            return false;
        }
        if (IsOn<DisableHurtTag>(world, target) || BuffHelper.GetHasBuff(target, buffs, BuffType.Invincible)) return false;

        ref var t = ref world.GetRef<CreatureProperties>(target);
        var dmgPos = Vector3.Zero;
        // The wall shows its numbers where it was hit.
        if (f.PlayMode is EPlayMode.Tower or EPlayMode.TowerSquad && t.Type == ECreatureType.LocalPlayer) dmgPos = entry.HitPos;

        var damage = DamageHelper.CalcDamage(bullet, target, attacker, row.DamageCalc, entry.DamageFactor * row.DamageFactor, bullet.Atk,
            l.Attr, l.Transforms, out var canCrit);
        var fullHp = AttrHelper.CalcMaxHp(target, l.Attr);
        var isCrit = false;

        // Damage-over-time bullets of buffs never crit nor miss.
        if (bullet.From != EBulletFrom.Buff)
        {
            if (canCrit)
            {
                damage = ProcessCrit(target, attacker, bullet, damage, fullHp, ref f.Global.Random, l, ecb, out isCrit);
                if (l.BulletTriggers.Has(bulletEntity))
                    ecb.AppendToBuffer(bulletEntity, new BulletTriggerBuffer
                    {
                        Type = EBulletBehaviourTrigger.OnHitEnemy, Enemy = target, IsCrit = isCrit, IsExplosion = entry.FromExplosion,
                    });
            }
            if (row.DamageCalc != EDamageCalc.Fixed && !BuffHelper.GetHasBuff(attacker, buffs, BuffType.IgnoreDodge)
                && ProcessDodge(world, target, dmgPos, ref f.Global.Random, l, ecb))
            {
                l.Trigger(target, new SkillTriggerData(ESkillTrigger.OnDodge), ecb);
                var k = BuffHelper.GetBuffAddFactor(target, buffs, BuffType.DodgeReturnDamage);
                if (k > 0)
                    ecb.AppendToBuffer(f.Global.Entity, new BulletCreateBuffer
                    {
                        From = EBulletFrom.Default, BulletId = row.Id, Atk = k * bullet.Atk, Team = t.Team,
                        ShootPos = world.Get<LocalToWorld>(target).Position, ParentCreature = target, ForceHitCreature = attacker,
                    });
                return false;
            }
        }

        var hpBefore = t.CurHp;
        var hp = hpBefore;
        // A shield or a transfusion takes the hit whole; hp keeps its value for the death test.
        if (!ProcessShield(world, target, damage, f.Global.Entity, l, ecb))
        {
            var heal = BuffHelper.ProcessTransfusionBuff(target, damage, buffs, row.Id, row.ClassId, (int)bullet.Element);
            if (heal > 0)
            {
                l.Request(target, new CreatureStatusProcessBuffer { Type = ECreatureDataProcess.Cure, AddValue = heal }, ecb);
            }
            else
            {
                hp = MathF.Max(0, t.CurHp - damage);
                t.CurHp = hp;
                l.Trigger(target, new SkillTriggerData(ESkillTrigger.OnHpChanged) { FloatValue1 = hpBefore / fullHp, FloatValue2 = hp / fullHp }, ecb);
                ecb.SetEnabled<DamageNumberBuffer>(target, true);
                ecb.AppendToBuffer(target, new DamageNumberBuffer
                {
                    Value = MathF.Truncate(damage), IsCrit = isCrit, ForcePos = dmgPos, Element = bullet.Element,
                });
            }
        }

        // Recorded also when a shield or a transfusion took it.
        if (a.Team == ETeamId.Player && world.Has<DpsCalcBuffer>(f.LocalPlayer))
            ecb.AppendToBuffer(f.LocalPlayer, new DpsCalcBuffer { Damage = damage, Bullet = bulletEntity });

        if (damage > 0)
        {
            if (!entry.FromExplosion)
            {
                var sound = CacheHelper.RandomInt(ref f.Global.Random, row.HitSound);
                if (sound >= 1) ecb.AppendToBuffer(f.Global.Entity, new PlaySoundBuffer { From = ESoundFrom.Hit, SoundId = sound });
            }
            var effect = row.HitEffectId;
            if (bullet.IsChaos && CacheHelper.Find(l.Cache!.BulletChaosConfig, (int)bullet.Element, out BulletChaosConfig chaos))
                effect = chaos.HitEffectId;
            ecb.Set(target, new EnterHitTag
            {
                Attacker = attacker, HitEffectId = effect, HitPos = entry.HitPos, BanHitEffect = row.DamageCalc == EDamageCalc.Fixed,
            });
            ecb.SetEnabled<EnterHitTag>(target, true);
        }

        if (entry.HitForce != 0 && t.Type is not (ECreatureType.Character or ECreatureType.LocalPlayer)
            && !BuffHelper.GetHasBuff(target, buffs, BuffType.ImmuneRepel))
        {
            var force = BuffHelper.CalcFactor(entry.HitForce, BuffHelper.GetBuffAddFactor(target, buffs, BuffType.RepelFactor));
            ecb.Set(target, new RepelStartTag { Forward = entry.HitForward, Force = force });
            ecb.SetEnabled<RepelStartTag>(target, true);
        }

        if (a.Team != t.Team)
            l.Trigger(target, new SkillTriggerData(ESkillTrigger.OnHit) { BulletId = bullet.BulletId, Entity = attacker, IntValue1 = (int)bullet.Element }, ecb);

        if (hp > 0 || BuffHelper.GetHasBuff(target, buffs, BuffType.ImmuneDie)) return false;
        Kill(world, target, entry, attacker, bullet, row, isCrit, f);
        return true;
    }

    /// <summary>
    /// The crit roll of a hit that may crit: no draw unless the bullet has both a crit chance and a crit multiplier.
    /// A crit raises OnCrit on the attacker (and its summon parent) and replaces the multiplier 1 by the crit multiplier.
    /// </summary>
    public static float ProcessCrit(Entity target, Entity attacker, in BulletProperties bullet, float damage, float fullHp, ref RandomSeeds random,
        in CreatureHitLookups l, EntityCommandBuffer ecb, out bool isCrit)
    {
        isCrit = false;
        if (bullet.CritDamage <= 0 || bullet.Crit <= 0) return damage;
        var h = l.Creatures.TryGet(target, out var t) ? t.CurHp / fullHp : 0;
        var c = CacheHelper.Find(l.Cache is null ? default : l.Cache.BulletConfig, bullet.BulletId, out var row) ? row.ClassId : 0;
        var chance = AttrHelper.FormatAttr(EAttr.Crit, bullet.Crit + AttrHelper.CalcCrit(attacker, l.Attr)
            + BuffHelper.GetBuffAddFactor(attacker, l.Buffs, BuffType.Crit, bullet.BulletId, c, checkFloat: h), l.Attr);
        var u = random.NextFloat();
        isCrit = chance >= u;
        if (!isCrit) return damage;

        var e = new SkillTriggerData(ESkillTrigger.OnCrit) { Entity = target, IntValue1 = bullet.BulletId, IntValue2 = c };
        l.Trigger(attacker, e, ecb);
        if (l.Creatures.TryGet(attacker, out var a) && l.Creatures.Has(a.SummonParent))
        {
            e.BoolValue1 = true;
            l.Trigger(a.SummonParent, e, ecb);
        }
        return damage * (bullet.CritDamage + AttrHelper.CalcCritDamage(attacker, l.Attr)
            + BuffHelper.GetBuffAddFactor(attacker, l.Buffs, BuffType.CritDamage, bullet.BulletId, c, checkFloat: h));
    }

    /// <summary>The dodge roll, capped by the target's maximum dodge; no draw without a chance. A dodge queues a miss number.</summary>
    public static bool ProcessDodge(World world, Entity target, Vector3 dmgPos, ref RandomSeeds random, in CreatureHitLookups l, EntityCommandBuffer ecb)
    {
        var chance = BuffHelper.GetBuffAddFactor(target, l.Buffs, BuffType.Dodge) + AttrHelper.CalcDodge(target, l.Attr);
        chance = MathF.Min(chance, AttrHelper.GetMaxDodge(target, l.Attr));
        if (chance <= 0) return false;
        var dodged = chance >= random.NextFloat();
        if (!dodged) return false;
        if (world.Has<DamageNumberBuffer>(target))
        {
            ecb.SetEnabled<DamageNumberBuffer>(target, true);
            ecb.AppendToBuffer(target, new DamageNumberBuffer { IsDodge = true, ForcePos = dmgPos, Element = ElementType.None });
        }
        return true;
    }

    /// <summary>
    /// The newest shield with value left takes the whole hit; damage beyond it is not passed on. A shield that breaks
    /// loses its effect, plays its sound and raises OnShieldBreak; spent shields are then removed. True when one took it.
    /// </summary>
    public static bool ProcessShield(World world, Entity target, float damage, Entity mission, in CreatureHitLookups l, EntityCommandBuffer ecb)
    {
        var shields = world.GetBuffer<ShieldList>(target);
        var taken = false;
        for (var i = shields.Length - 1; i >= 0; i--)
        {
            ref var shield = ref shields[i];
            if (shield.Value <= 0) continue;
            taken = true;
            var v = shield.Value - damage;
            if (v <= 0)
            {
                if (shield.ShieldEffectUid != 0)
                    ecb.AppendToBuffer(mission, new DestroyEffectByFrom { Parent = target, Uid = shield.ShieldEffectUid, From = EEffectFrom.None });
                if (shield.BreakSound >= 1)
                    ecb.AppendToBuffer(mission, new PlaySoundBuffer { From = ESoundFrom.ShieldBreak, SoundId = shield.BreakSound });
                l.Trigger(target, new SkillTriggerData(ESkillTrigger.OnShieldBreak) { IntValue1 = shield.Id }, ecb);
                shield.ShieldEffectUid = 0;
            }
            shield.Value = v;
            break;
        }
        for (var i = shields.Length - 1; i >= 0; i--)
        {
            if (shields[i].Value <= 0) shields.RemoveAt(i);
        }
        return taken;
    }
}
