using BenchmarkDotNet.Attributes;

namespace Fray.Bench.Battle;

// Configuration-cache look-ups by id through the id-to-index map, beside the floor they are measured against: a
// direct array index with the index already known. The old linear scan stays as a reference point for the gain.
// The random pick among listed ids rides along; all allocation-free.
[MemoryDiagnoser]
public class CacheLookupBench
{
    BulletConfig[] _plain = [];
    int[] _indexOfId = [];
    CacheProperties _cache = null!;
    IntRandomArr _ids;
    RandomSeeds _random = new(12345);

    [Params(50, 500)]
    public int Rows;

    [GlobalSetup]
    public void Setup()
    {
        _plain = new BulletConfig[Rows];
        for (var i = 0; i < Rows; i++) _plain[i] = new BulletConfig { Id = i + 1, Velocity = i };
        _indexOfId = new int[Rows + 1];
        for (var i = 0; i < Rows; i++) _indexOfId[i + 1] = i;
        _cache = new CacheProperties { BulletConfig = _plain, MonsterDeadCollider = PhysicsHelper.CreateBoxCollider(default, default, 0, 0) };
        _ids = new IntRandomArr { Id0 = 3, Id2 = 5, Id5 = 9 };
    }

    [Benchmark(Baseline = true)]
    public float DirectArrayIndex()
    {
        var sum = 0f;
        for (var id = 1; id <= Rows; id += 7) sum += _plain[_indexOfId[id]].Velocity;
        return sum;
    }

    [Benchmark]
    public float CacheHelperLookup()
    {
        var sum = 0f;
        for (var id = 1; id <= Rows; id += 7)
            if (CacheHelper.GetBulletConfig(id, _cache, out var row)) sum += row.Velocity;
        return sum;
    }

    [Benchmark]
    public float LinearScan()
    {
        var sum = 0f;
        for (var id = 1; id <= Rows; id += 7)
            foreach (ref readonly var row in _plain.AsSpan())
                if (row.Id == id) { sum += row.Velocity; break; }
        return sum;
    }

    [Benchmark]
    public int RandomPick()
    {
        var sum = 0;
        for (var i = 0; i < 64; i++) sum += CacheHelper.RandomInt(ref _random, _ids);
        return sum;
    }
}
