/*
 * Times the table classes' keyed look-up and weighted drop roll against hand-written equivalents
 * on the same data. Setup feeds the table database from strings in memory and loads both tables up
 * front, so the benchmarks work on loaded rows. The two drop benchmarks advance the shared roll
 * field by the same rule, which makes them walk the same cycle of values.
 */
using BenchmarkDotNet.Attributes;

namespace Fray.Bench.Tables;

// Row look-ups by key on a cached table and one drop roll, each beside a plain dictionary or array loop.
[MemoryDiagnoser]
public class RowLookupBench
{
    readonly Dictionary<int, MonsterDeploy> _plain = [];
    readonly int[][] _drops = [[4, 30, 1], [11, 20, 3], [12, 10, 2], [13, 5, 1], [14, 2, 1]];
    float _roll;
    readonly Func<float, float> _fixedRoll;

    /// <summary>
    /// Assigned here because a field initializer cannot capture the instance; the delegate ignores
    /// its argument and returns the current roll.
    /// </summary>
    public RowLookupBench() => _fixedRoll = _ => _roll;

    [GlobalSetup]
    public void Setup()
    {
        Fray.Engine.Diagnostics.Log.ConsoleEnabled = false;
        var monsters = "id\tHp\n" + string.Concat(Enumerable.Range(1, 500).Select(i => i + "\t" + i * 10 + "\n"));
        const string items = "id\tName\n4\tgold\n11\ta\n12\tb\n13\tc\n14\theal\n";
        TableDatabase.TextLoader = path => path switch
        {
            "Tables/Monster.tab" => monsters,
            "Tables/DropItem.tab" => items,
            _ => "",
        };
        // Comes after the loader is replaced and before the first GetTable, so that the tables are
        // read from the texts above.
        TableDatabase.UnLoadAll();
        foreach (var row in MonsterDeploy.GetTable()!) _plain[row.id] = row;
        DropItemDeploy.GetTable();
    }

    [Benchmark(Baseline = true)]
    public float PlainDictionary()
    {
        var sum = 0f;
        for (var id = 1; id <= 500; id++) sum += _plain[id].Hp;
        return sum;
    }

    [Benchmark]
    public float GetDeploy()
    {
        var sum = 0f;
        for (var id = 1; id <= 500; id++) sum += MonsterDeploy.GetDeploy(id)!.Hp;
        return sum;
    }

    [Benchmark]
    public int PlainDropRoll()
    {
        // The same weighted walk over the same rows, with no row look-up.
        _roll = _roll >= 67f ? 0.5f : _roll + 1.3f;
        // Weights add up to ranges open below and closed above: a roll of 30 gives id 4, 40 falls
        // in 30 to 50 and gives 11. The weights total 67, so a roll that steps past it, such as
        // 67.6, matches nothing and returns 0.
        var prev = 0;
        foreach (var row in _drops)
        {
            var w = prev + row[1];
            if (prev < _roll && _roll <= w) return row[0];
            prev = w;
        }
        return 0;
    }

    [Benchmark]
    public int RandomDropItem()
    {
        _roll = _roll >= 67f ? 0.5f : _roll + 1.3f;
        return MonsterDeploy.RandomDropItem(_drops, _fixedRoll, out var deploy, out _) ? deploy!.id : 0;
    }
}
