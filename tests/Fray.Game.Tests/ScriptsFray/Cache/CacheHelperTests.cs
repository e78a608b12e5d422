/*
 * Checks the by-id look-ups that battle code makes on a built cache, and the picks from its
 * ten-slot random arrays. The constructor builds the cache from the sample tables before each
 * test, so the tests only read it and compare results, logged errors, allocated bytes and the
 * state of the random seed.
 */
using Fray.Engine.Diagnostics;
using Fray.Game.Tests.Resource.TableT;
using Fray.Game.Tests.ScriptsFray.Mission;

namespace Fray.Game.Tests.ScriptsFray.Cache;

[Collection(TableCollection.Name)]
public sealed class CacheHelperTests : IDisposable
{
    readonly SampleTables _tables = new();
    readonly CacheProperties _cache;

    /// <summary>
    /// Field initialisers run before this body, so the sample tables are in place when the cache is
    /// built.
    /// </summary>
    public CacheHelperTests() => _cache = CacheBuilder.TryBuild()!;

    public void Dispose() => _tables.Dispose();

    [Fact]
    public void JobLookupsLogEveryMissWithTheKey()
    {
        Assert.False(CacheHelper.GetBulletConfig(424242, _cache, out var bullet));
        Assert.Equal(default, bullet);
        // A null cache counts as a miss and is logged like one; it doesn't throw.
        Assert.False(CacheHelper.GetSkillConfig(-5, null, out _));
        Assert.False(CacheHelper.GetAttrConfig((EAttr)9999, _cache, out _));
        Assert.False(CacheHelper.GetBulletChaosConfig((ElementType)9999, _cache, out _));
        // Four misses leave three errors, because the BulletChaos look-up logs none. The value
        // 9999 has no enum name, so it is printed as a number.
        string[] expected = ["get bullet config error, bulletId:424242", "GetSkillConfig error, skillId:-5", "GetAttrConfig error, id:9999"];
        Assert.Equal(expected, _tables.Logged.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
    }

    [Fact]
    public void AttributeKeysAreLoggedByName()
    {
        // First stops at the first attribute without a row; the probe itself logs the error
        // checked next.
        var attr = Enum.GetValues<EAttr>().First(a => !CacheHelper.GetAttrConfig(a, _cache, out _));
        Assert.True(_tables.Logged.Contains(LogLevel.Error, "GetAttrConfig error, id:" + attr));
        Assert.False(char.IsDigit(attr.ToString()[0]));
    }

    [Fact]
    public void HitsReturnTheRowAndStaySilent()
    {
        var id = _cache.BulletConfig[^1].Id;
        Assert.True(CacheHelper.GetBulletConfig(id, _cache, out var bullet));
        Assert.Equal(id, bullet.Id);
        Assert.Equal(_cache.BulletChaosConfig.Length, CacheHelper.GetBulletChaosList(_cache).Count);
        Assert.Empty(CacheHelper.GetBulletChaosList(null));
        Assert.Equal(0, _tables.Logged.Count(LogLevel.Error));
    }

    [Fact]
    public void HitsAndPicksAllocateNothing()
    {
        var id = _cache.BulletConfig[^1].Id;
        var random = new RandomSeeds(7);
        var ids = new IntRandomArr { Id0 = 3, Id4 = 4 };
        // Both calls run once before measuring, so one-time work of a first call isn't counted.
        CacheHelper.GetBulletConfig(id, _cache, out _);
        CacheHelper.RandomInt(ref random, ids);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            CacheHelper.GetBulletConfig(id, _cache, out _);
            CacheHelper.RandomInt(ref random, ids);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void RandomIntPicksAmongTheNonZeroSlots()
    {
        var random = new RandomSeeds(12345);
        Assert.Equal(0, CacheHelper.RandomInt(ref random, default));
        // With no filled slot nothing is drawn, so the seed stays as it was.
        Assert.Equal(12345u, random.Value);

        Assert.Equal(5, CacheHelper.RandomInt(ref random, new IntRandomArr { Id0 = 5 }));
        // A single candidate still costs one step of the seed, which keeps later draws the same
        // however many slots are filled.
        Assert.Equal(new RandomSeeds(12345).Step(), random.Value);

        var gaps = new IntRandomArr { Id1 = 7, Id3 = 9 };
        // The two seeds lie on either side of half the uint range: the lower picks the first
        // filled slot and the upper the second, so empty slots between them carry no weight.
        random = new RandomSeeds(0x7FFFFFFF);
        Assert.Equal(7, CacheHelper.RandomInt(ref random, gaps));
        random = new RandomSeeds(0x80000000);
        Assert.Equal(9, CacheHelper.RandomInt(ref random, gaps));
    }

    [Fact]
    public void CreateRandomArrayKeepsTheFirstTen()
    {
        Assert.Equal(default, CacheHelper.CreateRandomArray(null));
        Assert.Equal(new IntRandomArr { Id0 = 1, Id1 = 2 }, CacheHelper.CreateRandomArray([1, 2]));
        // Id9 is the last slot and holds the tenth value; 11 and 12 are dropped.
        Assert.Equal(10, CacheHelper.CreateRandomArray([.. Enumerable.Range(1, 12)]).Id9);
    }
}
