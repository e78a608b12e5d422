// Quick figures without BenchmarkDotNet: each workload beside its plain loop in the same process, min and
// median over 21 rounds. Iteration rows are ratios to the plain scalar loop over all entities; copies and
// random reads are nanoseconds per entity. Run: dotnet run -c Release --project bench/Fray.Bench -- ecs [iterate|copies|reads|create|idle]
using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Fray.Engine.Ecs;

namespace Fray.Bench.Ecs;

public struct BenchTag;

static class EcsQuickRun
{
    const int Count = 1_000_000;
    const int Copies = 100_000;
    const int Rounds = 21;
    const float Dt = 0.016f;

    public static void Run(string? only = null)
    {
        using var one = new JobScheduler(0);
        using var eight = new JobScheduler(7);
        if (only is null or "iterate") Iterate(one, eight);
        if (only is null or "copies" or "warm") CopiesWarm();
        if (only is null or "copies" or "fresh") CopiesFresh();
        if (only is null or "reads") Reads(one);
        if (only is null or "create") Create(one);
        if (only is null or "idle") Idle(eight);
    }

    // ---- iteration ----

    static void Iterate(JobScheduler one, JobScheduler eight)
    {
        var (positions, velocities) = Arrays(Count);
        using var world = Fill(new World("one thread", one), Count, tagEvery: 0);
        var query = world.Query<BenchPosition, BenchVelocity>();
        using var tagged = Fill(new World("tagged half", one), Count, tagEvery: 2);
        var taggedQuery = tagged.Query<BenchPosition, BenchVelocity>().With<BenchTag>();
        using var wide = Fill(new World("eight threads", eight), Count, tagEvery: 0);
        var wideQuery = wide.Query<BenchPosition, BenchVelocity>();
        var options = new ParallelOptions { MaxDegreeOfParallelism = 8 };

        // Each group runs its rows in turn, round by round, beside the plain scalar loop, so a busy moment
        // of the shared machine falls on all of them alike. Every row has memory of its own: two rows on the same
        // arrays would find them partly in the shared cache, which the others' do not.
        Action scalar = () => PlainLoop(positions, velocities, 0, Count);
        // The same plain loop on arrays of its own shows how far two equal rows drift apart in one run.
        var (otherP, otherV) = Arrays(Count);
        Group("one thread", scalar, ("plain loop, other arrays", () => PlainLoop(otherP, otherV, 0, Count)),
            ("query Run", () => query.Run(new Move(Dt))));
        var (simdP, simdV) = Arrays(Count);
        Group("SIMD", scalar, ("plain Vector256", () => SimdKernel(simdP, simdV, Dt)),
            ("query RunChunks", () => query.RunChunks(new MoveChunk(Dt))));
        var (simdHotP, simdHotV) = Arrays(Count);
        using var plain = new PlainWorkers(7);
        Action<int> simdHotSlice = i => SimdSlice(simdHotP, simdHotV, i);
        Group("SIMD 8 threads", scalar, ("plain Parallel.For", () => Parallel.For(0, 8, options, i => SimdSlice(simdP, simdV, i))),
            new Row("plain threads, fixed slices, spinning", () => plain.Run(simdHotSlice), plain.Prime),
            ("query RunChunksParallel", () => wideQuery.RunChunksParallel(new MoveChunk(Dt))));
        var (halfP, halfV) = Arrays(Count / 2);
        Group("tagged half", scalar, ("plain dense half", () => PlainLoop(halfP, halfV, 0, Count / 2)),
            ("query With<tag>", () => taggedQuery.Run(new Move(Dt))));
        var (wideP, wideV) = Arrays(Count);
        // The ceiling: threads of a plain pool on fixed slices of arrays of their own, set spinning before the
        // timed part (nothing a pool could do faster), and the same pool woken from sleep inside it.
        var (hotP, hotV) = Arrays(Count);
        var (coldP, coldV) = Arrays(Count);
        Action<int> hotSlice = i => PlainLoop(hotP, hotV, i * (Count / 8), (i + 1) * (Count / 8));
        Action<int> coldSlice = i => PlainLoop(coldP, coldV, i * (Count / 8), (i + 1) * (Count / 8));
        Group("8 threads", scalar, ("plain Parallel.For", () => Parallel.For(0, 8, options, i => PlainLoop(wideP, wideV, i * (Count / 8), (i + 1) * (Count / 8)))),
            new Row("plain threads, fixed slices, spinning", () => plain.Run(hotSlice), plain.Prime),
            ("plain threads, fixed slices, woken", () => plain.Run(coldSlice)),
            ("query RunParallel", () => wideQuery.RunParallel(new Move(Dt))));

        // Fixed cost of one parallel call on a small set, the size of a battle system's query.
        using var small = Fill(new World("16k", eight), 16_000, tagEvery: 0);
        var smallQuery = small.Query<BenchPosition, BenchVelocity>();
        var us = Measure(() => Parallel.For(0, 8, options, i => PlainLoop(positions, velocities, i * 2000, (i + 1) * 2000)), 201);
        Console.WriteLine($"16k entities, 8 threads: Parallel.For min {us.Min * 1e6:0.0} us, median {us.Median * 1e6:0.0} us");
        Action<int> smallSlice = i => PlainLoop(positions, velocities, i * 2000, (i + 1) * 2000);
        us = Measure(() => plain.Run(smallSlice), 201);
        Console.WriteLine($"16k entities, 8 threads: plain threads woken min {us.Min * 1e6:0.0} us, median {us.Median * 1e6:0.0} us");
        us = Measure(() => smallQuery.RunParallel(new Move(Dt)), 201);
        Console.WriteLine($"16k entities, 8 threads: query RunParallel min {us.Min * 1e6:0.0} us, median {us.Median * 1e6:0.0} us");
        us = Measure(() => PlainLoop(positions, velocities, 0, 16_000), 201);
        Console.WriteLine($"16k entities, one thread plain: min {us.Min * 1e6:0.0} us, median {us.Median * 1e6:0.0} us");
    }

