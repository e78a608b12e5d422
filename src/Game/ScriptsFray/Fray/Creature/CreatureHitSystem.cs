// Turns the hits the bullets registered this frame into their outcome: heals, bans, damage, crit, dodge, shields,
// transfusion, HP loss, numbers, statistics, sounds, knock-back, skill events and the death decision. The only code
// that lowers HP because of bullets. Runs in the creature group, after bullets and buffs of the same frame; every
// draw comes from the mission generator in entry order, so a battle with a fixed seed replays hit for hit. None of
// its writes is structural, so all of them are made in place (see HitRecords).
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;
using Fray.Engine;
using Fray.Engine.Ecs;

namespace Fray.Creature;

/// <summary>What hit resolution reads besides the target's own components.</summary>
public readonly struct CreatureHitLookups(
    AttrLookups attr,
    ComponentLookup<LocalToWorld> transforms,
    ComponentLookup<BulletProperties> bullets,
    ComponentLookup<SkillTag> skillTag,
    ComponentLookup<LocalPlayerTag> localPlayers,
    ComponentLookup<CharacterProperties> characters,
    ComponentLookup<MonsterProperties> monsters,
    BufferLookup<UIUpdateBuffer> uiUpdates)
{
    public readonly AttrLookups Attr = attr;
    public readonly ComponentLookup<LocalToWorld> Transforms = transforms;
    public readonly ComponentLookup<BulletProperties> Bullets = bullets;
    public readonly ComponentLookup<SkillTag> SkillTag = skillTag;
    public readonly ComponentLookup<LocalPlayerTag> LocalPlayers = localPlayers;
    public readonly ComponentLookup<CharacterProperties> Characters = characters;
    public readonly ComponentLookup<MonsterProperties> Monsters = monsters;
    public readonly BufferLookup<UIUpdateBuffer> UIUpdates = uiUpdates;

    public CacheProperties? Cache => Attr.Cache;
    // By reference: the buff lookups are five lookups wide, and hit resolution asks for them at every step.
    [UnscopedRef] public ref readonly BuffLookups Buffs => ref Attr.Buffs;
    [UnscopedRef] public ref readonly ComponentLookup<CreatureProperties> Creatures => ref Attr.Creature;

    public static CreatureHitLookups From(World world, CacheProperties? cache) => new(
        AttrLookups.From(world, cache),
        world.GetComponentLookup<LocalToWorld>(true),
        world.GetComponentLookup<BulletProperties>(true),
        world.GetComponentLookup<SkillTag>(true),
        world.GetComponentLookup<LocalPlayerTag>(true),
        world.GetComponentLookup<CharacterProperties>(true),
        world.GetComponentLookup<MonsterProperties>(true),
        world.GetBufferLookup<UIUpdateBuffer>(true));
}

[UpdateInGroup(typeof(CreatureSystemGroup))]
public sealed partial class CreatureHitSystem() : BattleSystem(BattleNeeds.Factory)
{
    EntityQuery _targets = null!;
    readonly AttackerTermsMemo _terms = new();

