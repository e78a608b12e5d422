using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray.Engine.Tests.Ecs;

public class AllocationTests
{
    // A battle-like system: a parallel job with lookups and a command writer, main-thread buffer edits,
    // a singleton read and playback; plus the transform pass every frame runs.
    sealed class HotSystem : SystemBase
    {
        EntityQuery<Health, Target> _query = null!;
        readonly ScratchList<Entity> _scratch = new(64);

        protected override void OnCreate()
        {
            _query = World.Query<Health, Target>().Without<Stunned>();
            RequireForUpdate<Velocity>();
        }

        protected override void OnUpdate(in FrameTime time)
        {
            var holder = World.GetSingletonEntity<Velocity>();
            _query.RunParallel(new Job(Commands.AsParallelWriter(), World.GetComponentLookup<Health>(true), holder));
            _query.RunChunksParallel(new Chunk());
            _scratch.Clear();
            foreach (var e in _query) _scratch.Add(e);
            var span = World.Frame.Allocate<int>(_scratch.Count);
            span.Fill(1);
            World.GetBuffer<Hit>(holder).Clear();
        }

        readonly struct Chunk : IJobChunk
        {
            public void Execute(in ChunkContext chunk)
            {
                foreach (ref var health in chunk.Get<Health>()) health.Value |= 0;
            }
        }

        readonly struct Job(EntityCommandBuffer.ParallelWriter writer, ComponentLookup<Health> health, Entity holder)
            : IJobEntity<Health, Target>
        {
            public void Execute(in EntityContext context, ref Health own, ref Target target)
            {
                if (health.TryGet(target.Value, out var other)) own.Value = other.Value + 1;
                writer.AppendToBuffer(context.IndexInQuery, holder, new Hit { Damage = own.Value });
                writer.SetEnabled<HitEvent>(context.IndexInQuery, context.Entity, (own.Value & 1) == 0);
            }
        }
    }

    [Fact]
    public void SteadyFrameAllocatesNothing()
    {
        using var world = new World();
        var holder = world.CreateEntity();
        world.Add(holder, new Velocity());
        world.AddBuffer<Hit>(holder);
        for (var i = 0; i < 3000; i++)
        {
            var e = world.CreateEntity();
            world.Add(e, new Health { Value = i });
            world.Add(e, new Target { Value = holder });
            world.Add(e, new HitEvent(), enabled: false);
            world.Add(e, LocalTransform.FromPosition(new Vector3(i, 0, 0)));
            world.Add(e, new LocalToWorld());
        }
        world.CreateSystem<HotSystem>();
        for (var i = 0; i < 5; i++) world.Update(0.016f);

        Assert.Equal(0, Allocations.Steadiest(() => world.Update(0.016f), tries: 10));
        Assert.Equal(1500, world.Query().With<HitEvent>().Count());
    }

    // Each frame destroys what the last one made and makes it again through a command buffer: copies of a
    // template built up through several archetypes, with buffers, under a parent made in the same buffer.
    sealed class SpawnSystem : SystemBase
    {
        public Entity Template;
        EntityQuery _made = null!;
        readonly ScratchList<Entity> _scratch = new(64);

        protected override void OnCreate() => _made = World.Query().WithPresent<Health>();

        protected override void OnUpdate(in FrameTime time)
        {
            _scratch.Clear();
            foreach (var e in _made) _scratch.Add(e);
            foreach (var e in _scratch) Commands.Destroy(e);
            var root = Commands.Instantiate(Template);
            for (var i = 0; i < 40; i++)
            {
                var e = Commands.Instantiate(Template);
                Commands.Add(e, new Health { Value = i });
                Commands.AddBuffer<Hit>(e);
                Commands.AppendToBuffer(e, new Hit { Damage = i });
                Commands.Add(e, new Stunned(), enabled: false);
                Commands.SetParent(e, root);
                Commands.Add(e, new Target { Value = root });
                Commands.AddBuffer<Link>(e);
            }
            Commands.Add(root, new Health { Value = -1 });
        }
    }