    static (BenchPosition[], BenchVelocity[]) Arrays(int count)
    {
        var velocities = new BenchVelocity[count];
        Array.Fill(velocities, new BenchVelocity { X = 1, Y = 2, Z = 3 });
        return (new BenchPosition[count], velocities);
    }

    static World Fill(World world, int count, int tagEvery)
    {
        for (var i = 0; i < count; i++)
        {
            var e = world.CreateEntity(new BenchPosition(), new BenchVelocity { X = 1, Y = 2, Z = 3 });
            if (tagEvery > 0 && i % tagEvery == 0) world.Add<BenchTag>(e);
        }
        return world;
    }

    static void PlainLoop(BenchPosition[] positions, BenchVelocity[] velocities, int start, int end)
    {
        for (var i = start; i < end; i++)
        {
            ref var p = ref positions[i];
            ref readonly var v = ref velocities[i];
            p.X += v.X * Dt;
            p.Y += v.Y * Dt;
            p.Z += v.Z * Dt;
        }
    }

    static void SimdSlice(BenchPosition[] positions, BenchVelocity[] velocities, int slice)
    {
        var size = Count / 8;
        SimdKernel(positions.AsSpan(slice * size, size), velocities.AsSpan(slice * size, size), Dt);
    }

    /// <summary>pos += vel * dt over the floats of both columns, eight lanes at a time.</summary>
    internal static void SimdKernel(Span<BenchPosition> positions, ReadOnlySpan<BenchVelocity> velocities, float dt)
    {
        var p = MemoryMarshal.Cast<BenchPosition, float>(positions);
        var v = MemoryMarshal.Cast<BenchVelocity, float>(velocities);
        var step = Vector256.Create(dt);
        var i = 0;
        ref var pp = ref MemoryMarshal.GetReference(p);
        ref var vv = ref MemoryMarshal.GetReference(v);
        for (; i <= p.Length - Vector256<float>.Count; i += Vector256<float>.Count)
        {
            var sum = Vector256.LoadUnsafe(ref pp, (nuint)i) + Vector256.LoadUnsafe(ref vv, (nuint)i) * step;
            sum.StoreUnsafe(ref pp, (nuint)i);
        }
        for (; i < p.Length; i++) p[i] += v[i] * dt;
    }

