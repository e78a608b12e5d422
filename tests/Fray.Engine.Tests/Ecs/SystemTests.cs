/*
 * Checks how a world orders, runs and isolates its systems, and how its fixed step behaves alone
 * and attached to a frame loop. Ordering tests create systems that append a letter to the shared
 * static list Ran, update the world and compare the letters; they lock and clear the list first.
 * The other systems keep results in fields, read through the instance that CreateSystem or
 * AddSystem returns. Errors thrown in an update go to the log, so tests expecting one capture the
 * log before updating.
 */
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;

namespace Fray.Engine.Tests.Ecs;

public class SystemTests
{
    /// <summary>
    /// Static because CreateSystem gets only a type, which leaves no way to hand a system its own
    /// list.
    /// </summary>
    static readonly List<string> Ran = [];

    sealed class BattleGroup : SystemGroup;

    [UpdateInGroup(typeof(BattleGroup))]
    [UpdateAfter(typeof(BSystem))]
    sealed class ASystem : SystemBase
    {
        protected override void OnUpdate(in FrameTime time) => Ran.Add("A");
    }

    [UpdateInGroup(typeof(BattleGroup))]
    sealed class BSystem : SystemBase
    {
        protected override void OnUpdate(in FrameTime time) => Ran.Add("B");
    }

    /// <summary>
    /// Throws on each update after leaving its letter, and runs before B, so the letters of B and A
    /// prove that the group went on.
    /// </summary>
    [UpdateInGroup(typeof(BattleGroup))]
    [UpdateBefore(typeof(BSystem))]
    sealed class CSystem : SystemBase
    {
        protected override void OnUpdate(in FrameTime time)
        {
            Ran.Add("C");
            throw new InvalidOperationException("boom");
        }
    }

    [UpdateInGroup(typeof(BattleGroup))]
    sealed class NeedsHealth : SystemBase
    {
        /// <summary>
        /// While no entity has Health, OnUpdate is not called.
        /// </summary>
        protected override void OnCreate() => RequireForUpdate<Health>();
        protected override void OnUpdate(in FrameTime time) => Ran.Add("H");
    }

    [UpdateInGroup(typeof(BattleGroup))]
    [OrderFirst]
    sealed class First : SystemBase
    {
        protected override void OnUpdate(in FrameTime time) => Ran.Add("F");
    }

    [UpdateInGroup(typeof(BattleGroup))]
    [UpdateAfter(typeof(CycleB))]
    sealed class CycleA : SystemBase
    {
        protected override void OnUpdate(in FrameTime time) => Ran.Add("X");
    }

    /// <summary>
    /// Together with CycleA this asks for an order that cannot exist: each wants to run after the
    /// other.
    /// </summary>
    [UpdateInGroup(typeof(BattleGroup))]
    [UpdateAfter(typeof(CycleA))]
    sealed class CycleB : SystemBase
    {
        protected override void OnUpdate(in FrameTime time) => Ran.Add("Y");
    }

    [Fact]
    public void OrderFirstLeadsAndACycleIsLoggedAndStillRuns()
    {
        lock (Ran)
        {
            Ran.Clear();
            using var world = new World();
            world.CreateSystem<CycleA>();
            world.CreateSystem<CycleB>();
            world.CreateSystem<First>();
            // Capturing has to start before the update, because that is when the cycle is
            // reported.
            using var log = Log.Capture();

            world.Update(0.1f);

            // F leads although it was created last. The two in the cycle still run, in creation
            // order.
            Assert.Equal(["F", "X", "Y"], Ran);
            Assert.True(log.Contains(LogLevel.Error, "cycle"));
            // The test creates no TransformSystem; the world brings its own and keeps it last in
            // the simulation group.
            Assert.IsType<TransformSystem>(world.Simulation.OrderedMembers[^1]);
        }
    }

