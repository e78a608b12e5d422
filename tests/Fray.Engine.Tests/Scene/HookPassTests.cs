/*
 * Checks how component hooks are run in a frame: which may run side by side, in what order the
 * passes go, and what an exception or a stop request changes. The first test's components draw
 * numbers from one static counter, so comparing the numbers of two hooks tells which ran first,
 * even across threads. Quits instead counts its calls to show that stopping updates leaves late
 * updates running.
 */
using Fray.Engine.Diagnostics;
using Fray.Engine.Scene;

namespace Fray.Engine.Tests.Scene;

[Collection(SceneCollection.Name)]
public class HookPassTests
{
    /// <summary>
    /// Raised with Interlocked because hooks may run on several threads at once. It is not reset
    /// between cases, so only comparisons between its values mean anything.
    /// </summary>
    static int _sequence;

    // Takes a place in one order shared by every hook of the test, and counts its own calls.
    sealed class Side : Component, IConcurrentHooks
    {
        public bool Concurrent = true;
        public bool Throws;
        /// <summary>
        /// The Last fields keep the number drawn by the latest call, so after three frames they
        /// describe frame 3.
        /// </summary>
        public int Updates, LateUpdates, LastUpdate, LastLateUpdate, LateThread;

        bool IConcurrentHooks.HooksConcurrent => Concurrent;

        protected override void Update()
        {
            Updates++;
            LastUpdate = Interlocked.Increment(ref _sequence);
        }

        protected override void LateUpdate()
        {
            LateUpdates++;
            LastLateUpdate = Interlocked.Increment(ref _sequence);
            LateThread = Environment.CurrentManagedThreadId;
            // Thrown after the counts are stored, so the failing component is expected to show the
            // same totals as the rest.
            if (Throws) throw new InvalidOperationException("late update failed");
        }
    }

    /// <summary>
    /// Does not implement IConcurrentHooks, so it marks where the ordinary hooks run.
    /// </summary>
    sealed class InTurn : Component
    {
        public int LastUpdate, LastLateUpdate;
        protected override void Update() => LastUpdate = Interlocked.Increment(ref _sequence);
        protected override void LateUpdate() => LastLateUpdate = Interlocked.Increment(ref _sequence);
    }

    [Theory]
    [InlineData(10)]    // few enough to stay on the frame's thread
    [InlineData(2000)]  // on the job threads
    public void EachRunsOnceAPassAfterTheOthersAndOneThatThrowsStopsNone(int count)
    {
        var world = new SceneWorld();
        var sides = new List<Side>();
        InTurn? inTurn = null;
        for (var i = 0; i < count; i++)
        {
            var side = new SceneObject("S" + i).AddComponent<Side>();
            // With a count of 10, number 5 throws, number 1 declines to run concurrently and the
            // InTurn component is made after number 2. With 2000 they are 1000, 1 and 500.
            side.Throws = i == count / 2;
            side.Concurrent = i != 1;
            sides.Add(side);
            if (i == count / 4) inTurn = new SceneObject("T").AddComponent<InTurn>();
        }
        // The index must differ from 1 and count / 2, or the disabled component would take away
        // the case that one of those covers.
        var off = sides[7];
        off.Enabled = false;
        using var log = Log.Capture();

        world.Frames(3);

        var running = sides.Where(s => s != off).ToList();
        Assert.All(running, s => Assert.Equal((3, 3), (s.Updates, s.LateUpdates)));
        Assert.Equal((0, 0), (off.Updates, off.LateUpdates));
        // One failing late update in each of three frames: it is logged every time and the
        // component is not switched off.
        Assert.Equal(3, log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("late update failed")));
        // The one that said no runs in its turn, before the component made after it; the rest follow both.
        var held = sides[1];
        Assert.NotNull(inTurn);
        Assert.True(held.LastUpdate < inTurn.LastUpdate && held.LastLateUpdate < inTurn.LastLateUpdate);
        Assert.Equal(Environment.CurrentManagedThreadId, held.LateThread);
        var concurrent = running.Where(s => s != held).ToList();
        Assert.True(concurrent.Min(s => s.LastUpdate) > inTurn.LastUpdate);
        Assert.True(concurrent.Min(s => s.LastLateUpdate) > inTurn.LastLateUpdate);
        // The latest update still comes before the earliest late update, so the passes do not
        // overlap.
        Assert.True(concurrent.Max(s => s.LastUpdate) < concurrent.Min(s => s.LastLateUpdate));
    }

    sealed class Quits : Component
    {
        public bool InAwake;
        public int Updates, LateUpdates;

        protected override void Awake()
        {
            if (InAwake) StopUpdates();
        }

        protected override void Update()
        {
            // The count goes up before the test, so the second update is the last and the total
            // stays at 2.
            if (++Updates == 2) StopUpdates();
        }

        protected override void LateUpdate() => LateUpdates++;
    }

    [Fact]
    public void AComponentThatStopsItsUpdatesGetsNoMoreOfThemButKeepsItsOtherHooks()
    {
        var world = new SceneWorld();
        var later = new SceneObject("L").AddComponent<Quits>();
        // Woken only when activated, so it can be told to stop before its awake.
        var quiet = new SceneObject("Q");
        quiet.SetActive(false);
        var stopping = quiet.AddComponent<Quits>();
        stopping.InAwake = true;
        // Awake runs on this activation, when InAwake is already set, so this component stops
        // before its first update.
        quiet.SetActive(true);

        world.Frames(4);

        // Four frames give four late updates to both, while updates end at 2 for one and never
        // start for the other.
        Assert.Equal((2, 4), (later.Updates, later.LateUpdates));
        Assert.Equal((0, 4), (stopping.Updates, stopping.LateUpdates));
    }
}