    readonly struct Move(float dt) : IJobEntity<BenchPosition, BenchVelocity>
    {
        public void Execute(in EntityContext context, ref BenchPosition p, ref BenchVelocity v)
        {
            p.X += v.X * dt;
            p.Y += v.Y * dt;
            p.Z += v.Z * dt;
        }
    }

    readonly struct MoveChunk(float dt) : IJobChunk
    {
        public void Execute(in ChunkContext chunk) => SimdKernel(chunk.Get<BenchPosition>(), chunk.Get<BenchVelocity>(), dt);
    }

    // ---- copies through a command buffer ----

    static void CopiesWarm()
    {
        var positions = new BenchPosition[Copies];
        var healths = new BenchHealth[Copies];
        var hits = new BenchHit[Copies][];
        var plainWarm = Measure(() => PlainFill(positions, healths, hits));
        PerEntity("copies warm: plain array fill", plainWarm, Copies);
        var world = new World("copies");
        var template = MakeTemplate(world);
        var commands = new EntityCommandBuffer(world);
        var copies = world.Query<BenchHealth>();
        // The copies are destroyed between rounds, outside the time taken.
        Action destroy = () =>
        {
            foreach (var e in copies) commands.Destroy(e);
            commands.Playback();
        };
        PerEntity("copies warm: command buffer", Measure(() => Copy(commands, template), after: destroy), Copies);
        PerEntity("  of which recording", Measure(() => { Record(commands, template); commands.Clear(); }), Copies);
        PerEntity("copies warm: world.Instantiate one by one", Measure(() => { for (var i = 0; i < Copies; i++) world.Instantiate(template); }, after: destroy), Copies);
        var into = new Entity[Copies];
        PerEntity("copies warm: world.Instantiate(span)", Measure(() => world.Instantiate(template, into), after: destroy), Copies);
        world.Dispose();
    }

    static void CopiesFresh()
    {
        // Every fresh round starts after a full collection, baseline and engine alike, so none pays for the
        // garbage of the round before (dropped worlds and arrays).
        PerEntity("copies fresh: plain new arrays", Measure(() => PlainFill(new BenchPosition[Copies], new BenchHealth[Copies], new BenchHit[Copies][]),
            before: () => GC.Collect()), Copies);
        World? fresh = null;
        EntityCommandBuffer? freshCommands = null;
        var freshTemplate = Entity.Null;
        var cold = Measure(() => Copy(freshCommands!, freshTemplate), before: () =>
        {
            fresh?.Dispose();
            fresh = null;
            GC.Collect();
            fresh = new World("fresh");
            freshTemplate = MakeTemplate(fresh);
            freshCommands = new EntityCommandBuffer(fresh);
        });
        fresh?.Dispose();
        PerEntity("copies fresh: command buffer", cold, Copies);
    }

    static Entity MakeTemplate(World world)
    {
        var template = world.CreateEntity(new BenchPosition(), new BenchHealth { Value = 100 }, LocalTransform.Identity, new LocalToWorld());
        world.Add<TemplateTag>(template);
        world.AddBuffer<BenchHit>(template).Add(new BenchHit { Damage = 1 });
        return template;
    }

    static void PlainFill(BenchPosition[] positions, BenchHealth[] healths, BenchHit[][] hits)
    {
        for (var i = 0; i < positions.Length; i++)
        {
            positions[i] = new BenchPosition { X = i };
            healths[i] = new BenchHealth { Value = 100 };
            hits[i] = [new BenchHit { Damage = 1 }];
        }
    }

    static void Record(EntityCommandBuffer commands, Entity template)
    {
        for (var i = 0; i < Copies; i++)
        {
            var e = commands.Instantiate(template);
            commands.Set(e, LocalTransform.FromPosition(new Vector3(i, 0, 0)));
        }
    }

    static void Copy(EntityCommandBuffer commands, Entity template)
    {
        for (var i = 0; i < Copies; i++)
        {
            var e = commands.Instantiate(template);
            commands.Set(e, LocalTransform.FromPosition(new Vector3(i, 0, 0)));
        }
        commands.Playback();
    }