    [Fact]
    public void GroupOrdersMembersAndAThrowingMemberDoesNotStopTheRest()
    {
        lock (Ran)
        {
            Ran.Clear();
            using var world = new World();
            world.CreateSystem<ASystem>();
            world.CreateSystem<BSystem>();
            world.CreateSystem<CSystem>();
            world.CreateSystem<NeedsHealth>();
            using var log = Log.Capture();

            world.Update(0.1f);
            // Created as A, B, C but run by their attributes: C before B, A after B. H is missing
            // because nothing has Health yet.
            Assert.Equal(["C", "B", "A"], Ran);
            Assert.True(log.Contains(LogLevel.Error, "boom"));

            Ran.Clear();
            var e = world.CreateEntity();
            world.Add(e, new Health());
            world.Update(0.1f);
            Assert.Contains("H", Ran);

            Ran.Clear();
            // The requirement is looked at again on each update, so losing the last Health entity
            // stops the system.
            world.Destroy(e);
            world.Update(0.1f);
            Assert.DoesNotContain("H", Ran);
            // The test never creates the group; it comes from the attribute on the system.
            Assert.IsType<BattleGroup>(world.GetSystem<ASystem>()!.Group);
        }
    }

    sealed class Spawner : SystemBase
    {
        /// <summary>
        /// Both calls are only recorded. The entity returned by Commands.CreateEntity can already
        /// be used in later commands, before it exists in the world.
        /// </summary>
        protected override void OnUpdate(in FrameTime time) => Commands.Add(Commands.CreateEntity(), new Health { Value = 1 });
    }

    sealed class Counter : SystemBase
    {
        public int Seen;
        EntityQuery _query = null!;
        /// <summary>
        /// The query is built once and reused; Count looks at the world afresh each time, so Seen
        /// holds the figure of the latest update.
        /// </summary>
        protected override void OnCreate() => _query = World.Query<Health>();
        protected override void OnUpdate(in FrameTime time) => Seen = _query.Count();
    }

    sealed class FailingSpawner : SystemBase
    {
        protected override void OnUpdate(in FrameTime time)
        {
            // Recorded before the throw, so there is something to drop.
            Commands.Add(Commands.CreateEntity(), new Health());
            throw new InvalidOperationException("half done");
        }
    }

    [Fact]
    public void FailedUpdateDropsItsCommands()
    {
        using var world = new World();
        world.CreateSystem<FailingSpawner>();
        var counter = world.CreateSystem<Counter>();
        using var log = Log.Capture();

        world.Update(0.1f);
        // The second update shows that the first one's commands were dropped, not just delayed.
        world.Update(0.1f);

        Assert.Equal(0, counter.Seen);
        // One error for each failed update.
        Assert.Equal(2, log.Count(LogLevel.Error));
    }

    [Fact]
    public void SystemPlaysItsCommandsBackBeforeTheNextSystemRuns()
    {
        using var world = new World();
        world.CreateSystem<Spawner>();
        var counter = world.CreateSystem<Counter>();

        world.Update(0.1f);
        // Counter runs after Spawner in the same update, so it sees 1 only if the commands were
        // played back between the two. Playback at the end of the update would give 0.
        Assert.Equal(1, counter.Seen);
        world.Update(0.1f);
        Assert.Equal(2, counter.Seen);
    }

    sealed class StepCounter : SystemBase
    {
        public readonly List<float> Steps = [];
        protected override void OnUpdate(in FrameTime time) => Steps.Add(time.DeltaTime);
    }

    [Fact]
    public void FixedStepRunsWholeStepsAndTheStepCanChange()
    {
        using var world = new World();
        var steps = world.AddSystem(new StepCounter(), world.FixedStep);
        world.FixedStep.Timestep = 0.02f;

        world.Update(0.05f);                  // two steps, 0.01 left over
        world.FixedStep.Timestep = 0.04f;
        world.Update(0.03f);                  // 0.04 accumulated: one step of the new length

        Assert.Equal([0.02f, 0.02f, 0.04f], steps.Steps);
        // A step of zero could never use up the gathered time, so the setter refuses it.
        Assert.Throws<ArgumentOutOfRangeException>(() => world.FixedStep.Timestep = 0f);
    }

