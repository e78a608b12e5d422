/*
 * Measures two uses of the entity store. The copy rows share one world: Setup builds a template
 * once, an invocation makes its copies, and DestroyCopies then removes them so that the next one
 * starts from the template alone. The steady frame has its own world, where a parallel job records
 * hits on one owner entity, playback appends them, and the frame counts and clears them.
 */
using BenchmarkDotNet.Attributes;
using Fray.Engine.Ecs;

namespace Fray.Bench.Ecs;

public struct BenchHealth { public int Value; }
public struct BenchHit : IBufferElement { public int Damage; }
public struct BenchOwner { public Entity Value; }

// 100,000 copies of a template recorded in a command buffer and played back (target: under 30 ms), beside
// filling plain arrays with the same values; and one steady battle-like frame (query, lookups, recording,
// playback) that must allocate nothing.
[MemoryDiagnoser]
public class EcsCommandBench
{
    const int Copies = 100_000;
    World _world = null!;
    Entity _template;
    EntityCommandBuffer _commands = null!;
    BenchPosition[] _positions = null!;
    BenchHealth[] _healths = null!;
    BenchHit[][] _hits = null!;

    World _steady = null!;
    EntityQuery<BenchHealth> _steadyQuery = null!;
    EntityCommandBuffer _steadyCommands = null!;
    Entity _owner;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World("instantiate");
        _template = _world.CreateEntity();
        _world.Add<TemplateTag>(_template);
        _world.Add(_template, new BenchPosition());
        // The health of 100 and the single hit of damage 1 are also the values PlainArrayFill
        // writes, so change them together.
        _world.Add(_template, new BenchHealth { Value = 100 });
        _world.Add(_template, LocalTransform.Identity);
        _world.Add(_template, new LocalToWorld());
        _world.AddBuffer<BenchHit>(_template).Add(new BenchHit { Damage = 1 });
        _commands = new EntityCommandBuffer(_world);
        _copiesQuery = _world.Query<BenchHealth>();
        _positions = new BenchPosition[Copies];
        _healths = new BenchHealth[Copies];
        _hits = new BenchHit[Copies][];

        _steady = new World("steady");
        _owner = _steady.CreateEntity();
        _steady.AddBuffer<BenchHit>(_owner);
        for (var i = 0; i < 10_000; i++)
        {
            var e = _steady.CreateEntity();
            _steady.Add(e, new BenchHealth { Value = i });
            _steady.Add(e, new BenchOwner { Value = _owner });
        }
        _steadyQuery = _steady.Query<BenchHealth>();
        _steadyCommands = new EntityCommandBuffer(_steady);
        // Two untimed frames run here, so storage that grows on first use can do so before
        // measuring.
        SteadyFrame();
        SteadyFrame();
    }

    EntityQuery<BenchHealth> _copiesQuery = null!;

    [Benchmark(Baseline = true)]
    public void PlainArrayFill()
    {
        for (var i = 0; i < Copies; i++)
        {
            _positions[i] = new BenchPosition { X = i };
            _healths[i] = new BenchHealth { Value = 100 };
            _hits[i] = [new BenchHit { Damage = 1 }];
        }
    }

    // Instantiates and destroys the 100k copies in one call, so no per-iteration setup is needed; the
    // destroy half is reported on its own below to take it back out.
    [Benchmark]
    public void InstantiateThroughCommandBufferThenDestroy()
    {
        for (var i = 0; i < Copies; i++)
        {
            var e = _commands.Instantiate(_template);
            _commands.Set(e, LocalTransform.FromPosition(new System.Numerics.Vector3(i, 0, 0)));
        }
        _commands.Playback();
        DestroyCopies();
    }

    [Benchmark]
    public void InstantiateDirectThenDestroy()
    {
        for (var i = 0; i < Copies; i++) _world.Instantiate(_template);
        DestroyCopies();
    }

    /// <summary>
    /// Destruction is recorded during the walk and played back after it, so the query is not
    /// changed while being iterated. The template has BenchHealth too: the loop relies on
    /// TemplateTag keeping it out of the query, or later invocations would have nothing to copy.
    /// </summary>
    void DestroyCopies()
    {
        foreach (var e in _copiesQuery) _commands.Destroy(e);
        _commands.Playback();
    }

    [Benchmark]
    public int SteadyFrame()
    {
        var lookup = _steady.GetComponentLookup<BenchOwner>(readOnly: true);
        var hits = _steady.GetBufferLookup<BenchHit>();
        _steadyQuery.RunParallel(new Record(_steadyCommands.AsParallelWriter(), lookup));
        _steadyCommands.Playback();
        var buffer = hits[_owner];
        var n = buffer.Length;
        // Without this the owner's buffer would keep growing from frame to frame, and so would the
        // returned count.
        buffer.Clear();
        return n;
    }

    readonly struct Record(EntityCommandBuffer.ParallelWriter writer, ComponentLookup<BenchOwner> owners) : IJobEntity<BenchHealth>
    {
        public void Execute(in EntityContext context, ref BenchHealth health)
        {
            health.Value++;
            // One entity in eight hits per frame: a value of 7 becomes 8, 8 & 7 is 0, and a hit of
            // damage 8 is recorded. The starting values 0 to 9,999 spread evenly over the eight
            // remainders, so a frame yields 1,250 hits.
            if ((health.Value & 7) == 0 && owners.TryGet(context.Entity, out var owner))
                writer.AppendToBuffer(context.IndexInQuery, owner.Value, new BenchHit { Damage = health.Value });
        }
    }
}