    // ---- random reads by entity ----

    struct Slot
    {
        public int Version;
        public BenchPosition Value;
    }

    static void Reads(JobScheduler one)
    {
        using var world = new World("reads", one);
        var entities = new Entity[Count];
        var slots = new Slot[Count];
        for (var i = 0; i < Count; i++)
        {
            entities[i] = world.CreateEntity(new BenchPosition { X = i }, new BenchVelocity());
            slots[i] = new Slot { Version = 1, Value = new BenchPosition { X = i } };
        }
        var order = new Entity[Count];
        entities.CopyTo(order, 0);
        new Random(7).Shuffle(order);
        var lookup = world.GetComponentLookup<BenchPosition>(readOnly: true);
        float sink = 0;
        PerEntity("random read: plain versioned handle", Measure(() => sink += ReadPlain(slots, order)), Count);
        PerEntity("random read: ComponentLookup", Measure(() => sink += ReadLookup(lookup, order)), Count);
        PerEntity("random read: World.Get", Measure(() => sink += ReadGet(world, order)), Count);
        if (sink == 1) Console.WriteLine();
    }

    // Each read loop runs a handful of times, too few for the tiered compiler to reach its final code; these are
    // compiled fully optimised from the start, baseline and engine alike.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float ReadPlain(Slot[] slots, Entity[] order)
    {
        var sum = 0f;
        foreach (var e in order)
        {
            ref var slot = ref slots[e.Index];
            if (slot.Version == e.Version) sum += slot.Value.X;
        }
        return sum;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float ReadLookup(ComponentLookup<BenchPosition> lookup, Entity[] order)
    {
        var sum = 0f;
        foreach (var e in order) sum += lookup[e].X;
        return sum;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float ReadGet(World world, Entity[] order)
    {
        var sum = 0f;
        foreach (var e in order) sum += world.Get<BenchPosition>(e).X;
        return sum;
    }

    // ---- direct creation ----

    // Creating entities with two values straight into their archetype, beside a plain store that hands out
    // versioned slots and writes the two values into arrays. Both start every round from emptied storage that
    // already has its room, so neither pays for growing.
    static void Create(JobScheduler one)
    {
        var versions = new int[Copies];
        var positions = new BenchPosition[Copies];
        var velocities = new BenchVelocity[Copies];
        var free = new int[Copies];
        var freeCount = 0;
        var plain = Measure(() =>
        {
            for (var i = 0; i < Copies; i++)
            {
                var index = freeCount > 0 ? free[--freeCount] : i;
                versions[index]++;
                positions[index] = new BenchPosition { X = i };
                velocities[index] = new BenchVelocity { X = 1, Y = 2, Z = 3 };
            }
        }, after: () =>
        {
            for (var i = 0; i < Copies; i++) free[i] = Copies - 1 - i;
            freeCount = Copies;
        });
        PerEntity("create: plain versioned slots", plain, Copies);
        using var world = new World("create", one);
        var engine = Measure(() =>
        {
            for (var i = 0; i < Copies; i++) world.CreateEntity(new BenchPosition { X = i }, new BenchVelocity { X = 1, Y = 2, Z = 3 });
        }, after: world.DestroyAll);
        PerEntity("create: world.CreateEntity(p, v)", engine, Copies);
        Console.WriteLine($"  ratio to plain: {engine.Min / plain.Min:0.00} / {engine.Median / plain.Median:0.00}");
    }

    // ---- idle workers ----

    static void Idle(JobScheduler eight)
    {
        using var world = Fill(new World("idle", eight), 16_000, tagEvery: 0);
        var query = world.Query<BenchPosition, BenchVelocity>();
        query.RunParallel(new Move(Dt));
        var before = WorkerSeconds();
        var clock = Stopwatch.StartNew();
        Thread.Sleep(2000);
        Console.WriteLine($"idle 2 s after a parallel job, 7 workers: {(WorkerSeconds() - before) / clock.Elapsed.TotalSeconds:0.000} cores");
        // A frame's worth of parallel jobs (ten, back to back) every 16 ms, the workers idle in between.
        before = WorkerSeconds();
        clock.Restart();
        var frames = 0;
        while (clock.ElapsedMilliseconds < 2000)
        {
            for (var i = 0; i < 10; i++) query.RunParallel(new Move(Dt));
            frames++;
            Thread.Sleep(16);
        }
        Console.WriteLine($"ten 16k jobs every 16 ms for 2 s ({frames} frames): workers {(WorkerSeconds() - before) / clock.Elapsed.TotalSeconds:0.000} cores");
    }

    /// <summary>CPU time the job workers of this process have used (Linux only; 0 elsewhere).</summary>
    static double WorkerSeconds()
    {
        var total = 0L;
        if (!Directory.Exists("/proc/self/task")) return 0;
        foreach (var task in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                if (!File.ReadAllText(Path.Combine(task, "comm")).StartsWith("Job worker", StringComparison.Ordinal)) continue;
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                total += long.Parse(fields[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(fields[12], System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (IOException) { }
        }
        return total / 100.0;   // clock ticks of 10 ms
    }

    // ---- measuring ----

    readonly record struct Figures(double Min, double Median);

    static Figures Measure(Action body, int rounds = Rounds, Action? before = null, Action? after = null)
    {
        // Warm up long enough for the tiered compiler to have replaced the first code of every loop.
        var warm = Stopwatch.StartNew();
        for (var n = 0; n < 5 || warm.ElapsedMilliseconds < 400; n++)
        {
            before?.Invoke();
            body();
            after?.Invoke();
        }
        var times = new double[rounds];
        for (var r = 0; r < rounds; r++)
        {
            before?.Invoke();
            var start = Stopwatch.GetTimestamp();
            body();
            times[r] = Stopwatch.GetElapsedTime(start).TotalSeconds;
            after?.Invoke();
        }
        Array.Sort(times);
        return new Figures(times[0], times[rounds / 2]);
    }

    /// <summary>Rows measured round by round in turn with the scalar loop; each printed as min / median ratio to it.</summary>
    static void Group(string name, Action scalar, params Row[] rows)
    {
        var bodies = new Action[rows.Length + 1];
        var prepares = new Action?[rows.Length + 1];
        bodies[0] = scalar;
        for (var i = 0; i < rows.Length; i++) (bodies[i + 1], prepares[i + 1]) = (rows[i].Body, rows[i].Prepare);
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 400 * bodies.Length)
            for (var b = 0; b < bodies.Length; b++)
            {
                prepares[b]?.Invoke();
                bodies[b]();
            }
        var times = new double[bodies.Length][];
        for (var b = 0; b < bodies.Length; b++) times[b] = new double[Rounds];
        for (var r = 0; r < Rounds; r++)
            for (var b = 0; b < bodies.Length; b++)
            {
                prepares[b]?.Invoke();
                var start = Stopwatch.GetTimestamp();
                bodies[b]();
                times[b][r] = Stopwatch.GetElapsedTime(start).TotalSeconds;
            }
        foreach (var t in times) Array.Sort(t);
        var (min, median) = (times[0][0], times[0][Rounds / 2]);
        Console.WriteLine($"{name}: scalar loop {min * 1e3:0.00} / {median * 1e3:0.00} ms (= 1.00)");
        for (var i = 0; i < rows.Length; i++)
        {
            var t = times[i + 1];
            Console.WriteLine($"  {rows[i].Name,-40} {t[0] / min:0.00} / {t[Rounds / 2] / median:0.00}   ({t[0] * 1e3:0.00} / {t[Rounds / 2] * 1e3:0.00} ms)");
        }
    }

    /// <summary>A row of a group: its body is timed, its preparation (when given) runs just before, untimed.</summary>
    readonly record struct Row(string Name, Action Body, Action? Prepare = null)
    {
        public static implicit operator Row((string Name, Action Body) row) => new(row.Name, row.Body);
    }

    static void PerEntity(string name, Figures figures, int count) =>
        Console.WriteLine($"{name,-44} {figures.Min * 1e9 / count:0.0} / {figures.Median * 1e9 / count:0.0} ns each");
}
