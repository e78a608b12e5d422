// Rewrites the local player's attribute panel every frame from the attribute rules, with the death flags the battle
// bridge reports defeat from. No pause test: the script UI shows the panel while the battle is paused.
using Fray.Engine;
using Fray.Engine.Ecs;

namespace Fray.Player;

/// <summary>
/// Copies computed attribute values into the CacheAttr component through a ref, so the panel holds
/// this frame's numbers as soon as OnUpdate returns and no command buffer is involved. OnUpdate
/// gathers the lookups and the player's config row, then hands the same ref to Fill, which writes
/// the attribute fields, and to SetDeathFlags, which writes PlayerDead and AllDead. Both are static
/// and get all they need as arguments. Their fields don't overlap, but inside Fill the order
/// counts, because some later fields are computed from earlier ones.
/// </summary>
[UpdateInGroup(typeof(PlayerSystemGroup))]
public sealed class PlayerCacheAttrSystem() : BattleSystem(BattleNeeds.Cache | BattleNeeds.LocalPlayer)
{
    EntityQuery _players = null!;

    protected override void CreateQueries()
    {
        _players = World.Query().With<LocalPlayerTag>().With<CacheAttr>();
        // Gating the update on this query is what lets OnUpdate call First() and take the
        // CacheAttr ref without testing for an empty result.
        RequireForUpdate(_players);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        var cache = frame.Cache;
        var player = _players.First();
        var l = AttrLookups.From(World, cache.Cache);
        var dead = World.GetComponentLookup<StatusDead>(true);
        ref var panel = ref World.GetRef<CacheAttr>(player);
        // Without its row the player regenerates only what its attributes and buffs give.
        var recoveryHp = cache.GetPlayerConfig(World.Get<LocalPlayerTag>(player).Id, out var row) ? row.RecoveryHp : 0;
        Fill(ref panel, player, l, recoveryHp);
        SetDeathFlags(ref panel, player, dead, l.Characters);
    }

    /// <summary>All dead needs a dead player and at least one listed character, every one of them dead.</summary>
    public static void SetDeathFlags(ref CacheAttr c, Entity player, in ComponentLookup<StatusDead> dead, in BufferLookup<CharactersBuffer> characters)
    {
        // PlayerDead is the enabled state of StatusDead on the player; the characters are not
        // consulted for it.
        c.PlayerDead = dead.IsEnabled(player);
        // Cleared before the early returns below, because the component still holds last frame's
        // value and a return would otherwise leave an old true standing.
        c.AllDead = false;
        if (!c.PlayerDead || !characters.TryGet(player, out var list) || list.Length == 0) return;
        // One living character settles it: with a dead player and three characters of whom two are
        // dead, the loop returns at the living one and AllDead stays false.
        for (var i = 0; i < list.Length; i++)
            if (!dead.IsEnabled(list[i].Value)) return;
        c.AllDead = true;
    }

