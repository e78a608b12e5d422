// A hero: view, sell prices, preview gun, set-up skills, combo attributes and sound and effect choices.
using System.Globalization;
using Fray.Engine.Diagnostics;

namespace Fray;

public sealed class CharacterDeploy : BaseDeploy
{
    public const string TableName = "Character";

    public int id;
    public string? Name;
    public string? Model;
    public float Scale;
    public int Price1;
    public int Price2;
    public int Price3;
    public int Price4;
    public int GunId;
    public List<int>? Skills;
    public EAttr Combo1;
    public EAttr Combo2;
    public int[]? HitSound;
    public int[]? DieSound;
    public int[]? HitEffect;
    public int[]? DieEffect;
    public int[]? ReviveSound;
    public int[]? ReviveEffect;
    public bool BanStartChoose;

    public static TableT<CharacterDeploy>? GetTable(List<string>? errorLogs = null) => DeployTable.Get<CharacterDeploy>(TableName, errorLogs);

    public static CharacterDeploy? GetDeploy(int id) => DeployTable.Row<CharacterDeploy>(TableName, id);

    public static List<CharacterDeploy> GetDeployList() => DeployTable.List(GetTable());

    /// <summary>The sell price at rarity 1 to 4; any other rarity is logged and priced 10000.</summary>
    public int GetSellPrice(int rarity)
    {
        switch (rarity)
        {
            case 1: return Price1;
            case 2: return Price2;
            case 3: return Price3;
            case 4: return Price4;
            default:
                Log.Error("get character sell price error, rarity:" + rarity.ToString(CultureInfo.InvariantCulture));
                return 10000;
        }
    }
}
