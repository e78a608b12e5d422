// A monster kind: looks, movement, attack, bans, base values, skills and its three drop tables.
using System.Globalization;
using Fray.Engine.Diagnostics;

namespace Fray;

public sealed class MonsterDeploy : BaseDeploy
{
    public const string TableName = "Monster";

    public int id;
    public int group;
    public string? name;
    public string? icon;
    public string? desc;
    public float Scale;
    public float EffectScale;
    public EMonsterTag Tag;
    public EMonsterAttackMode AttackMode;
    public float AttackParam1;
    public float AttackParam2;
    public float AttackParam3;
    public float AttackParam4;
    public float AttackParam5;
    public EMonsterMoveMode MoveMode;
    [CellRange(0, 1000)] public float MoveSpeed;
    [CellRange(0, 1000)] public float MoveSpeedRange;
    public float MoveParam1;
    public float MoveParam2;
    public float Height;
    public bool BanTurn;
    public bool BanBuff;
    public bool BanAutoTarget;
    public bool BanBulletHit;
    public bool BanHurt;
    public bool BanAbsorb;
    public bool ShowHp;
    public float Mass;
    [CellRange(0, 1e9, MinExclusive = true, Neutral = 1)] public float Hp;
    [CellRange(0, 1e9)] public float Atk;
    public int ResId;
    public int DieResId;
    public int DieSound;
    public bool LockDieEffect;
    public float DelayDestroySec;
    public int[]? Skills;
    public int[]? MoveModeSkill;
    public int[][]? Drop1;
    public int[][]? Drop2;
    public int[][]? Drop3;
    public float RepelCd;
    public int BindBulletId;
    public float MoveAniSpeed;
    public float TypeEngineer;
    public float TypeElement;
    public int IdleSound;
    public EMonsterTemplate TemplateType;
    public int Rarity;
    public float HatredRange;

    public static TableT<MonsterDeploy>? GetTable(List<string>? errorLogs = null) => DeployTable.Get<MonsterDeploy>(TableName, errorLogs);

    public static MonsterDeploy? GetDeploy(int id) => DeployTable.Row<MonsterDeploy>(TableName, id);

    /// <summary>300-399 are bosses, 400-499 elites, every other id a small monster.</summary>
    public static EMonsterClass GetMonsterClassById(int monsterId) => monsterId switch
    {
        >= 300 and <= 399 => EMonsterClass.Boss,
        >= 400 and <= 499 => EMonsterClass.Elite,
        _ => EMonsterClass.Small,
    };

    /// <summary>
    /// A uniform float in [0, max], both ends included, from the game's global random source: drop rolls are not
    /// drawn from the battle generators, and a battle with a fixed seed restarts that source (see <see cref="GlobalRandom"/>).
    /// </summary>
    public static float GlobalRoll(float max) => GlobalRandom.Next(RollSteps + 1) / (float)RollSteps * max;

    const int RollSteps = 1 << 24;

    public static bool RandomDropItem(int[][]? info, out DropItemDeploy? deploy, out int count) =>
        RandomDropItem(info, GlobalRoll, out deploy, out count);

    /// <summary>
    /// One weighted roll over a drop table of {drop item id, weight, count} rows; <paramref name="roll"/> gives a
    /// uniform float in [0, total]. True when a row was chosen; its item row may still be missing.
    /// </summary>
    public static bool RandomDropItem(int[][]? info, Func<float, float> roll, out DropItemDeploy? deploy, out int count)
    {
        count = 0;
        deploy = null;
        if (info is null || info.Length == 0) return false;
        var total = 0f;
        for (var i = 0; i < info.Length; i++)
            if (IsWhole(info, i, log: true)) total += info[i][1];
        var value = roll(total);
        var prev = 0;
        for (var i = 0; i < info.Length; i++)
        {
            // A short row cannot be rolled; it is left out of the total above and of the walk.
            if (!IsWhole(info, i, log: false)) continue;
            var row = info[i];
            var w = prev + row[1];
            if (prev < value && value <= w)
            {
                // Only the picked row's item is looked up: the out values mean nothing without a pick.
                count = row[2];
                deploy = DropItemDeploy.GetDeploy(row[0]);
                return true;
            }
            prev = w;
        }
        return false;
    }

    static bool IsWhole(int[][] info, int i, bool log)
    {
        if (info[i] is { Length: >= 3 }) return true;
        if (log)
            Log.Error("RandomDropItem drop row needs id, weight and count, row " + i.ToString(CultureInfo.InvariantCulture)
                + " has " + (info[i]?.Length ?? 0).ToString(CultureInfo.InvariantCulture) + " entries");
        return false;
    }
}