    /// <summary>Every attribute field in record order; the integer ones are converted toward zero.</summary>
    public static void Fill(ref CacheAttr c, Entity p, in AttrLookups l, int recoveryHp)
    {
        // Without creature data FullHp and CurHp keep their previous values, while all the fields
        // below are still written.
        if (l.Creature.TryGet(p, out var creature))
        {
            c.FullHp = AttrHelper.CalcMaxHp(p, l);
            c.CurHp = creature.CurHp;
        }
        c.HpRecovery = AttrHelper.CalcHpRecovery(p, l);
        // Converted once and kept, because the armor percent further down is taken from this whole
        // number: 7.9 is shown as 7, and the percent is that of 7.
        var armor = MathHelper.FloatToInt(AttrHelper.CalcArmor(p, l));
        c.Armor = armor;
        c.Dodge = AttrHelper.CalcDodge(p, l);
        c.Damage = AttrHelper.CalcDamage(p, l);
        c.BulletAtk = MathHelper.FloatToInt(AttrHelper.CalcBulletAtk(p, l));
        c.EnergyAtk = MathHelper.FloatToInt(AttrHelper.CalcEnergyAtk(p, l));
        c.ElementAtk = MathHelper.FloatToInt(AttrHelper.CalcElementAtk(p, l));
        c.Crit = AttrHelper.CalcCrit(p, l);
        c.AtkRange = AttrHelper.CalcAtkRange(p, l, out _);
        c.AtkSpeed = AttrHelper.CalcAtkSpeed(p, l);
        c.ClipCount = AttrHelper.CalcClipCount(p, l);
        c.Lucky = AttrHelper.CalcLucky(p, l);
        c.Interest = AttrHelper.CalcInterest(p, l);
        c.ExpFactor = AttrHelper.CalcExpFactor(p, l);
        c.Engineering = MathHelper.FloatToInt(AttrHelper.CalcEngineering(p, l));
        c.Discount = AttrHelper.CalcDiscount(p, l);
        c.BounceCount = AttrHelper.CalcBounceCount(p, l);
        c.BounceDamage = AttrHelper.CalcBounceDamage(p, l);
        c.PenetrateCount = AttrHelper.CalcPenetrateCount(p, l);
        c.PenetrateDamage = AttrHelper.CalcPenetrateDamage(p, l);
        c.BossDamage = AttrHelper.CalcBossDamage(p, l);
        c.ElementInterval = AttrHelper.CalcElementInterval(p, l);
        c.HitDist = AttrHelper.CalcHitDist(p, l);
        c.FreeRefreshCount = AttrHelper.CalcFreeRefreshCount(p, l);
        c.EnemyCount = AttrHelper.CalcEnemyCount(p, l);
        c.EnemySpeed = AttrHelper.CalcEnemySpeed(p, l);
        c.ExplosionRange = AttrHelper.CalcExplosionRange(p, l);
        c.ExplosionDamage = AttrHelper.CalcExplosionDamage(p, l);
        c.SplitCount = AttrHelper.CalcSplitCount(p, l);
        c.PickRange = AttrHelper.CalcPickRange(p, l);
        c.MoveSpeed = AttrHelper.CalcMoveSpeed(p, l);
        c.ArmorPercent = AttrHelper.GetArmorPercent(armor);
        // Reads the HpRecovery stored earlier in this method, so that assignment has to stay ahead
        // of this one.
        c.HpRecoveryInterval = AttrHelper.GetHpRecoveryInterval(c.HpRecovery);
        // Combines the config row's regeneration, 0 when the player has no row, with the player's
        // own lookups, so it is the one field that depends on the caller's recoveryHp.
        c.HpRecoveryPoint = AttrHelper.GetHpRecoveryPoint(recoveryHp, p, l);
        c.AutoUpgradeGun = AttrHelper.GetAttr(p, EAttr.AutoUpgradeGun, l);
        c.HpFactor = AttrHelper.GetHpFactor(p, l);
        c.DamageFactor = AttrHelper.CalcDamageFactor(p, l);
        c.BulletFactor = AttrHelper.CalcBulletFactor(p, l);
        c.EnergyFactor = AttrHelper.CalcEnergyFactor(p, l);
        c.ElementFactor = AttrHelper.CalcElementFactor(p, l);
        c.TurretFactor = AttrHelper.CalcTurretFactor(p, l);
        c.CritDamage = AttrHelper.CalcCritDamage(p, l);
        c.GoldFactor = AttrHelper.GetAttr(p, EAttr.GoldFactor, l);
        c.DamageModify = AttrHelper.GetAttr(p, EAttr.DamageModify, l);
        c.BulletModify = AttrHelper.GetAttr(p, EAttr.BulletModify, l);
        c.EnergyModify = AttrHelper.GetAttr(p, EAttr.EnergyModify, l);
        c.ElementModify = AttrHelper.GetAttr(p, EAttr.ElementModify, l);
        c.EngineerModify = AttrHelper.GetAttr(p, EAttr.EngineerModify, l);
        c.ArmorModify = AttrHelper.GetAttr(p, EAttr.ArmorModify, l);
        c.HpRecoveryModify = AttrHelper.GetAttr(p, EAttr.HpRecoveryModify, l);
        c.MaxDodge = AttrHelper.GetMaxDodge(p, l);
    }
}
