namespace Fray.Game.Tests.ScriptsFray.Cache;

// The id-to-index map: the same answers as a scan from element 0, for compact and for spread-out ids.
public sealed class ConfigTableTests
{
    static BulletConfig Row(int id, float velocity) => new() { Id = id, Velocity = velocity };

    public static TheoryData<int[]> IdSets => new()
    {
        { new[] { 3, 1, 2, 3, 7 } },                              // compact, with a duplicate
        { new[] { 5, int.MaxValue, -40, 5, 1_000_000 } },           // spread out, with a duplicate
        { new[] { int.MinValue, int.MaxValue, int.MinValue } },     // the extremes
    };

    [Theory]
    [MemberData(nameof(IdSets))]
    public void ALookUpFindsTheFirstRowOfAnIdLikeAScan(int[] ids)
    {
        var rows = ids.Select((id, i) => Row(id, i)).ToArray();
        ConfigTable<BulletConfig> table = rows;
        int[] probes = [.. ids, 0, 4, -1, 999_999, int.MinValue + 1, int.MaxValue - 1];
        foreach (var id in probes)
        {
            var scan = Array.FindIndex(rows, r => r.Id == id);
            Assert.Equal(scan, table.IndexOf(id));
            Assert.Equal(scan >= 0, table.TryGet(id, out var found));
            Assert.Equal(scan >= 0 ? rows[scan] : default, found);
            // In place: the same row, and a zeroed record on a miss.
            Assert.Equal(found, table.Find(id, out var inPlace));
            Assert.Equal(scan >= 0, inPlace);
        }
    }

    [Fact]
    public void AnEmptyTableMissesEverything()
    {
        Assert.Equal(-1, ConfigTable<BulletConfig>.Empty.IndexOf(0));
        Assert.False(new CacheProperties().BulletConfig.TryGet(1, out _));
        Assert.Equal(default, ConfigTable<BulletConfig>.Empty.Find(1, out var found));
        Assert.False(found);
    }
}
