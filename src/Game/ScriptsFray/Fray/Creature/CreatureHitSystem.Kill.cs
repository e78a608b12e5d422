// What a killing hit records before the dying creature's own death code takes over: the squad's kill heal, the
// kill events of the killer and its direct owner, the counters and air-box reward for the script UI, and the death
// request with the look the killing bullet chose. Kill events go one level up only; counters reach the script UI
// only for kills by the local player or one of its direct summons.
using Fray.Engine.Ecs;

namespace Fray.Creature;

public sealed partial class CreatureHitSystem
{
    /// <summary>The HP share of the reward an air box gives the player-side creature that breaks it.</summary>
    public const float AirBoxRewardValue = 0.7f;

    static void Kill(World world, in Hit hit, in Frame f)
    {
        ref readonly var l = ref f.Lookups;
        var records = f.Records;
        var target = hit.Target;
        var entry = hit.Entry;
        var attacker = hit.Attacker;
        ref readonly var bullet = ref hit.Bullet;
        ref readonly var row = ref hit.Row;
        var isCrit = hit.IsCrit;
        ref readonly var t = ref world.GetRef<CreatureProperties>(target);
        ref readonly var a = ref hit.AttackerProps;
        var parent = a.SummonParent;
        var hasParent = l.Creatures.Has(parent);

        var seed = BuffHelper.GetBuffAddFactor(target, l.Buffs, BuffType.SuckHpSeed);
        if (seed > 0 && a.Type == ECreatureType.Character && hasParent)
            records.Request(parent, new CreatureStatusProcessBuffer { Type = ECreatureDataProcess.Cure, AddPercent = seed });

        var kill = new SkillTriggerData(ESkillTrigger.KillEnemy)
        {
            BulletId = bullet.BulletId, Entity = target, Forward = entry.HitForward, IntValue1 = (int)t.Type, IntValue2 = (int)bullet.From,
            IsCrit = isCrit,
        };
        var boss = new SkillTriggerData(ESkillTrigger.KillBoss) { Entity = target, Forward = entry.HitForward };
        var isBoss = t.Type == ECreatureType.Boss;
        records.Trigger(attacker, kill);
        if (isBoss) records.Trigger(attacker, boss);
        if (hasParent)
        {
            kill.BoolValue1 = true;
            records.Trigger(parent, kill);
            if (isBoss) records.Trigger(parent, boss);
        }

        ProcessKillEnemy(bullet, attacker, l, records);
        if (a.Type == ECreatureType.Turret) ProcessKillEnemy2(attacker, UIEventToTS.KillCountTurret, l, records);
        if (isCrit) ProcessKillEnemy2(attacker, UIEventToTS.KillCountCrit, l, records);
        if (bullet.CurrBounceCount >= 2) ProcessKillEnemy2(attacker, UIEventToTS.KillCountBounce, l, records);
        if (bullet.CurrDamageCount >= 2) ProcessKillEnemy2(attacker, UIEventToTS.KillCountPene, l, records);
        var byElement = ElementCounter(bullet.Element);
        if (byElement != UIEventToTS.None) ProcessKillEnemy2(attacker, byElement, l, records);

        if (a.Team != ETeamId.Monster && IsAirBox(target, l))
            AppendUI(f.LocalPlayer, new UIUpdateBuffer { Type = UIEventToTS.AirBoxReward, Param1 = AirBoxRewardValue }, l, records);

        ref var random = ref f.Random;
        var die = new EnterDieTag
        {
            HitForward = entry.HitForward, DieType = row.DieType, DieRes = row.DieResId, DieResScale = row.DieResScale, DieResSlot = row.DieResSlot,
            DieSoundId = CacheHelper.RandomInt(ref random, row.DieSound),
        };
        if (hit.HasChaos)
        {
            ref readonly var chaos = ref hit.Chaos;
            // A second pick after the row's: both draws are consumed.
            die.DieSoundId = CacheHelper.RandomInt(ref random, chaos.DieSound);
            die.DieType = chaos.DieType;
            die.DieRes = chaos.DieResId;
            die.DieResScale = chaos.DieResScale;
            die.DieResSlot = chaos.DieResSlot;
        }
        records.Die(target, die);
        world.GetBuffer<DamageBuffer>(target).Clear();
    }

    /// <summary>Whether the creature is a monster whose row is tagged AirBox; the row is read in place.</summary>
    static bool IsAirBox(Entity target, in CreatureHitLookups l)
    {
        ref readonly var monster = ref l.Monsters.TryGetRef(target, out var isMonster);
        if (!isMonster || l.Cache is null) return false;
        ref readonly var row = ref (l.Cache.MonsterConfig ?? ConfigTable<MonsterConfig>.Empty).Find(monster.Id, out var found);
        return found && row.Tag == EMonsterTag.AirBox;
    }

    static UIEventToTS ElementCounter(ElementType element) => element switch
    {
        ElementType.Fire or ElementType.Ice or ElementType.Lighting or ElementType.Poison => UIEventToTS.KillCountElement,
        ElementType.Bullet => UIEventToTS.KillCountBullet,
        ElementType.Energy => UIEventToTS.KillCountEnergy,
        ElementType.Explosion => UIEventToTS.KillCountExplosion,
        _ => UIEventToTS.None,
    };

    /// <summary>
    /// The general kill count: for the local player with the id of the bullet's skill, for one of its direct summons
    /// with the summon's character id, monster id and slot.
    /// </summary>
    public static void ProcessKillEnemy(in BulletProperties bullet, Entity attacker, in CreatureHitLookups l, in HitRecords records)
    {
        if (l.LocalPlayers.Has(attacker))
        {
            var skillId = l.SkillTag.TryGet(bullet.SkillEntity, out var skill) ? skill.Id : 0;
            AppendUI(attacker, new UIUpdateBuffer { Type = UIEventToTS.KillCount, Param3 = skillId }, l, records);
        }
        if (l.Creatures.TryGet(attacker, out var a) && l.LocalPlayers.Has(a.SummonParent))
        {
            var hasHero = l.Characters.TryGet(attacker, out var hero);
            var monsterId = l.Monsters.TryGet(attacker, out var monster) ? monster.Id : 0;
            AppendUI(a.SummonParent, new UIUpdateBuffer
            {
                Type = UIEventToTS.KillCount, Param1 = hasHero ? hero.Id : 0, Param2 = monsterId, Param4 = hasHero ? hero.SlotId : 0,
            }, l, records);
        }
    }

    /// <summary>One typed kill counter for the local player, whether it or one of its direct summons made the kill.</summary>
    public static void ProcessKillEnemy2(Entity entity, UIEventToTS code, in CreatureHitLookups l, in HitRecords records)
    {
        var e = new UIUpdateBuffer { Type = code };
        if (l.LocalPlayers.Has(entity)) AppendUI(entity, e, l, records);
        if (l.Creatures.TryGet(entity, out var c) && l.LocalPlayers.Has(c.SummonParent)) AppendUI(c.SummonParent, e, l, records);
    }

    static void AppendUI(Entity player, in UIUpdateBuffer e, in CreatureHitLookups l, in HitRecords records)
    {
        if (l.UIUpdates.Has(player)) records.UI(player, e);
    }
}
