// A gun's values at the four rarities (key = gun id); all four columns of a kind come before the next kind.
namespace Fray;

public sealed class GunRarityDeploy : BaseDeploy
{
    public const string TableName = "GunRarity";

    public int id;
    public string? Desc;
    public string? Desc2;
    public string? Rarity1;
    public string? Rarity2;
    public string? Rarity3;
    public string? Rarity4;
    public float BaseAtk1;
    public float BaseAtk2;
    public float BaseAtk3;
    public float BaseAtk4;
    public float ReloadTime1;
    public float ReloadTime2;
    public float ReloadTime3;
    public float ReloadTime4;
    public int SkillId1;
    public int SkillId2;
    public int SkillId3;
    public int SkillId4;
    public int BulletBehaviour1;
    public int BulletBehaviour2;
    public int BulletBehaviour3;
    public int BulletBehaviour4;

    public static TableT<GunRarityDeploy>? GetTable(List<string>? errorLogs = null) => DeployTable.Get<GunRarityDeploy>(TableName, errorLogs);

    public static GunRarityDeploy? GetDeploy(int id) => DeployTable.Row<GunRarityDeploy>(TableName, id);
}
