// Gun rules shared by the gun systems, the character set-up and the attack values. Pure: the row, the look-ups and
// the collision world come from the caller; the only state is a per-thread scratch list for the muzzle cast.
using System.Globalization;
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray;

public static partial class GunHelper
{
    /// <summary>The row's data for rarity 1 to 4; any other rarity logs and gives zeros.</summary>
    public static GunRarityData GetGunRarityData(in GunConfig gun, int rarity)
    {
        switch (rarity)
        {
            case 1: return gun.Rarity1;
            case 2: return gun.Rarity2;
            case 3: return gun.Rarity3;
            case 4: return gun.Rarity4;
            default:
                Log.Error("GetGunRarityData error, rarity:" + rarity.ToString(CultureInfo.InvariantCulture));
                return default;
        }
    }

    public const float MinShootRange = 6f;

    /// <summary>
    /// The gun's range: a forced range wins (at least 6, no hand-aiming factor); otherwise the gun's base plus the
    /// attack-range bonus and the hero's own, clamped, times 1.5 when aiming by hand, at least 6.
    /// </summary>
    public static float GetShootRange(bool manualAiming, in GunProperties gun, in AttrLookups lookups, ComponentLookup<CharacterProperties> characters)
    {
        var bonus = AttrHelper.CalcAtkRange(gun.Master, lookups, out var forced);
        if (forced > 0) return MathF.Max(forced, MinShootRange);
        if (characters.TryGet(gun.Master, out var hero)) bonus += hero.Props.AtkRange;
        var r = AttrHelper.FormatAttr(EAttr.AtkRange, gun.Range + bonus, lookups);
        if (manualAiming) r *= 1.5f;
        return MathF.Max(r, MinShootRange);
    }

    /// <summary>GetShootRange from the master's attribute memo, which must hold for the gun's master.</summary>
    public static float GetShootRange(bool manualAiming, in GunProperties gun, in GunAttrMemo attrs, in AttrLookups lookups)
    {
        if (attrs.ForcedRange > 0) return MathF.Max(attrs.ForcedRange, MinShootRange);
        var r = AttrHelper.FormatAttr(EAttr.AtkRange, gun.Range + attrs.RangeBonus, lookups);
        if (manualAiming) r *= 1.5f;
        return MathF.Max(r, MinShootRange);
    }

    /// <summary>GetMaxClipCount from the master's attribute memo, which must hold for the gun's master.</summary>
    public static int GetMaxClipCount(in GunClipData clip, in GunAttrMemo attrs, in AttrLookups lookups) =>
        MathHelper.FloatToInt(AttrHelper.FormatAttr(EAttr.ClipCount, attrs.ClipCount + clip.MaxClip, lookups));

    /// <summary>The effective clip size: the row's clip plus the clip attribute, clamped, truncated.</summary>
    public static int GetMaxClipCount(in GunProperties gun, in GunClipData clip, in AttrLookups lookups) =>
        MathHelper.FloatToInt(AttrHelper.FormatAttr(EAttr.ClipCount, AttrHelper.CalcClipCount(gun.Master, lookups) + clip.MaxClip, lookups));

    /// <summary>
    /// Starts a reload of T seconds, sped up by attack speed and the hero's reload speed; a rate of 0 waits 10 s. A time
    /// with no defined rate (0 s with no attack speed left, or a broken row's NaN or infinity) ends in the next job run.
    /// </summary>
    public static void StartReload(float reloadTime, in GunProperties gun, ref GunReloadData reload, in AttrLookups lookups,
        ComponentLookup<CharacterProperties> characters) =>
        StartReload(reloadTime, gun, ref reload, AttrHelper.CalcAtkSpeed(gun.Master, lookups), characters);