    [Fact]
    public void SteadySpawnThroughACommandBufferAllocatesNothing()
    {
        using var world = new World();
        var template = world.CreateEntity();
        world.Add(template, new TemplateTag());
        world.Add(template, new Position());
        world.CreateSystem<SpawnSystem>().Template = template;
        for (var i = 0; i < 5; i++) world.Update(0.016f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        world.Update(0.016f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(41, world.Query().With<Health>().Count());
    }
    // A parallel job whose command count creeps up a little every frame, as a battle's does while bullets and hits
    // come and go: once warm, a new high a few commands above the last must not size every stream again.
    sealed class CreepingSystem : SystemBase
    {
        public int Active;
        EntityQuery<Health> _query = null!;

        protected override void OnCreate() => _query = World.Query<Health>();

        protected override void OnUpdate(in FrameTime time) => _query.RunParallel(new Job(Commands.AsParallelWriter(), Active));

        readonly struct Job(EntityCommandBuffer.ParallelWriter writer, int active) : IJobEntity<Health>
        {
            public void Execute(in EntityContext context, ref Health health)
            {
                if (context.IndexInQuery < active) writer.SetEnabled<HitEvent>(context.IndexInQuery, context.Entity, (context.IndexInQuery & 1) == 0);
            }
        }
    }

    [Fact]
    public void ACommandCountCreepingUpAllocatesNothingOnceWarm()
    {
        using var world = new World();
        for (var i = 0; i < 3000; i++)
        {
            var e = world.CreateEntity();
            world.Add(e, new Health { Value = i });
            world.Add(e, new HitEvent(), enabled: false);
        }
        var system = world.CreateSystem<CreepingSystem>();
        // Warmed on the way up, so the one-off doublings of the playback's own arrays are behind it.
        for (system.Active = 1000; system.Active < 2300; system.Active += 130) world.Update(0.016f);

        // Playback sizes the streams on this thread; a stream that ran short would grow on its worker, so every
        // creeping frame is measured, not the steadiest. Sizing to each new high allocates in every one of them; a
        // cost paid once (see Allocations) may land in one frame on a busy machine.
        var allocating = new List<long>();
        for (var i = 0; i < 8; i++)
        {
            system.Active += 13;
            var bytes = Allocations.Steadiest(() => world.Update(0.016f), tries: 1);
            if (bytes > 0) allocating.Add(bytes);
        }

        Assert.True(allocating.Count <= 1, "frames that allocated: " + string.Join(", ", allocating));
        Assert.Equal((system.Active + 1) / 2, world.Query().With<HitEvent>().Count());
    }

    // Entities made and destroyed every frame through the buffer pool, one of them appending to its buffer in
    // turn: a recycled list must not grow the first time its new owner appends.
    sealed class RecycleSystem : SystemBase
    {
        public int Frame;
        EntityQuery _made = null!;
        readonly ScratchList<Entity> _scratch = new(64);

        protected override void OnCreate() => _made = World.Query().WithPresent<Health>();

        protected override void OnUpdate(in FrameTime time)
        {
            _scratch.Clear();
            foreach (var e in _made) _scratch.Add(e);
            foreach (var e in _scratch) Commands.Destroy(e);
            for (var i = 0; i < 40; i++)
            {
                var e = Commands.CreateEntity();
                Commands.Add(e, new Health { Value = i });
                Commands.AddBuffer<Hit>(e);
                if (i == Frame % 40) Commands.AppendToBuffer(e, new Hit { Damage = i });
            }
            Frame++;
        }
    }

    [Fact]
    public void RecycledBuffersTakeTheirFirstElementWithoutAllocating()
    {
        using var world = new World();
        world.CreateSystem<RecycleSystem>();
        for (var i = 0; i < 5; i++) world.Update(0.016f);

        long allocated = 0;
        for (var i = 0; i < 10; i++) allocated += Allocations.Steadiest(() => world.Update(0.016f), tries: 1);

        Assert.Equal(0, allocated);
        Assert.Equal(1, SumHits(world));
    }

    static int SumHits(World world)
    {
        var count = 0;
        foreach (var e in world.Query().With<Hit>()) count += world.GetBuffer<Hit>(e).Length;
        return count;
    }
}
