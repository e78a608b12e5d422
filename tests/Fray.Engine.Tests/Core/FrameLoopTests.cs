/*
 * Pins down what FrameLoop promises its callbacks: the order they run in, how a throw is
 * contained, how frame time becomes fixed steps, and when additions and removals count. Most tests
 * register callbacks that record what they see, call RunFrame with chosen frame times, and compare
 * the record, so no real time is involved. Only the paced test goes through Run and measures the
 * wall clock.
 */
using Fray.Engine;
using Fray.Engine.Diagnostics;

namespace Fray.Engine.Tests.Core;

public class FrameLoopTests
{
    [Fact]
    public void ThrowingCallbackIsLoggedAndTheFrameAndNextFrameGoOn()
    {
        var loop = new FrameLoop();
        var ran = new List<string>();
        // Throws in frame 1 only: "thrower2" in the record then shows that a callback which threw
        // stays registered, and the log must hold exactly one error.
        loop.Add(FramePhase.Update, "thrower", t =>
        {
            ran.Add("thrower" + t.FrameCount);
            if (t.FrameCount == 1) throw new InvalidOperationException("boom");
        });
        loop.Add(FramePhase.Update, "after", t => ran.Add("after" + t.FrameCount));
        loop.Add(FramePhase.Present, "present", t => ran.Add("present" + t.FrameCount));

        using var log = Log.Capture();
        loop.RunFrame(1f / 60);
        loop.RunFrame(1f / 60);

        Assert.Equal(["thrower1", "after1", "present1", "thrower2", "after2", "present2"], ran);
        Assert.Equal(1, log.Count(LogLevel.Error));
        Assert.True(log.Contains(LogLevel.Error, "'thrower'"));
        Assert.True(log.Contains(LogLevel.Error, "boom"));
    }

    [Fact]
    public void PhasesRunInDeclaredOrderAndOrderKeysSortWithinAPhase()
    {
        // The step equals the frame time below, so the FixedStep phase runs exactly once and the
        // expected list can name each phase once.
        var loop = new FrameLoop { FixedDeltaTime = 0.01f };
        var ran = new List<string>();
        // Phases are registered backwards, so running them in order of registration would fail the
        // test.
        foreach (var phase in Enum.GetValues<FramePhase>().Reverse())
            loop.Add(phase, phase.ToString(), _ => ran.Add(phase.ToString()));
        // Registered last, yet expected just before the other Update callback, which has the
        // default order: the lower key goes first.
        loop.Add(FramePhase.Update, "first", _ => ran.Add("first"), order: -1);

        loop.RunFrame(0.01f);

        var expected = Enum.GetValues<FramePhase>().Select(p => p.ToString()).ToList();
        expected.Insert(expected.IndexOf(nameof(FramePhase.Update)), "first");
        Assert.Equal(expected, ran);
    }

    /// <summary>
    /// The two-frame row: the first 0.05 s takes two steps and leaves 0.01 s, the second then has
    /// 0.06 s and takes three, five in all.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 0.02f, 1, 1)]      // exactly one step
    [InlineData(0.02f, 0.019f, 1, 0)]     // not yet a step
    [InlineData(0.02f, 0.05f, 1, 2)]      // two steps, remainder carried
    [InlineData(0.02f, 0.05f, 2, 5)]      // carried remainder completes a step
    [InlineData(0f, 0.05f, 1, 0)]         // a zero step never spins
    public void FixedStepsFollowTheAccumulatedTime(float step, float frame, int frames, int expectedSteps)
    {
        var loop = new FrameLoop { FixedDeltaTime = step };
        var steps = 0;
        var deltas = new List<float>();
        loop.Add(FramePhase.FixedStep, "count", t => { steps++; deltas.Add(t.DeltaTime); });
        for (var i = 0; i < frames; i++) loop.RunFrame(frame);
        Assert.Equal(expectedSteps, steps);
        // A fixed step sees the step length as its DeltaTime, not the frame's. With no steps this
        // passes on an empty list, so the count above is what decides those rows.
        Assert.All(deltas, d => Assert.Equal(step, d));
    }

    [Fact]
    public void AWorldsFixedStepRestartDropsTheTimeCarriedFromEarlierFrames()
    {
        // 0.05 s frames at 0.02 s steps carry 0.01 s: the second frame has three steps, unless the carry was dropped.
        var loop = new FrameLoop();
        using var world = new Fray.Engine.Ecs.World("Restart");
        using var attached = world.AttachTo(loop);
        world.FixedStep.Timestep = 0.02f;
        var steps = 0;
        loop.Add(FramePhase.FixedStep, "count", _ => steps++);
        loop.RunFrame(0.05f);
        // Must fall between the two frames: the count is then 2 + 2 = 4, where a kept carry would
        // give 2 + 3 = 5.
        world.FixedStep.Restart();
        loop.RunFrame(0.05f);
        Assert.Equal(4, steps);
    }

    [Fact]
    public void CallbacksAddedOrRemovedDuringAPhaseTakeEffectNextRun()
    {
        var loop = new FrameLoop();
        var ran = new List<string>();
        FrameLoop.Registration second = default;
        // Frame 1 adds "added", which first runs in frame 2. Frame 2 removes it before its turn,
        // yet it still runs once more, and frame 3 has only "adder".
        loop.Add(FramePhase.Update, "adder", t =>
        {
            ran.Add("adder");
            if (t.FrameCount == 1) second = loop.Add(FramePhase.Update, "added", _ => ran.Add("added"));
            if (t.FrameCount == 2) loop.Remove(second);
        });
        loop.RunFrame(0.016f);
        loop.RunFrame(0.016f);
        loop.RunFrame(0.016f);
        Assert.Equal(["adder", "adder", "added", "adder"], ran);
    }

    [Fact]
    public void TimeScaleScalesDeltaButNotUnscaledTime()
    {
        var loop = new FrameLoop { TimeScale = 0.5f };
        FrameTime seen = default;
        loop.Add(FramePhase.Update, "t", t => seen = t);
        loop.RunFrame(0.1f);
        // A NaN frame time counts as zero. Were it added to the clocks, both would stay NaN from
        // then on; instead they keep 0.05 (0.1 at half speed) and 0.1 from the first frame.
        loop.RunFrame(float.NaN);
        Assert.Equal(0.05, seen.Time, 5);
        Assert.Equal(0.1, seen.UnscaledTime, 5);
        Assert.Equal(0f, seen.DeltaTime);
    }

    // A paced run keeps each frame to its frame time on the wall clock: it can only be slower, never faster.
    [Fact]
    public void APacedRunTakesItsFramesTime()
    {
        var loop = new FrameLoop();
        var frames = 0;
        loop.Add(FramePhase.Update, "count", _ => frames++);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        loop.Run(() => frames >= 6, 0, 0.05f, paced: true);
        // The stop condition turns true in the sixth frame, and no seventh may follow.
        Assert.Equal(6, frames);
        // Six frames have five full intervals between them, 5 x 0.05 = 0.25 s, so the bound holds
        // whether or not the last frame is waited out. There is no upper bound, as a busy machine
        // may run slower.
        Assert.True(clock.Elapsed.TotalSeconds >= 0.25, clock.Elapsed.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