    [Fact]
    public void AttachedWorldRunsInTheLoopsBattlePhasesWithTheLoopsFixedStep()
    {
        using var world = new World();
        var loop = new FrameLoop();
        var steps = world.AddSystem(new StepCounter(), world.FixedStep);
        var counter = world.CreateSystem<Counter>();
        world.Add(world.CreateEntity(), new Health());
        using var attachment = world.AttachTo(loop);
        // Set after attaching, so the new step has to reach the loop as well; 0.05 s then makes
        // two steps of 0.025.
        world.FixedStep.Timestep = 0.025f;

        loop.RunFrame(0.05f);

        Assert.Equal(0.025f, loop.FixedDeltaTime);
        Assert.Equal([0.025f, 0.025f], steps.Steps);
        Assert.Equal(1, counter.Seen);
        // The using statement disposes the attachment again at the end of the method, so a second
        // Dispose must do no harm.
        attachment.Dispose();
        loop.RunFrame(0.05f);
        // Still two: the detached world no longer steps with the loop.
        Assert.Equal(2, steps.Steps.Count);
    }
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHeldFixedStepRunsNothingAndGathersNoTimeSoItResumesInTheSamePhase(bool attached)
    {
        // 0.05 s frames at 0.02 s steps: 2, 3, 2, 3... steps. Held for three frames in between, the count goes on
        // as if those frames had never been, rather than owing their time or dropping its carry.
        using var world = new World();
        var loop = new FrameLoop();
        var steps = world.AddSystem(new StepCounter(), world.FixedStep);
        using var attachment = attached ? world.AttachTo(loop) : null;
        world.FixedStep.Timestep = 0.02f;
        var held = false;
        // The delegate reads the local variable itself, so setting held later takes effect on the
        // next frame.
        world.FixedStep.HoldWhile = () => held;
        var perFrame = new List<int>();
        void Frame()
        {
            // Steps only grows, so the difference is what this one frame ran.
            var before = steps.Steps.Count;
            if (attached) loop.RunFrame(0.05f);
            else world.Update(0.05f);
            perFrame.Add(steps.Steps.Count - before);
        }

        Frame();
        held = true;
        for (var i = 0; i < 3; i++) Frame();
        held = false;
        Frame();
        Frame();

        // Frame one runs 2 steps and carries 0.01. The held frames add nothing, so the next has
        // 0.06 and runs 3, and the last starts from no carry and runs 2.
        Assert.Equal([2, 0, 0, 0, 3, 2], perFrame);
        Assert.All(steps.Steps, d => Assert.Equal(0.02f, d));
    }

    // A battle left while paused: its world goes out of the loop still held, and the next world attached steps from its
    // first frame, with no time saved up from the held frames.
    [Fact]
    public void AWorldTakenOutWhileHeldLeavesTheLoopSteppingTheNextOne()
    {
        var loop = new FrameLoop();
        var loopSteps = 0;
        // Counts the loop's own fixed phase, apart from any world.
        loop.Add(FramePhase.FixedStep, "count", _ => loopSteps++);
        using var paused = new World();
        var pausedSteps = paused.AddSystem(new StepCounter(), paused.FixedStep);
        paused.FixedStep.HoldWhile = () => true;
        var attachment = paused.AttachTo(loop);
        paused.FixedStep.Timestep = 0.02f;
        for (var i = 0; i < 5; i++) loop.RunFrame(0.05f);
        // The hold stops the whole fixed phase of the loop, including callbacks that do not belong
        // to the held world.
        Assert.Equal(0, loopSteps);
        attachment.Dispose();
        // Between battles (the menus) the loop's own fixed phase runs again.
        loop.RunFrame(0.05f);
        // 0.05 s gives two steps of 0.02. Had the five held frames been saved up, 0.30 s would
        // have been due, about fifteen steps.
        Assert.Equal(2, loopSteps);

        using var next = new World();
        var nextSteps = next.AddSystem(new StepCounter(), next.FixedStep);
        // Here _ is a real variable and not a discard, so the attachment lasts until the method
        // ends.
        using var _ = next.AttachTo(loop);
        loop.RunFrame(0.05f);

        // Three: the menus' frame left a hundredth of a second over (a battle's set-up drops it).
        Assert.Empty(pausedSteps.Steps);
        Assert.Equal([0.02f, 0.02f, 0.02f], nextSteps.Steps);
    }
}