    protected override void CreateQueries() =>
        _targets = World.Query().With<DamageBuffer>().WithPresent<ShieldList>().WithPresent<CreatureProperties>().WithPresent<LocalTransform>();

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        // Jobs still writing bullets or creatures finish here, once: the update then reads them through its lookups.
        World.CompleteJobs();
        var lookups = CreatureHitLookups.From(World, frame.Cache.Cache);
        _terms.Reset();
        // The targets are walked a chunk at a time on this thread, in query order: what a target's archetype holds is
        // asked once per chunk and its rows read from the columns, rather than looked up by entity at every step.
        // Nothing in the update is structural and no target's hits switch another's on, so the walk meets the same
        // targets in the same order as a list taken before it.
        _targets.RunChunks(new TargetsJob(World, new Shared(frame.Mission, frame.LocalPlayer, lookups,
            new HitRecords(World, Commands, frame.Mission.Entity, frame.LocalPlayer), _terms, new AttrRows(frame.Cache.Cache))));
    }

    /// <summary>What every chunk of one update shares, kept as values for the chunk walk.</summary>
    readonly struct Shared(GlobalAspect global, Entity localPlayer, CreatureHitLookups lookups, HitRecords records, AttackerTermsMemo terms,
        AttrRows rows)
    {
        public readonly GlobalAspect Global = global;
        public readonly Entity LocalPlayer = localPlayer;
        public readonly CreatureHitLookups Lookups = lookups;
        public readonly HitRecords Records = records;
        public readonly AttackerTermsMemo Terms = terms;
        public readonly AttrRows Rows = rows;
    }

    readonly struct TargetsJob(World world, Shared shared) : IJobChunk
    {
        public void Execute(in ChunkContext chunk)
        {
            var s = shared;
            ResolveChunk(world, chunk, new Frame(s.Global, s.LocalPlayer, s.Lookups, s.Records, s.Terms, s.Rows, world.GetBufferLookup<DamageBuffer>()));
        }
    }

    /// <summary>
    /// What every target of one update shares. The mission's generator and data are held by reference: nothing in the
    /// update changes the mission's archetype, so they stay where they are.
    /// </summary>
    readonly ref struct Frame(GlobalAspect global, Entity localPlayer, CreatureHitLookups lookups, HitRecords records, AttackerTermsMemo terms,
        AttrRows rows, BufferLookup<DamageBuffer> hitLists)
    {
        public readonly AttrRows Rows = rows;
        /// <summary>The attacker's terms shared between hits; told of every HP this update lowers.</summary>
        public readonly AttackerTermsMemo Terms = terms;
        public readonly Entity Mission = global.Entity;
        public readonly ref RandomSeeds Random = ref global.Random;
        public readonly ref MissionData Data = ref global.Data;
        public readonly Entity LocalPlayer = localPlayer;
        public readonly EPlayMode PlayMode = global.PlayMode;
        public readonly CreatureHitLookups Lookups = lookups;
        public readonly HitRecords Records = records;
        /// <summary>The targets' hit lists, switched off once spent.</summary>
        public readonly BufferLookup<DamageBuffer> HitLists = hitLists;
    }

    /// <summary>
    /// The targets of one chunk. Whether the archetype has a transform, skills, buffs or attributes is asked once; the
    /// switches and lists of each row are read from the chunk's columns.
    /// </summary>
    static void ResolveChunk(World world, in ChunkContext chunk, in Frame f)
    {
        var entities = chunk.Entities;
        var creatures = chunk.Get<CreatureProperties>();
        var hitLists = chunk.GetBuffers<DamageBuffer>();
        var shieldLists = chunk.GetBuffers<ShieldList>();
        var hasSkills = chunk.Has<SkillEntities>();
        var skillLists = hasSkills ? chunk.GetBuffers<SkillEntities>() : default;
        var hasBuffs = chunk.Has<BuffEntities>();
        var buffLists = hasBuffs ? chunk.GetBuffers<BuffEntities>() : default;
        var placed = chunk.Has<LocalToWorld>();
        // An attribute record or a squad of its own: a row of such an archetype has attribute sums to take.
        var ownAttributes = chunk.Has<FightAttributes>() || chunk.Has<CharactersBuffer>();
        // One hit for the chunk, filled where it stays: its bullet's part when the bullet changes, its target's part per
        // target, the rest per entry. A hit built per entry and copied about cost more than the rest of its setup.
        var hit = new Hit();
        for (var i = 0; i < chunk.Count; i++)
        {
            if (!chunk.Matches(i)) continue;
            var target = entities[i];
            var hits = hitLists[i];
            if (!placed || chunk.IsEnabled<EnterDieTag>(i) || chunk.IsEnabled<StatusDead>(i))
            {
                // A creature that is already dying takes no more hits.
                hits.Clear();
                f.HitLists.SetEnabled(target, false);
                continue;
            }
            ref var t = ref creatures[i];
            // Nothing in the update adds a buff, skill or shield, changes an attribute record, a summon parent or a hurt
            // ban, so one look serves all the target's hits.
            hit.Target = target;
            hit.TargetSkills = hasSkills ? skillLists[i] : default;
            hit.TargetHasSkills = HitRecords.HasAny(hit.TargetSkills);
            hit.TargetShields = shieldLists[i];
            hit.TargetMayHaveShields = !hit.TargetShields.IsEmpty;
            hit.TargetHasNoBuffs = t.SummonParent.IsNull ? !(hasBuffs && buffLists[i].Length > 0) : BuffHelper.ChainHasNoBuffs(target, f.Lookups.Buffs);
            hit.TargetHasNoAttributes = !ownAttributes && (t.SummonParent.IsNull || !f.Lookups.Creatures.Has(t.SummonParent));
            hit.TargetHurtBanned = chunk.IsEnabled<DisableHurtTag>(i);
            ResolveHits(world, ref t, hits, ref hit, f);
        }
    }

    static void ResolveHits(World world, ref CreatureProperties t, DynamicBuffer<DamageBuffer> hits, ref Hit hit, in Frame f)
    {
        for (var i = hits.Length - 1; i >= 0; i--)
        {
            hit.Entry = hits[i];
            // Entries are taken from the end and none is added meanwhile: taking one only shortens the buffer.
            Debug.Assert(i == hits.Length - 1);
            hits.RemoveAtSwapBack(i);
            f.Data.LastHitTimer = 0;
            if (ResolveHit(world, ref t, ref hit, f)) break;
        }
        if (hits.IsEmpty) f.HitLists.SetEnabled(hit.Target, false);
    }

    /// <summary>
    /// One damage entry on its way through the steps of its resolution, with what its target and its bullet give every
    /// hit. The bullet, its table rows and the attacker's record are read in place: they are large, and hit resolution
    /// changes none of them but the attacker's HP, which no step reads from here. The bullet's part is kept from one
    /// entry to the next of the same bullet (a volley or an explosion hits many targets in a row): nothing in the update
    /// changes a bullet, a table or which entities exist, so its references stay good for the whole walk.
    /// </summary>
    ref struct Hit
    {
        public Entity Target;
        /// <summary>No link of the target's chain holds a buff: its buff queries are all empty.</summary>
        public bool TargetHasNoBuffs;
        /// <summary>The target alone makes its chain and has no attribute record nor squad: its attribute sums are 0.</summary>
        public bool TargetHasNoAttributes;
        /// <summary>The target's DisableHurtTag is on: it takes no damage.</summary>
        public bool TargetHurtBanned;
        public DynamicBuffer<SkillEntities> TargetSkills;
        public bool TargetHasSkills;
        public DynamicBuffer<ShieldList> TargetShields;
        /// <summary>False when the target starts the update without a shield: hits only ever spend shields.</summary>
        public bool TargetMayHaveShields;

        /// <summary>The bullet the bullet's part was read for.</summary>
        public Entity SourceBullet;
        /// <summary>The bullet, its row and its attacker were all found.</summary>
        public bool SourceFound;
        public ref readonly BulletProperties Bullet;
        public ref readonly BulletConfig Row;
        /// <summary>The chaos row of the bullet's element, for a chaos bullet whose row exists.</summary>
        public bool HasChaos;
        public ref readonly BulletChaosConfig Chaos;
        public Entity Attacker;
        public ref readonly CreatureProperties AttackerProps;
        /// <summary>The bullet's behaviour events, when it has the list.</summary>
        public DynamicBuffer<BulletTriggerBuffer> BulletEvents;
        /// <summary>The skills of the attacker and of its summon parent, for OnCrit.</summary>
        public DynamicBuffer<SkillEntities> AttackerSkills, ParentSkills;

        public DamageBuffer Entry;
        /// <summary>Where the numbers of this hit appear; zero means at the creature itself.</summary>
        public Vector3 DamagePos;
        public float Damage;
        public bool CanCrit;
        public bool IsCrit;
        public float FullHp;
    }

    /// <summary>One entry, in the rule's steps; true when it killed the target (its remaining entries are then dropped).</summary>
    static bool ResolveHit(World world, ref CreatureProperties t, ref Hit hit, in Frame f)
    {
        if (hit.Entry.Bullet != hit.SourceBullet || hit.Entry.Bullet.IsNull) ReadSource(ref hit, f.Lookups, f.Records);
        if (!hit.SourceFound) return false;
        hit.DamagePos = default;
        hit.Damage = 0;
        hit.CanCrit = false;
        hit.IsCrit = false;
        hit.FullHp = 0;
        var target = hit.Target;
        ref readonly var entry = ref hit.Entry;
        if (hit.Row.DamageCalc == EDamageCalc.Cure)
        {
            QueueHeal(target, hit.Bullet.Atk, f);
            return false;
        }
        if (IsProtected(hit, f)) return false;

        // The wall shows its numbers where it was hit.
        if (f.PlayMode is EPlayMode.Tower or EPlayMode.TowerSquad && t.Type == ECreatureType.LocalPlayer) hit.DamagePos = entry.HitPos;
        CalcRawDamage(ref hit, t, f);

        // Damage-over-time bullets of buffs never crit nor miss.
        if (hit.Bullet.From != EBulletFrom.Buff)
        {
            if (hit.CanCrit) RollCrit(ref hit, t.CurHp, f);
            if (TryDodge(world, ref hit, t, f)) return false;
        }

        hit.Damage = DamageHelper.Bounded(hit.Damage);
        var hp = TakeDamage(world, ref t, hit, f);
        RecordStatistics(world, hit, f);
        if (hit.Damage > 0) ShowHit(hit, f);
        KnockBack(t, hit, f);
        // Events are built only for a target with skills: most monsters have none.
        if (hit.AttackerProps.Team != t.Team && hit.TargetHasSkills)
            f.Records.Trigger(hit.TargetSkills, new SkillTriggerData(ESkillTrigger.OnHit)
            {
                BulletId = hit.Bullet.BulletId, Entity = hit.Attacker, IntValue1 = (int)hit.Bullet.Element,
            });
        return DiesOf(world, hp, hit, f);
    }

    /// <summary>
    /// The bullet's part of the hit: the bullet, its row (and chaos row), the attacker and the lists its hits write or
    /// send to, each looked up once (the update has waited for the jobs writing them); not found when one of the first
    /// three is missing.
    /// </summary>
    // Apart from the hit: most entries are of the bullet before.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void ReadSource(ref Hit hit, in CreatureHitLookups l, in HitRecords records)
    {
        var bullet = hit.Entry.Bullet;
        hit.SourceBullet = bullet;
        hit.SourceFound = false;
        hit.HasChaos = false;
        hit.Chaos = ref Unsafe.NullRef<BulletChaosConfig>();
        hit.Bullet = ref l.Bullets.TryGetRef(bullet, out var found);
        if (!found) return;
        hit.Row = ref (l.Cache?.BulletConfig ?? ConfigTable<BulletConfig>.Empty).Find(hit.Bullet.BulletId, out found);
        if (!found) return;
        hit.Attacker = hit.Bullet.MasterCreature;
        hit.AttackerProps = ref l.Creatures.TryGetRef(hit.Attacker, out found);
        if (!found) return;
        if (hit.Bullet.IsChaos)
        {
            hit.Chaos = ref (l.Cache?.BulletChaosConfig ?? ConfigTable<BulletChaosConfig>.Empty).Find((int)hit.Bullet.Element, out hit.HasChaos);
        }
        hit.BulletEvents = records.BulletEventsOf(bullet);
        hit.AttackerSkills = records.SkillsOf(hit.Attacker);
        var parent = hit.AttackerProps.SummonParent;
        hit.ParentSkills = l.Creatures.Has(parent) ? records.SkillsOf(parent) : default;
        hit.SourceFound = true;
    }

    /// <summary>A heal bullet only queues its heal: no damage, number, event or death test.</summary>
    // Apart from the hit steps that may call it: most hits heal nobody, and its request would widen their frames.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void QueueHeal(Entity target, float amount, in Frame f) =>
        f.Records.Request(target, new CreatureStatusProcessBuffer { Type = ECreatureDataProcess.Cure, AddValue = amount });

    static bool IsProtected(in Hit hit, in Frame f) =>
        hit.TargetHurtBanned || (!hit.TargetHasNoBuffs && BuffHelper.GetHasBuff(hit.Target, f.Lookups.Buffs, BuffType.Invincible));

    static void CalcRawDamage(ref Hit hit, in CreatureProperties target, in Frame f)
    {
        ref readonly var l = ref f.Lookups;
        var facts = new DamageHelper.TargetFacts(hit.TargetHasNoBuffs, hit.TargetHasNoAttributes && f.Rows.HasArmor, f.Rows.ArmorOfNone);
        hit.Damage = DamageHelper.CalcDamage(hit.Bullet, hit.Row, hit.Target, target, hit.Attacker, hit.AttackerProps, hit.Row.DamageCalc,
            hit.Entry.DamageFactor * hit.Row.DamageFactor, hit.Bullet.Atk, l.Attr, l.Transforms, new MemoTerms(f.Terms), facts, out hit.CanCrit);
        hit.FullHp = AttrHelper.CalcMaxHp(hit.Target, target, l.Attr);
    }

    /// <summary>The crit roll, then the bullet's own OnHitEnemy event, which tells its behaviours whether it crit.</summary>
    static void RollCrit(ref Hit hit, float targetHp, in Frame f)
    {
        hit.Damage = ProcessCrit(hit.Target, targetHp, hit.Attacker, hit.AttackerSkills, hit.ParentSkills, hit.Bullet, hit.Row.ClassId, hit.Damage,
            hit.FullHp, ref f.Random, f.Lookups, f.Records, new MemoTerms(f.Terms), f.Rows, out hit.IsCrit);
        HitRecords.BulletEvent(hit.BulletEvents, new BulletTriggerBuffer
        {
            Type = EBulletBehaviourTrigger.OnHitEnemy, Enemy = hit.Target, IsCrit = hit.IsCrit, IsExplosion = hit.Entry.FromExplosion,
        });
    }

    /// <summary>
    /// The dodge of a hit that can be dodged (not Fixed, attacker without IgnoreDodge): OnDodge and, with DodgeReturnDamage,
    /// a bullet back at the attacker. True when dodged: the hit has no further effect.
    /// </summary>
    static bool TryDodge(World world, ref Hit hit, in CreatureProperties target, in Frame f)
    {
        ref readonly var l = ref f.Lookups;
        if (hit.Row.DamageCalc == EDamageCalc.Fixed || f.Terms.HasBuff(hit.Attacker, BuffType.IgnoreDodge, l.Attr)) return false;
        if (!ProcessDodge(hit.Target, hit.DamagePos, ref f.Random, l, f.Records, hit.TargetHasNoBuffs, hit.TargetHasNoAttributes, f.Rows)) return false;
        Dodged(world, hit, target, f);
        return true;
    }

    // Apart from the roll, which every hit makes: most hits are not dodged.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void Dodged(World world, in Hit hit, in CreatureProperties target, in Frame f)
    {
        ref readonly var l = ref f.Lookups;
        f.Records.Trigger(hit.Target, new SkillTriggerData(ESkillTrigger.OnDodge));
        var returned = BuffHelper.GetBuffAddFactor(hit.Target, l.Buffs, BuffType.DodgeReturnDamage);
        if (returned > 0)
            f.Records.CreateBullet(f.Mission, new BulletCreateBuffer
            {
                From = EBulletFrom.Default, BulletId = hit.Row.Id, Atk = returned * hit.Bullet.Atk, Team = target.Team,
                ShootPos = world.Get<LocalToWorld>(hit.Target).Position, ParentCreature = hit.Target, ForceHitCreature = hit.Attacker,
            });
    }

    /// <summary>
    /// A shield or a transfusion takes the hit whole; otherwise the HP falls, with OnHpChanged and the damage number.
    /// Returns the HP the death test reads: the HP before the hit when a shield or a transfusion took it.
    /// </summary>
    static float TakeDamage(World world, ref CreatureProperties t, in Hit hit, in Frame f)
    {
        ref readonly var l = ref f.Lookups;
        var hpBefore = t.CurHp;
        if (hit.TargetMayHaveShields && !hit.TargetShields.IsEmpty && TakeOnShield(hit.TargetShields, hit.Target, hit.Damage, f.Mission, f.Records)) return hpBefore;
        var heal = hit.TargetHasNoBuffs
            ? 0
            : BuffHelper.ProcessTransfusionBuff(hit.Target, hit.Damage, l.Buffs, hit.Row.Id, hit.Row.ClassId, (int)hit.Bullet.Element);
        if (heal > 0)
        {
            QueueHeal(hit.Target, heal, f);
            return hpBefore;
        }
        var hp = MathF.Max(0, t.CurHp - hit.Damage);
        t.CurHp = hp;
        f.Terms.Touched(hit.Target);
        if (hit.TargetHasSkills)
            f.Records.Trigger(hit.TargetSkills,
                new SkillTriggerData(ESkillTrigger.OnHpChanged) { FloatValue1 = hpBefore / hit.FullHp, FloatValue2 = hp / hit.FullHp });
        f.Records.Number(hit.Target, new DamageNumberBuffer
        {
            Value = MathF.Truncate(hit.Damage), IsCrit = hit.IsCrit, ForcePos = hit.DamagePos, Element = hit.Bullet.Element,
        });
        return hp;
    }

    /// <summary>Player-side damage for the statistics, also when a shield or a transfusion took it.</summary>
    static void RecordStatistics(World world, in Hit hit, in Frame f)
    {
        if (hit.AttackerProps.Team == ETeamId.Player)
            f.Records.Statistics(f.LocalPlayer, new DpsCalcBuffer { Damage = hit.Damage, Bullet = hit.Entry.Bullet });
    }

    /// <summary>The hit sound (not for explosions) and the hit reaction with the bullet's (or its chaos row's) hit effect.</summary>
    static void ShowHit(in Hit hit, in Frame f)
    {
        if (!hit.Entry.FromExplosion)
        {
            var sound = CacheHelper.RandomInt(ref f.Random, hit.Row.HitSound);
            if (sound >= 1) f.Records.Sound(f.Mission, new PlaySoundBuffer { From = ESoundFrom.Hit, SoundId = sound });
        }
        f.Records.Hit(hit.Target, new EnterHitTag
        {
            Attacker = hit.Attacker, HitEffectId = hit.HasChaos ? hit.Chaos.HitEffectId : hit.Row.HitEffectId, HitPos = hit.Entry.HitPos,
            BanHitEffect = hit.Row.DamageCalc == EDamageCalc.Fixed,
        });
    }

    /// <summary>Every hit that gets this far pushes a monster back, also one of 0 damage; the player's side stands firm.</summary>
    static void KnockBack(in CreatureProperties t, in Hit hit, in Frame f)
    {
        ref readonly var buffs = ref f.Lookups.Buffs;
        if (hit.Entry.HitForce == 0 || t.Type is ECreatureType.Character or ECreatureType.LocalPlayer
            || (!hit.TargetHasNoBuffs && BuffHelper.GetHasBuff(hit.Target, buffs, BuffType.ImmuneRepel))) return;
        var factor = hit.TargetHasNoBuffs ? 0 : BuffHelper.GetBuffAddFactor(hit.Target, buffs, BuffType.RepelFactor);
        var force = BuffHelper.CalcFactor(hit.Entry.HitForce, factor);
        f.Records.Repel(hit.Target, new RepelStartTag { Forward = hit.Entry.HitForward, Force = force });
    }

    /// <summary>The death test: at 0 HP without ImmuneDie the creature dies of this hit.</summary>
    static bool DiesOf(World world, float hp, in Hit hit, in Frame f)
    {
        if (hp > 0 || (!hit.TargetHasNoBuffs && BuffHelper.GetHasBuff(hit.Target, f.Lookups.Buffs, BuffType.ImmuneDie))) return false;
        Kill(world, hit, f);
        return true;
    }

    /// <summary>
    /// The crit roll of a hit that may crit: no draw unless the bullet has both a crit chance and a crit multiplier.
    /// A crit raises OnCrit on the attacker (and its summon parent) and replaces the multiplier 1 by the crit multiplier.
    /// The bullet's class comes from the row its hit already holds.
    /// </summary>
    public static float ProcessCrit(Entity target, Entity attacker, in BulletProperties bullet, int bulletClassId, float damage, float fullHp,
        ref RandomSeeds random, in CreatureHitLookups l, in HitRecords records, out bool isCrit)
    {
        // A target gone already counts as at 0 HP.
        var targetHp = l.Creatures.TryGet(target, out var targetProps) ? targetProps.CurHp : 0;
        var parent = l.Creatures.TryGet(attacker, out var attackerProps) ? attackerProps.SummonParent : Entity.Null;
        var parentSkills = l.Creatures.Has(parent) ? records.SkillsOf(parent) : default;
        return ProcessCrit(target, targetHp, attacker, records.SkillsOf(attacker), parentSkills, bullet, bulletClassId, damage, fullHp, ref random, l,
            records, new DamageHelper.FreshTerms(), default, out isCrit);
    }

    /// <summary>
    /// The same roll for a caller that holds the target's HP and the skill lists of the attacker and of its summon parent
    /// (that is a creature), with the attacker's crit terms from <paramref name="terms"/>.
    /// </summary>
    static float ProcessCrit<TTerms>(Entity target, float targetHp, Entity attacker, DynamicBuffer<SkillEntities> attackerSkills,
        DynamicBuffer<SkillEntities> parentSkills, in BulletProperties bullet,
        int bulletClassId, float damage, float fullHp, ref RandomSeeds random, in CreatureHitLookups l, in HitRecords records, TTerms terms,
        in AttrRows rows, out bool isCrit) where TTerms : DamageHelper.IAttackerTerms
    {
        isCrit = false;
        if (bullet.CritDamage <= 0 || bullet.Crit <= 0) return damage;
        // Crit buffs may ask for the target's HP fraction.
        var targetHpFraction = targetHp / fullHp;
        var noBuffs = terms.HasNoBuffs(attacker, l.Attr);
        var critBuffs = noBuffs ? 0 : BuffHelper.GetBuffAddFactor(attacker, l.Buffs, BuffType.Crit, bullet.BulletId, bulletClassId, checkFloat: targetHpFraction);
        var chance = rows.FormatCrit(bullet.Crit + terms.Crit(attacker, l.Attr) + critBuffs, l.Attr);
        var roll = random.NextFloat();
        isCrit = chance >= roll;
        if (!isCrit) return damage;

        TellCrit(target, attackerSkills, parentSkills, bullet.BulletId, bulletClassId, records);
        var critDamageBuffs = noBuffs
            ? 0
            : BuffHelper.GetBuffAddFactor(attacker, l.Buffs, BuffType.CritDamage, bullet.BulletId, bulletClassId, checkFloat: targetHpFraction);
        return damage * (bullet.CritDamage + terms.CritDamage(attacker, l.Attr) + critDamageBuffs);
    }

    /// <summary>OnCrit to the attacker and, as a summon's, to its parent; built only when one of them has a skill.</summary>
    // Apart from the roll, which every hit makes: the event's locals would widen the frame of every roll.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void TellCrit(Entity target, DynamicBuffer<SkillEntities> attackerSkills, DynamicBuffer<SkillEntities> parentSkills, int bulletId,
        int bulletClassId, in HitRecords records)
    {
        if (!HitRecords.HasAny(attackerSkills) && !HitRecords.HasAny(parentSkills)) return;
        var crit = new SkillTriggerData(ESkillTrigger.OnCrit) { Entity = target, IntValue1 = bulletId, IntValue2 = bulletClassId };
        records.Trigger(attackerSkills, crit);
        crit.BoolValue1 = true;
        records.Trigger(parentSkills, crit);
    }

    /// <summary>
    /// The dodge roll, capped by the target's maximum dodge; no draw without a chance. A dodge queues a miss number.
    /// <paramref name="targetHasNoBuffs"/> skips the dodge buff, known to be 0.
    /// </summary>
    public static bool ProcessDodge(Entity target, Vector3 dmgPos, ref RandomSeeds random, in CreatureHitLookups l, in HitRecords records,
        bool targetHasNoBuffs = false) =>
        ProcessDodge(target, dmgPos, ref random, l, records, targetHasNoBuffs, false, default);

    /// <summary>
    /// The same roll for a caller that knows whether the target has attributes (see <see cref="HasNoAttributes"/>):
    /// without, its own dodge is the empty sum and its maximum the row's, as the attribute walk would give them.
    /// </summary>
    static bool ProcessDodge(Entity target, Vector3 dmgPos, ref RandomSeeds random, in CreatureHitLookups l, in HitRecords records,
        bool targetHasNoBuffs, bool targetHasNoAttributes, in AttrRows rows)
    {
        var buff = targetHasNoBuffs ? 0 : BuffHelper.GetBuffAddFactor(target, l.Buffs, BuffType.Dodge);
        float chance, max;
        if (targetHasNoAttributes && rows.HasDodge)
        {
            chance = buff + 0f;
            max = MathF.Min(rows.MaxDodge + (targetHasNoBuffs ? 0f : BuffHelper.GetBuffAddFactor(target, l.Buffs, BuffType.AddMaxDodge)), 0.9f);
        }
        else
        {
            chance = buff + AttrHelper.CalcDodge(target, l.Attr, targetHasNoBuffs);
            max = AttrHelper.GetMaxDodge(target, l.Attr, targetHasNoBuffs);
        }
        chance = MathF.Min(chance, max);
        if (chance <= 0) return false;
        var dodged = chance >= random.NextFloat();
        if (!dodged) return false;
        records.Miss(target, dmgPos);
        return true;
    }

    /// <summary>
    /// The newest shield with value left takes the whole hit; damage beyond it is not passed on. A shield that breaks
    /// loses its effect, plays its sound and raises OnShieldBreak; spent shields are then removed. True when one took it.
    /// </summary>
    public static bool ProcessShield(World world, Entity target, float damage, Entity mission, in HitRecords records)
    {
        var shields = world.GetBuffer<ShieldList>(target);
        return !shields.IsEmpty && TakeOnShield(shields, target, damage, mission, records);
    }

    // Apart from the look at the list, which every hit makes: most creatures have no shield.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static bool TakeOnShield(DynamicBuffer<ShieldList> shields, Entity target, float damage, Entity mission, in HitRecords records)
    {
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
                    records.DestroyEffect(mission, new DestroyEffectByFrom { Parent = target, Uid = shield.ShieldEffectUid, From = EEffectFrom.None });
                if (shield.BreakSound >= 1)
                    records.Sound(mission, new PlaySoundBuffer { From = ESoundFrom.ShieldBreak, SoundId = shield.BreakSound });
                records.Trigger(target, new SkillTriggerData(ESkillTrigger.OnShieldBreak) { IntValue1 = shield.Id });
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

    /// <summary>
    /// The attribute rows every hit clamps with, found once per update. A missing row is left to AttrHelper, which
    /// logs it where it is asked for, as before.
    /// </summary>
    readonly struct AttrRows
    {
        public readonly bool HasCrit, HasArmor, HasDodge;
        readonly float _critMin, _critMax;
        /// <summary>The armour of a creature without attributes: the empty sum, clamped and truncated.</summary>
        public readonly int ArmorOfNone;
        /// <summary>The dodge row's maximum, where the cap on dodge starts.</summary>
        public readonly float MaxDodge;

        public AttrRows(CacheProperties? cache)
        {
            var table = cache?.AttrConfig ?? ConfigTable<AttrConfig>.Empty;
            ref readonly var crit = ref table.Find((int)EAttr.Crit, out HasCrit);
            (_critMin, _critMax) = (crit.Min, crit.Max);
            ref readonly var armor = ref table.Find((int)EAttr.Armor, out HasArmor);
            ArmorOfNone = MathHelper.FloatToInt(Clamp(0f + 0f, armor));
            ref readonly var dodge = ref table.Find((int)EAttr.Dodge, out HasDodge);
            MaxDodge = dodge.Max;
        }

        // As AttrHelper.FormatAttr clamps: the minimum first, so the maximum wins.
        static float Clamp(float value, in AttrConfig row)
        {
            if (value < row.Min) value = row.Min;
            if (value > row.Max) value = row.Max;
            return value;
        }

        /// <summary>AttrHelper.FormatAttr of a crit chance.</summary>
        public float FormatCrit(float value, in AttrLookups l)
        {
            if (!HasCrit) return AttrHelper.FormatAttr(EAttr.Crit, value, l);
            if (value < _critMin) value = _critMin;
            if (value > _critMax) value = _critMax;
            return value;
        }
    }
}
