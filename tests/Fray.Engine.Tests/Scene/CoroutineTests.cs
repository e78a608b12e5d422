/*
 * Runs coroutines on a component of a small test world and checks in which frame each one resumes,
 * ends or is stopped. A test starts iterators, steps the world by whole frames, then compares the
 * log, where each entry joins a label to the frame number at that moment. Starting a task already
 * runs it to its first yield, so a wait is counted from the frame in which it was started. The
 * world, log and host are shared by the helpers and tests of one instance.
 */
using System.Collections;
using Fray.Engine.Diagnostics;
using Fray.Engine.Scene;

namespace Fray.Engine.Tests.Scene;

[Collection(SceneCollection.Name)]
public class CoroutineTests
{
    readonly SceneWorld _world = new();
    readonly List<string> _log = [];
    readonly Component _host;

    /// <summary>
    /// The field initializers run before this body, so the world exists by the time the host object
    /// is made. xUnit builds a new instance per test case, so the log starts empty each time.
    /// </summary>
    public CoroutineTests() => _host = new SceneObject("Host").AddComponent<Recorder>();

    long FrameNow => _world.Scenes.Time.FrameCount;

    IEnumerator Frames()
    {
        _log.Add("a" + FrameNow);
        yield return null;
        _log.Add("b" + FrameNow);
        yield return Nested();
        _log.Add("d" + FrameNow);
    }

    IEnumerator Nested()
    {
        _log.Add("c" + FrameNow);
        yield return null;
        _log.Add("c2" + FrameNow);
    }

    [Fact]
    public void NullWaitsOneFrameAndANestedTaskRunsToItsEndFirst()
    {
        // The first part runs inside this call, before any frame, hence a0. Frame 1 logs b1 and
        // enters the nested task at once for c1; frame 2 gives "c2" plus 2, which reads c22, then
        // d2.
        var co = _host.StartCoroutine(Frames());
        Assert.Equal(["a0"], _log);
        _world.Frames(3);
        // The parent goes on in the frame the nested task ends.
        Assert.Equal(["a0", "b1", "c1", "c22", "d2"], _log);
        Assert.True(co.IsDone);
    }

    IEnumerator Wait(object wait, string name)
    {
        yield return wait;
        _log.Add(name + "@" + FrameNow);
    }

    [Fact]
    public void ScaledWaitsFollowTheTimeScaleAndRealtimeWaitsDoNot()
    {
        _world.Scenes.TimeScale = 0.5f;
        _host.StartCoroutine(Wait(new WaitForSeconds(0.3f), "scaled"));
        _host.StartCoroutine(Wait(new WaitForSecondsRealtime(0.3f), "real"));
        _world.Frames(8); // 0.1 s per frame, game time runs at 0.05 s per frame
        // The real wait ends after 0.3 / 0.1 = 3 frames, the scaled one after 0.3 / 0.05 = 6, so
        // the task started second is logged first.
        Assert.Equal(["real@3", "scaled@6"], _log);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    public void UnusableWaitTimesWaitOneFrame(float seconds)
    {
        _host.StartCoroutine(Wait(new WaitForSeconds(seconds), "scaled"));
        _host.StartCoroutine(Wait(new WaitForSecondsRealtime(seconds), "real"));
        _world.Frame();
        // Both resume in the first frame, in the order they were started, instead of hanging or
        // running on at once.
        Assert.Equal(["scaled@1", "real@1"], _log);
    }

    [Fact]
    public void TimeScaleZeroHoldsScaledWaitsForever()
    {
        _world.Scenes.TimeScale = 0f;
        _host.StartCoroutine(Wait(new WaitForSeconds(0f), "zero"));
        _host.StartCoroutine(Wait(new WaitForSeconds(0.1f), "tenth"));
        _world.Frames(5);
        // A wait of zero is due even though game time stands still, but it still takes one frame.
        // The 0.1 s wait needs game time to advance, so it stays out of the log while unscaled
        // time reaches 5 * 0.1 = 0.5.
        Assert.Equal(["zero@1"], _log);
        Assert.Equal(0.0, _world.Scenes.Time.Time);
        Assert.Equal(0.5, _world.Scenes.Time.UnscaledTime, 5);
    }

    [Fact]
    public void EndOfFrameResumesAfterTheGuiPassOfTheSameFrame()
    {
        _world.Loop.Add(FramePhase.Gui, "gui", t => _log.Add("gui" + t.FrameCount));
        _world.Loop.Add(FramePhase.Update, "update", t =>
        {
            // Starting from inside the frame's update shows that the wait ends in that same frame.
            // The check on the frame number keeps frame 2 from starting a second task.
            if (t.FrameCount == 1) _host.StartCoroutine(Wait(WaitForEndOfFrame.Instance, "eof"));
        });
        _world.Frames(2);
        Assert.Equal(["gui1", "eof@1", "gui2"], _log);
    }

    [Fact]
    public void WaitUntilChecksOncePerFrameAndWaitingOnAnotherTaskEndsWithIt()
    {
        var open = false;
        var first = _host.StartCoroutine(Wait(new WaitUntil(() => open), "until"));
        _host.StartCoroutine(Wait(first, "after"));
        _world.Frames(2);
        // The lambda reads this variable on each check, so it fails in frames 1 and 2 and passes
        // in frame 3.
        open = true;
        _world.Frames(2);
        // The waiting task is resumed in the same pass in which the awaited one ends.
        Assert.Equal(["until@3", "after@3"], _log);
    }

    [Fact]
    public void TasksStopWhenTheirObjectIsDeactivatedOrDestroyed()
    {
        var other = new SceneObject("Other").AddComponent<Recorder>();
        // Ten seconds is far longer than the one 0.1 s frame run below, so a task that is done by
        // then was stopped, not finished.
        var a = _host.StartCoroutine(Wait(new WaitForSeconds(10f), "a"));
        var b = other.StartCoroutine(Wait(new WaitForSeconds(10f), "b"));
        _host.SceneObject.SetActive(false);
        SceneObject.Destroy(other.SceneObject);
        _world.Frame();
        Assert.True(a.IsDone);
        Assert.True(b.IsDone);
        Assert.Equal(0, _world.Scenes.Coroutines.Count);
        using var log = Log.Capture();
        // Starting on an inactive object still returns a task, already done, and logs a warning in
        // place of throwing.
        Assert.True(_host.StartCoroutine(Wait(null!, "never")).IsDone);
        Assert.True(log.Contains(LogLevel.Warning, "inactive"));
    }

    IEnumerator Throws()
    {
        // Yielding first moves the exception out of the StartCoroutine call and into the frame's
        // pass over the tasks.
        yield return null;
        throw new InvalidOperationException("task broke");
    }

    [Fact]
    public void AThrowingTaskIsLoggedAndEndsWhileOthersGoOn()
    {
        using var log = Log.Capture();
        var bad = _host.StartCoroutine(Throws());
        _host.StartCoroutine(Frames());
        _world.Frames(3);
        Assert.True(bad.IsDone);
        Assert.True(log.Contains(LogLevel.Error, "task broke"));
        // d2 is the last entry of the other task, so that one ran to its end after the failure.
        Assert.Contains("d2", _log);
    }

    [Fact]
    public void CodeWithoutAComponentStartsTasksOnAPersistentHost()
    {
        _world.Scenes.StartCoroutine(Wait(null!, "global"));
        _world.Frame();
        Assert.Equal(["global@1"], _log);
        var host = SceneObject.Find("[Coroutines]");
        Assert.NotNull(host);
        Assert.Same(_world.Scenes.PersistentScene, host.Scene);
    }
}
