// The wave set-up's pure rules: which monsters a wave row's ids stand for and where a play mode spawns them.
// They read rows and the values they are given only, so the script UI's previews and the wave set-up agree.
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Fray.Engine.Diagnostics;

namespace Fray;

public sealed partial class SpawnWaveInitSystem
{
    /// <summary>The spawn area of the battle: its play mode, the camera's ground ranges and the mission's percentages.</summary>
    public static ESpawnShape GetShape(GlobalAspect global, out float width, out float height, out float overDist) =>
        GetShape(global.PlayMode, global.ScreenWidthRangeTop, global.ScreenHeightRange, global.WidthPercent, global.HeightPercent,
            out width, out height, out overDist);

    /// <summary>
    /// The monster ids behind a wave row's ids: unchanged without a pool for the class; otherwise each id is an
    /// index into the pool, whose value names a daily spawn-pool row.
    /// </summary>
    [return: NotNullIfNotNull(nameof(ids))]
    public static int[]? GetMonsterId(int[]? ids, EMonsterClass monsterClass, MonsterPools pools)
    {
        var pool = pools.For(monsterClass);
        if (ids is null || ids.Length == 0 || pool is null || pool.Count == 0) return ids;
        var result = new List<int>(ids.Length);
        foreach (var index in ids)
        {
            var poolId = 0;
            // A negative index is as far outside the pool as one past its end; both take the row with id 0.
            if (index >= 0 && index < pool.Count) poolId = pool[index];
            else
                Log.Error("FightData.SmallPool 数量不足, idx:" + index.ToString(CultureInfo.InvariantCulture) + " total:"
                    + pool.Count.ToString(CultureInfo.InvariantCulture));
            var row = SpawnDailyPoolDeploy.GetDeploy(poolId);
            if (row is null)
            {
                // A pool naming a row that does not exist spawns nothing for that entry rather than failing the wave.
                Log.Error("Spawn_Daily_Pool row missing, id:" + poolId.ToString(CultureInfo.InvariantCulture));
                continue;
            }
            switch (monsterClass)
            {
                case EMonsterClass.Elite: result.Add(row.elite); break;
                case EMonsterClass.Boss: result.Add(row.boss); break;
                default:
                    if (row.small is not null) result.AddRange(row.small);
                    break;
            }
        }
        return [.. result];
    }

    /// <summary>
    /// The spawn area of the play mode. <paramref name="screenWidthRangeTop"/> and <paramref name="screenHeightRange"/>
    /// are the camera's ground ranges (x = from, y = to); the percentages are the mission's.
    /// </summary>
    public static ESpawnShape GetShape(EPlayMode playMode, Vector2 screenWidthRangeTop, Vector2 screenHeightRange,
        float widthPercent, float heightPercent, out float width, out float height, out float overDist)
    {
        if (playMode == EPlayMode.Tower)
        {
            width = MathF.Abs(screenWidthRangeTop.Y - screenWidthRangeTop.X) - 5f;
            height = MathF.Abs(screenHeightRange.Y - screenHeightRange.X) - 5f;
            if (widthPercent > 0) width *= widthPercent;
            if (heightPercent > 0) height *= heightPercent;
            overDist = 0;
            return ESpawnShape.ScreenTop;
        }
        if (widthPercent > 0)
        {
            width = widthPercent;
            height = 40f;
            overDist = 42f;
            return ESpawnShape.Vert;
        }
        width = 8.55f;
        height = 19f;
        overDist = 21f;
        return ESpawnShape.Ellipse;
    }
}
