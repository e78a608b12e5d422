using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;

namespace Fray.Engine.Tests.Ecs;

public class CommandBufferTests
{
    static Entity MakeTemplate(World world)
    {
        var template = world.CreateEntity();
        world.Add<TemplateTag>(template);
        world.Add(template, new Health { Value = 10 });
        world.Add(template, new Stunned { Timer = 4 }, enabled: false);
        var hits = world.AddBuffer<Hit>(template);
        hits.Add(new Hit { Damage = 1 });
        hits.Add(new Hit { Damage = 2 });
        return template;
    }

    [Fact]
    public void TemplateIsHiddenFromQueriesAndCopiedWhole()
    {
        using var world = new World();
        var template = MakeTemplate(world);
        Assert.Equal(0, world.Query<Health>().Count());
        Assert.Equal(1, world.Query<Health>().IncludeTemplates().Count());

        var copy = world.Instantiate(template);
        world.GetBuffer<Hit>(copy).Add(new Hit { Damage = 3 });   // the copy's buffer is its own

        Assert.False(world.Has<TemplateTag>(copy));
        Assert.Equal(10, world.Get<Health>(copy).Value);
        Assert.False(world.IsEnabled<Stunned>(copy));
        Assert.Equal(4, world.Get<Stunned>(copy).Timer);
        Assert.Equal(3, world.GetBuffer<Hit>(copy).Length);
        Assert.Equal(2, world.GetBuffer<Hit>(template).Length);
        Assert.Equal([copy], WorldTests.Entities(world.Query<Health>()));
    }

    [Fact]
    public void TemplateChildrenAreCopiedUnderTheCopy()
    {
        using var world = new World();
        var root = world.CreateEntity();
        world.Add<TemplateTag>(root);
        world.Add(root, LocalTransform.Identity);
        var child = world.CreateEntity();
        world.Add<TemplateTag>(child);
        world.Add(child, new Health { Value = 2 });
        world.SetParent(child, root);

        var copy = world.Instantiate(root);

        var children = world.GetBuffer<Child>(copy);
        Assert.Equal(1, children.Length);
        var copiedChild = children[0].Value;
        Assert.NotEqual(child, copiedChild);
        Assert.Equal(copy, world.Get<Parent>(copiedChild).Value);
        Assert.Equal(2, world.Get<Health>(copiedChild).Value);
        Assert.Equal(1, world.GetBuffer<Child>(root).Length);

        var lone = world.Instantiate(child);   // a copy of the child alone does not join the template
        Assert.False(world.Has<Parent>(lone));
        Assert.Equal(1, world.GetBuffer<Child>(root).Length);
    }

    [Fact]
    public void DeferredEntityIsRemappedInCommandsComponentsAndBuffers()
    {
        using var world = new World();
        var template = MakeTemplate(world);
        var holder = world.CreateEntity();
        world.AddBuffer<Link>(holder);
        var commands = new EntityCommandBuffer(world);

        var bar = commands.Instantiate(template);
        var marker = commands.CreateEntity();
        commands.Set(bar, new Health { Value = 1 });
        commands.Add(marker, new Target { Value = bar, Slot = 2 });
        commands.Add(marker, new Pair { Before = 9, Inner = new Target { Value = bar }, Second = marker });
        commands.AppendToBuffer(holder, new Link { Value = bar });
        commands.SetParent(marker, bar);
        Assert.True(bar.IsDeferred);
        commands.Playback();

        var real = world.GetBuffer<Link>(holder)[0].Value;
        Assert.True(world.Exists(real));
        Assert.Equal(1, world.Get<Health>(real).Value);
        var realMarker = world.GetBuffer<Child>(real)[0].Value;
        Assert.Equal(new Target { Value = real, Slot = 2 }, world.Get<Target>(realMarker));
        var pair = world.Get<Pair>(realMarker);
        Assert.Equal((9, real, realMarker), (pair.Before, pair.Inner.Value, pair.Second));
        Assert.True(commands.IsEmpty);
    }

    [Fact]
    public void ParallelRecordsPlayBackBySortKeyThenRecordingOrder()
    {
        using var world = new World();
        var holder = world.CreateEntity();
        world.AddBuffer<Hit>(holder);
        for (var i = 0; i < 5000; i++) world.Add(world.CreateEntity(), new Health { Value = i });
        var commands = new EntityCommandBuffer(world);

        world.Query<Health>().RunParallel(new AppendTwice(commands.AsParallelWriter(), holder));
        commands.Playback();

        var hits = world.GetBuffer<Hit>(holder);
        Assert.Equal(10000, hits.Length);
        for (var i = 0; i < 5000; i++)
        {
            Assert.Equal(i * 2, hits[2 * i].Damage);
            Assert.Equal(i * 2 + 1, hits[2 * i + 1].Damage);
        }
    }

    readonly struct AppendTwice(EntityCommandBuffer.ParallelWriter writer, Entity holder) : IJobEntity<Health>
    {
        public void Execute(in EntityContext context, ref Health health)
        {
            writer.AppendToBuffer(context.IndexInQuery, holder, new Hit { Damage = health.Value * 2 });
            writer.AppendToBuffer(context.IndexInQuery, holder, new Hit { Damage = health.Value * 2 + 1 });
        }
    }

    [Fact]
    public void CommandsOnVanishedEntitiesAreLoggedAndSkipped()
    {
        using var world = new World();
        var gone = world.CreateEntity();
        var kept = world.CreateEntity();
        var commands = new EntityCommandBuffer(world);
        commands.Destroy(gone);
        commands.Add(gone, new Health { Value = 1 });
        commands.Destroy(gone);
        commands.Set(kept, new Health { Value = 2 });   // kept has no Health
        commands.Add(kept, new Velocity { X = 3 });
        var child = world.CreateEntity();
        world.SetParent(child, kept);
        commands.SetParent(kept, child);                // would make a loop

        using var log = Log.Capture();
        commands.Playback();

        Assert.False(world.Exists(gone));
        Assert.Equal(3, world.Get<Velocity>(kept).X);
        Assert.False(world.Has<Health>(kept));
        Assert.Equal(3, log.Count(LogLevel.Error));
        Assert.False(world.Has<Parent>(kept));
    }

    [Fact]
    public void RemoveEnableAndManagedCommandsApply()
    {
        using var world = new World();
        var e = world.CreateEntity();
        world.Add(e, new Health());
        world.Add(e, new HitEvent(), enabled: false);
        var commands = new EntityCommandBuffer(world);
        commands.Remove<Health>(e);
        commands.SetEnabled<HitEvent>(e, true);
        commands.AddManaged(e, new ViewHolder { Name = "v" });
        commands.Playback();

        Assert.False(world.Has<Health>(e));
        Assert.True(world.IsEnabled<HitEvent>(e));
        Assert.Equal("v", world.GetManaged<ViewHolder>(e).Name);
    }
}
