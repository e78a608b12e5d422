// A gun kind: view, muzzle, fire and clip values, attack weights, target choice and sounds. Its values per
// rarity live in the "GunRarity" row with the same id.
using System.Globalization;
using Fray.Engine.Diagnostics;

namespace Fray;

public sealed class GunDeploy : BaseDeploy
{
    public const string TableName = "Gun";

    public int id;
    public string? Name;
    public EGunType GunType;
    public EGunShootAnimationType ShootAnimationType;
    public int ResId;
    public float Range;
    public int BulletId;
    public bool MuzzleLoop;
    public bool MuzzleFree;
    public int MuzzleResId;
    public float MuzzleScaleWithRange;
    [CellRange(0, 1000, MinExclusive = true, Neutral = 1)] public float FireRate;
    public int ClipCount;
    public bool IsHotClip;
    public float ScatteringAngle;
    public int BulletCost;
    public bool LoopFireSound;
    public float ShootShakeRadius;
    public float ShootShakeTime;
    public float Crit;
    public float CritDamage;
    public float TypeBullet;
    public float TypeElement;
    public float TypeEnergy;
    public float TypeEngineer;
    public EGunTarget TargetMethod;
    public int TargetParam1;
    public int TargetParam2;
    public float ChargeTime;
    public int ChargeEffectId;
    public float EndWait;
    public bool IsBounce;
    public bool IsSplit;
    public bool IsChaos;
    public int[]? ShootSound;
    public int[]? ReloadSound;
    public int[]? ChargeSound;

    public static TableT<GunDeploy>? GetTable(List<string>? errorLogs = null) => DeployTable.Get<GunDeploy>(TableName, errorLogs);

    public static GunDeploy? GetDeploy(int id) => DeployTable.Row<GunDeploy>(TableName, id);

    /// <summary>The gun's values at rarity 1 to 4; zeros (and a log line) outside that range or without a rarity row.</summary>
    public GunRarityData GetGunRarityData(int rarity)
    {
        if (rarity < 1 || rarity > 4)
        {
            Log.Error("GetGunRarityData error, rarity:" + rarity.ToString(CultureInfo.InvariantCulture));
            return default;
        }
        var row = GunRarityDeploy.GetDeploy(id);
        if (row is null)
        {
            Log.Error("GunRarityDeploy error, dp is null:" + id.ToString(CultureInfo.InvariantCulture));
            return default;
        }
        return rarity switch
        {
            1 => new GunRarityData(row.BaseAtk1, row.ReloadTime1, row.SkillId1, row.BulletBehaviour1),
            2 => new GunRarityData(row.BaseAtk2, row.ReloadTime2, row.SkillId2, row.BulletBehaviour2),
            3 => new GunRarityData(row.BaseAtk3, row.ReloadTime3, row.SkillId3, row.BulletBehaviour3),
            _ => new GunRarityData(row.BaseAtk4, row.ReloadTime4, row.SkillId4, row.BulletBehaviour4),
        };
    }

    /// <summary>The description parameter at rarity 1 to 4; "error" outside that range, "error2" without a rarity row.</summary>
    public string GetGunRarityDescParam(int rarity)
    {
        if (rarity < 1 || rarity > 4)
        {
            Log.Error("GetGunRarityDesc error, rarity:" + rarity.ToString(CultureInfo.InvariantCulture));
            return "error";
        }
        var row = GunRarityDeploy.GetDeploy(id);
        if (row is null)
        {
            Log.Error("GetGunRarityDesc error, dp is null:" + id.ToString(CultureInfo.InvariantCulture));
            return "error2";
        }
        // An empty cell holds no text; the caller gets an empty text rather than none.
        return (rarity switch { 1 => row.Rarity1, 2 => row.Rarity2, 3 => row.Rarity3, _ => row.Rarity4 }) ?? "";
    }
}
