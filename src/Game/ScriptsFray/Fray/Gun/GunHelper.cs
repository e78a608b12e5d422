// Gun rules shared by the gun systems, the character set-up and the attack values. Pure: the row and the
// look-ups come from the caller.
using System.Globalization;
using Fray.Engine.Diagnostics;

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
}