    /// <summary>StartReload with the master's attack speed already worked out.</summary>
    public static void StartReload(float reloadTime, in GunProperties gun, ref GunReloadData reload, float atkSpeed,
        ComponentLookup<CharacterProperties> characters)
    {
        if (!float.IsFinite(reloadTime)) reloadTime = 0;
        var rate = BuffHelper.CalcFactor(1 / reloadTime, atkSpeed);
        reload.SoundFlag = false;
        if (characters.TryGet(gun.Master, out var hero)) rate = BuffHelper.CalcFactor(rate, hero.Props.ReloadSpeed);
        reload.InReload = true;
        // 0 x infinity is NaN: no rate at all, so no time to wait either (a guard the bare formula lacks).
        reload.InReloadTime = float.IsNaN(rate) ? 0f : rate <= 0 ? StoppedReloadTime : 1 / rate;
        reload.StartedReloadAni = false;
    }

    public static void StartReload(float reloadTime, in GunProperties gun, ref GunReloadData reload, in GunLookups lookups) =>
        StartReload(reloadTime, gun, ref reload, lookups.Attr, lookups.Characters);

    public static float GetShootRange(bool manualAiming, in GunProperties gun, in GunLookups lookups) =>
        GetShootRange(manualAiming, gun, lookups.Attr, lookups.Characters);

    public static int GetMaxClipCount(in GunProperties gun, in GunClipData clip, in GunLookups lookups) =>
        GetMaxClipCount(gun, clip, lookups.Attr);

    const float StoppedReloadTime = 10f;
    const float MuzzleCastRadius = 0.65f;
    // The cast starts behind the muzzle, so an enemy pressed against the barrel is still met.
    const float MuzzleCastBack = 3f;

    [ThreadStatic] static List<ColliderCastHit>? _castHits;

    /// <summary>
    /// The free distance in front of the muzzle: the shoot range, cut short at the nearest living enemy (ground-plane
    /// distance) that stops penetrating bullets, unless the master ignores that.
    /// </summary>
    public static float GetMuzzleDist(bool manualAiming, CollisionWorld world, Vector3 muzzlePos, Vector3 direction, in GunLookups lookups,
        in GunProperties gun)
    {
        var d = GetShootRange(manualAiming, gun, lookups);
        if (!lookups.Creatures.TryGet(gun.Master, out var master)) return d;
        if (BuffHelper.GetHasBuff(gun.Master, lookups.Buffs, BuffType.IgnoreImmuneBulletPene)) return d;
        var hits = _castHits ??= new List<ColliderCastHit>(32);
        hits.Clear();
        var filter = PhysicsLayers.GetFilter(PhysicsHelper.GetLayer(master.Team, EHitRule.Enemy));
        world.SphereCastAll(muzzlePos - MuzzleCastBack * direction, MuzzleCastRadius, direction, d + MuzzleCastBack, hits, filter);
        foreach (var hit in hits)
        {
            if (!lookups.Creatures.TryGet(hit.Entity, out var other) || other.Team == master.Team) continue;
            if (lookups.Dead.IsEnabled(hit.Entity)) continue;
            if (!BuffHelper.GetHasBuff(hit.Entity, lookups.Buffs, BuffType.ImmuneBulletPene)) continue;
            var dist = MathHelper.DistanceXZ(hit.Position, muzzlePos);
            if (dist < d) d = dist;
        }
        hits.Clear();
        return d;
    }

    /// <summary>
    /// A chaos gun's element: one uniform draw among the cached chaos rows in table order. Without rows there is
    /// nothing to draw, and the element stays as it was.
    /// </summary>
    public static void DrawChaosElement(CacheProperties? cache, ref RandomSeeds random, ref GunProperties gun)
    {
        var rows = cache is null ? default : cache.BulletChaosConfig.Rows;
        if (rows.IsEmpty) return;
        gun.ChaosElement = rows[random.NextInt(rows.Length)].Id;
    }

    /// <summary>The x scale of a world matrix; 1 for a collapsed or broken one, so dividing by it stays finite.</summary>
    public static float ScaleX(in LocalToWorld world)
    {
        var m = world.Value;
        var scale = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13);
        return scale > 0 && float.IsFinite(scale) ? scale : 1f;
    }
}
