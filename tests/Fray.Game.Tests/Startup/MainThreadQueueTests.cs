/*
 * Checks the static queue that carries actions from other threads to the one that calls Drain. The
 * tests queue actions, drain with chosen time steps and look at what ran. Delays count down by the
 * time passed to Drain, not by the real clock, so no test has to wait.
 */
using Fray.Engine.Diagnostics;

namespace Fray.Game.Tests.Startup;

[Collection(Fray.Game.Tests.TS.ScriptHostCollection.Name)]
public sealed class MainThreadQueueTests : IDisposable
{
    public MainThreadQueueTests() => MainThreadQueue.Reset();
    public void Dispose() => MainThreadQueue.Reset();

    [Fact]
    public void ActionsRunAtTheFirstDrainAfterTheirDelayInQueueingOrder()
    {
        var ran = new List<string>();
        MainThreadQueue.Enqueue(() => ran.Add("late"), 1.0f);
        MainThreadQueue.Enqueue(() => ran.Add("a"));
        MainThreadQueue.Enqueue(() => ran.Add("b"), float.NaN);   // a broken delay counts as none
        // The inner action is queued while a drain is running, so it waits for the next one.
        MainThreadQueue.Enqueue(() => { ran.Add("nested"); MainThreadQueue.Enqueue(() => ran.Add("queued by an action")); });
        MainThreadQueue.Drain(0.5f);
        Assert.Equal(["a", "b", "nested"], ran);
        // Drained time is now 0.99 s, just short of the 1 s delay; the next step brings it to 1.01
        // s.
        MainThreadQueue.Drain(0.49f);
        Assert.Equal(["a", "b", "nested", "queued by an action"], ran);
        MainThreadQueue.Drain(0.02f);
        Assert.Equal("late", ran[^1]);
        Assert.Equal(0, MainThreadQueue.PendingCount);
    }

    [Fact]
    public void ActionsFromManyThreadsAllRunAndOneThatThrowsIsLoggedAlone()
    {
        var count = 0;
        // Only the queueing is parallel. The increments run inside Drain on this thread, so count
        // needs no lock.
        Parallel.For(0, 1000, _ => MainThreadQueue.Enqueue(() => count++));
        MainThreadQueue.Enqueue(() => throw new InvalidOperationException("boom"));
        // Queued after the throwing action, so 1001 is reached only if the drain goes on past the
        // exception.
        MainThreadQueue.Enqueue(() => count++);
        using var log = Log.Capture();
        MainThreadQueue.Drain(0.016f);
        Assert.Equal(1001, count);
        Assert.True(log.Contains(LogLevel.Error, "boom"));
    }
}
