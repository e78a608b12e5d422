/*
 * Checks two calculations of the wave set-up without running a battle: GetMonsterId, which turns
 * the numbers in a wave row into monster ids, and GetShape, which gives the spawn area of a play
 * mode. The constructor writes a small pool table, and Pools names rows of it for each monster
 * class. A pool index therefore goes through two lookups, from index to row and from row to
 * monster ids.
 */
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Game.Tests.Game;
using Fray.Game.Tests.Resource.TableT;

namespace Fray.Game.Tests.MonsterSpawn;

// Pool indexes turned into monster ids, and the spawn area of each play mode.
[Collection(TableCollection.Name)]
public sealed class SpawnWaveInitSystemTests : IDisposable
{
    readonly TableTexts _texts = new();

    /// <summary>
    /// Row 0 serves as the fallback for a bad index, and row 8 has an empty small cell that must
    /// add nothing to a result.
    /// </summary>
    public SpawnWaveInitSystemTests() => _texts["MonsterSpawn/Spawn_Daily_Pool"] =
        "id\tsmall\telite\tboss\n0\t1,2\t400\t300\n7\t3\t401\t301\n8\t\t402\t302\n";

    public void Dispose() => _texts.Dispose();

    /// <summary>
    /// Row ids in the order small, elite, boss. Small index 0 means row 7, whose small cell holds
    /// monster 3; elite index 0 means row 8 and monster 402.
    /// </summary>
    static readonly MonsterPools Pools = new([7, 8], [8], [7]);

    [Fact]
    public void WithoutAPoolTheIdsAreMonsterIds()
    {
        int[] ids = [101, 102];
        Assert.Same(ids, SpawnWaveInitSystem.GetMonsterId(ids, EMonsterClass.Small, default));
        // The elite pool is empty, so the filled small pool beside it has no say and the same
        // array comes back.
        Assert.Same(ids, SpawnWaveInitSystem.GetMonsterId(ids, EMonsterClass.Elite, new MonsterPools([7], [], null)));
        Assert.Null(SpawnWaveInitSystem.GetMonsterId(null, EMonsterClass.Small, Pools));
        Assert.Empty(SpawnWaveInitSystem.GetMonsterId([], EMonsterClass.Boss, Pools)!);
    }

    [Theory]
    [InlineData(EMonsterClass.Small, new[] { 0, 1, 0 }, new[] { 3, 3 })]   // pool row 8 has no small monsters
    [InlineData(EMonsterClass.None, new[] { 0 }, new[] { 3 })]             // every other class takes the small pool
    [InlineData(EMonsterClass.Elite, new[] { 0, 0 }, new[] { 402, 402 })]
    [InlineData(EMonsterClass.Boss, new[] { 0 }, new[] { 301 })]
    public void PoolIndexesNameSpawnPoolRows(EMonsterClass monsterClass, int[] ids, int[] expected)
    {
        Assert.Equal(expected, SpawnWaveInitSystem.GetMonsterId(ids, monsterClass, Pools));
        Assert.Equal(0, _texts.Logged.Count(LogLevel.Error));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void AnIndexOutsideThePoolUsesRowZero(int index)
    {
        // The bad index yields row 0's monsters 1 and 2, then the valid index 0 yields monster 3
        // from row 7. The total in the message is the length of the small pool.
        Assert.Equal([1, 2, 3], SpawnWaveInitSystem.GetMonsterId([index, 0], EMonsterClass.Small, Pools));
        Assert.Contains(_texts.Logged.Entries, e => e.Level == LogLevel.Error && e.Message == "FightData.SmallPool 数量不足, idx:" + index + " total:2");
    }

    [Fact]
    public void APoolNamingAMissingRowSpawnsNothingForThatEntry()
    {
        // Index 0 leads to row 55, which the table lacks, and index 1 to row 0 with boss 300.
        Assert.Equal([300], SpawnWaveInitSystem.GetMonsterId([0, 1], EMonsterClass.Boss, new MonsterPools(null, null, [55, 0])));
        Assert.Contains(_texts.Logged.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("55", StringComparison.Ordinal));
    }

    [Fact]
    public void WaveInfoTurnsPoolIndexesIntoMonsterIds()
    {
        // The small cell 0,1 leads to rows 7 and 8, but only row 7 has a small monster, so one id
        // remains.
        _texts["MonsterSpawn/D"] = TabText.Of(TabText.WaveHeader, "1|10|0|0,1|||4|0|0|0|0");
        var info = WaveMonsterInfo.GetWaveMonsterInfo(TableDatabase.Load<WaveSpawnDeploy>("MonsterSpawn/D"), 1, Pools);
        Assert.Equal([3], info.Normal);
        Assert.Equal([402], info.Elite);
        Assert.Equal([301], info.Boss);
    }

    [Theory]
    // Tower: the screen ranges less 5, scaled by the percentages only when they are above 0.
    [InlineData(EPlayMode.Tower, 0f, 0f, ESpawnShape.ScreenTop, 15f, 25f, 0f)]
    [InlineData(EPlayMode.Tower, 0.5f, 2f, ESpawnShape.ScreenTop, 7.5f, 50f, 0f)]
    [InlineData(EPlayMode.Tower, -1f, 0f, ESpawnShape.ScreenTop, 15f, 25f, 0f)]
    [InlineData(EPlayMode.Move, 12f, 0.5f, ESpawnShape.Vert, 12f, 40f, 42f)]
    [InlineData(EPlayMode.TowerSquad, 0.8f, 0f, ESpawnShape.Vert, 0.8f, 40f, 42f)]
    [InlineData(EPlayMode.Move, 0f, 3f, ESpawnShape.Ellipse, 8.55f, 19f, 21f)]
    [InlineData(EPlayMode.None, -2f, 0f, ESpawnShape.Ellipse, 8.55f, 19f, 21f)]
    public void ShapesFollowThePlayMode(EPlayMode mode, float widthPercent, float heightPercent, ESpawnShape shape,
        float width, float height, float overDist)
    {
        // Ranges given backwards: only their extent counts.
        var top = new Vector2(10f, -10f);
        var depth = new Vector2(-5f, 25f);
        // Tower: the extents are 20 and 30, less 5 gives 15 and 25, and factors of 0.5 and 2 make
        // 7.5 and 50. In the Vert cases the width argument is the width itself, not a factor.
        Assert.Equal(shape, SpawnWaveInitSystem.GetShape(mode, top, depth, widthPercent, heightPercent, out var w, out var h, out var o));
        Assert.Equal((width, height, overDist), (w, h, o));
    }
}
