// Gun rules shared by the gun systems, the character set-up and the attack values. Pure: the row and the
// look-ups come from the caller.
using System.Globalization;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;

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

    /// <summary>The effective clip size: the row's clip plus the clip attribute, clamped, truncated.</summary>
    public static int GetMaxClipCount(in GunProperties gun, in GunClipData clip, in AttrLookups lookups) =>
        MathHelper.FloatToInt(AttrHelper.FormatAttr(EAttr.ClipCount, AttrHelper.CalcClipCount(gun.Master, lookups) + clip.MaxClip, lookups));

    /// <summary>Starts a reload of T seconds, sped up by attack speed and the hero's reload speed; a rate of 0 waits 10 s.</summary>
    public static void StartReload(float reloadTime, in GunProperties gun, ref GunReloadData reload, in AttrLookups lookups,
        ComponentLookup<CharacterProperties> characters)
    {
        var rate = BuffHelper.CalcFactor(1 / reloadTime, AttrHelper.CalcAtkSpeed(gun.Master, lookups));
        reload.SoundFlag = false;
        if (characters.TryGet(gun.Master, out var hero)) rate = BuffHelper.CalcFactor(rate, hero.Props.ReloadSpeed);
        reload.InReload = true;
        // A zero reload time with no attack speed left gives 0 x infinity: treated like a stopped rate, not a NaN timer.
        reload.InReloadTime = !(rate > 0) ? 10f : 1 / rate;
        reload.StartedReloadAni = false;
    }
}
