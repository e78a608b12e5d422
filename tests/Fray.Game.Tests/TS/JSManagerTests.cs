/*
 * Runs the script host through whole frames and judges it mostly by the log, since the test
 * scripts report what happens to them with console.log. A test picks its module texts with
 * UseScripts, creates a host, calls StartRun and steps the world with Frames. The scripts start on
 * the 21st update after StartRun, so Frames(21) is the shortest run that reaches them. The live
 * hosts, the current launcher and the loader factory are process-wide statics, which is why each
 * test resets them at both ends.
 */
using Fray.Engine.Diagnostics;
using Fray.Engine.Scene;

namespace Fray.Game.Tests.TS;

/// <summary>
/// Classes that name this collection run one after another and not beside any other collection,
/// because the script host lives in statics they would otherwise change under each other.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ScriptHostCollection
{
    public const string Name = "script host";
}

/// <summary>Drives the host frame by frame over scripts held in memory.</summary>
[Collection(ScriptHostCollection.Name)]
public sealed class JSManagerTests : IDisposable
{
    /// <summary>
    /// Seconds per frame. Two frames make the 0.1 s that the timer in Bootstrap and AsyncRestart
    /// wait for, so changing this value shifts the frame counts in the tests.
    /// </summary>
    const float Dt = 0.05f;

    /// <summary>
    /// Each callback logs its own call. JsOnEvent is installed only after 100 ms, which leaves a
    /// stretch where the scripts run but events have no receiver. The dispose callback logs
    /// IsDisposed to show whether it runs before the environment is torn down.
    /// </summary>
    const string Bootstrap = """
        export default function main(l) {
          console.log('bootstrap');
          l.JsOnUpdate = dt => console.log('update ' + dt);
          setTimeout(() => { l.JsOnEvent = (code, p) => console.log('event ' + code + ' ' + p); }, 100);
          l.JsOnAdEvent = (code, p) => console.log('ad ' + code + ' ' + p);
          l.JsOnDispose = () => console.log('dispose, disposed=' + JSManager.IsDisposed());
        }
        """;

    /// <summary>
    /// Read by the field initializer, before the constructor's UseScripts replaces the static
    /// factory, so that Dispose can put the earlier one back.
    /// </summary>
    readonly Func<JavaScriptLoader> _previousLoader = JavaScriptLauncher.CreateLoader;
    readonly HostWorld _world;
    FakeBuiltins _builtins = new([]);

    public JSManagerTests()
    {
        // Static state from an earlier test goes before the new world is built, so no old host is
        // carried into it.
        JSManager.ResetAll();
        _world = new HostWorld();
        UseScripts(Bootstrap);
    }

    /// <summary>
    /// The hosts go first, while the factory they were made with is still in place; then the
    /// factory is restored for other tests.
    /// </summary>
    public void Dispose()
    {
        JSManager.ResetAll();
        JavaScriptLauncher.CreateLoader = _previousLoader;
    }

    /// <summary>
    /// Keys are module paths without their extension, and an entry in more replaces one of the same
    /// name. The factory runs for each new loader, so a restarted host reads the same texts through
    /// fresh builtins. Call it before the scripts start; a loader that already exists keeps its own
    /// texts.
    /// </summary>
    void UseScripts(string bootstrap, Dictionary<string, string>? more = null)
    {
        var resources = new Dictionary<string, string> { ["scripts/bootstrap"] = bootstrap };
        foreach (var (k, v) in more ?? []) resources[k] = v;
        JavaScriptLauncher.CreateLoader = () =>
        {
            _builtins = new FakeBuiltins(resources);
            return new JavaScriptLoader(_builtins, new FakeFiles([]), "TsClient/output/");
        };
    }

    void Frames(int count) => _world.Frames(count, Dt);

    [Fact]
    public void ScriptsStartOnThe21stUnpausedUpdateAndThatUpdateAlreadyRunsTheCallback()
    {
        using var log = Log.Capture();
        JSManager.Create();

        Frames(30); // paused: nothing happens however long it waits
        Assert.Null(JavaScriptLauncher.Inst);
        Assert.True(JSManager.IsDisposed());

        JSManager.StartRun();
        // Updates made while paused did not count: after 30 of them, 20 more still start nothing,
        // and the next one does.
        Frames(20);
        Assert.Null(JavaScriptLauncher.Inst);
        Assert.False(log.Contains(LogLevel.Info, "bootstrap"));

        Frames(1);
        Assert.NotNull(JavaScriptLauncher.Inst);
        Assert.False(JSManager.IsDisposed());
        // The one update line proves that the starting frame also calls JsOnUpdate. The long
        // number is the float 0.05 widened to a script's double.
        Assert.Equal(["bootstrap", "update 0.05000000074505806"], log.Entries.Select(e => e.Message));

        Frames(5);
        Assert.Equal(1, log.Entries.Count(e => e.Message == "bootstrap"));

        // Script functions can become the scene callbacks the scene layer hands out.
        var env = JavaScriptLauncher.Inst!.Environment!;
        Assert.True(env.IsRegistered(typeof(Action<Scene, LoadSceneMode>)));
        Assert.True(env.IsRegistered(typeof(Action<Scene, Scene>)));
        Assert.True(env.IsRegistered(typeof(Action<SceneOperation>)));
    }

    // A hostile script UI: its update callback spins after a few frames, its event callback stringifies a value
    // nested far too deep, it starts a promise job that queues itself for ever, and two timers allocate without
    // end and run a regular expression that backtracks for ever. The host stays up, every misbehaving callback is
    // stopped and switched off, the frames are back to normal, and the log names the callbacks where they are.
    [Fact]
    public void AHostileScriptUiCannotTakeTheHostDownOrHoldItsFrames()
    {
        UseScripts("""
            export default function main(l) {
              let frames = 0;
              l.JsOnUpdate = function onUpdate(dt) { if (++frames > 5) for (;;) {} };
              l.JsOnEvent = function onEvent(code, p) { let a = []; for (let i = 0; i < 100000; i++) a = [a]; console.log(String(a)); };
              const loop = () => Promise.resolve().then(loop);
              setTimeout(loop, 0);
              setInterval(function hog() { const a = []; for (;;) a.push('x'.repeat(1000) + a.length); }, 0);
              setInterval(function backtrack() { /^(a+)+$/.test('a'.repeat(40) + 'b'); }, 0);
            }
            """);
        using var log = Log.Capture();
        JSManager.Create();
        JSManager.StartRun();
        // The scripts start on the last of these frames, and the event then goes straight to
        // onEvent, whose deeply nested array must fail without throwing into this test.
        Frames(21);
        JSManager.DispatchJSEvent(JsEvent.Dead, null);

        // Real time is measured here, not frame time, because a spinning callback costs real time
        // whatever dt says. Four seconds leave room for the host to stop the bad callbacks and
        // settle.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var frames = new List<(TimeSpan At, double Ms)>();
        while (clock.Elapsed < TimeSpan.FromSeconds(4))
        {
            var start = clock.Elapsed;
            Frames(1);
            frames.Add((start, (clock.Elapsed - start).TotalMilliseconds));
        }

        Assert.False(JSManager.IsDisposed());
        // Even a frame in which callbacks are being cut off must end within a second.
        Assert.All(frames, f => Assert.True(f.Ms < 1000, f.Ms.ToString()));
        // Only frames begun after the third second count as settled. Their median is compared, so
        // a single slow frame caused by the machine does not fail the test.
        var settled = frames.Where(f => f.At > TimeSpan.FromSeconds(3)).Select(f => f.Ms).Order().ToList();
        Assert.True(settled[settled.Count / 2] < 5, string.Join(", ", settled.Take(20)));
        Assert.True(log.Contains(LogLevel.Error, "onUpdate"), string.Join("\n", log.Entries));
        Assert.True(log.Contains(LogLevel.Error, "scripts/bootstrap.mjs:3"), string.Join("\n", log.Entries));
        Assert.True(log.Contains(LogLevel.Error, "onEvent"));
        // onEvent is called just once; its failure is logged but is not among these three.
        Assert.Equal(3, log.Entries.Count(e => e.Message.Contains("switched off", StringComparison.Ordinal)));   // update, hog, backtrack
        Assert.True(log.Contains(LogLevel.Error, "hog") && log.Contains(LogLevel.Error, "backtrack"), string.Join("\n", log.Entries));
    }

    [Fact]
    public void EventsAreDroppedUntilTheMatchingCallbackExistsAndThenDeliveredAtOnce()
    {
        using var log = Log.Capture();
        JSManager.Create();
        JSManager.StartRun();

        JSManager.DispatchJSEvent(JsEvent.PickGold, 1); // no launcher yet
        Frames(21);
        JSManager.DispatchJSEvent(JsEvent.PickGold, 2); // running, callback not installed yet
        JSManager.DispatchJSAdEvent(JsAdEvent.AdPaid, "usd");
        // The starting frame's 0.05 s already counted towards the 100 ms timer, so this one frame
        // brings it due and installs JsOnEvent.
        Frames(1);
        JSManager.DispatchJSEvent(JsEvent.Notice, 17);

        var seen = log.Entries.Select(e => e.Message).Where(m => m.StartsWith("event") || m.StartsWith("ad")).ToArray();
        // Events 1 and 2 are dropped, not queued: they do not turn up once the callback exists. In
        // "event 17 17" the first number is the code of Notice and the second is the payload.
        Assert.Equal(["ad 2 usd", "event 17 17"], seen);
        Assert.Equal(0, log.Count(LogLevel.Error));
    }

    [Fact]
    public void ScriptTimersRunOnUnscaledTimeWhileTheGameIsStopped()
    {
        using var log = Log.Capture();
        JSManager.Create();
        JSManager.StartRun();

        // Stopped before the scripts start, so the 21-update wait is also shown to count updates
        // and not scaled time. JsOnUpdate then receives 0, while the timer that installs JsOnEvent
        // still comes due.
        _world.Scenes.TimeScale = 0f;
        Frames(22);
        JSManager.DispatchJSEvent(JsEvent.Hit, null);

        Assert.True(log.Contains(LogLevel.Info, "update 0"));
        Assert.True(log.Contains(LogLevel.Info, "event 15 null"));
    }

    [Fact]
    public void RestartDestroysAtTheEndOfTheFrameInOrderAndTheNewHostWaitsAgain()
    {
        using var log = Log.Capture();
        var first = JSManager.Create();
        JSManager.StartRun();
        Frames(22);

        JSManager.Restart();
        Assert.Same(first, JavaScriptLauncher.Inst); // destroyed only when the frame ends
        // Restart makes the new host at once, while the old one lives on until the frame ends, so
        // both are listed for now.
        Assert.Equal(2, JSManager.LiveHosts.Count);
        Frames(1); // the old host's last frame and the new host's first update

        Assert.Null(JavaScriptLauncher.Inst);
        Assert.True(first.Disposed);
        Assert.True(first.SceneObject.IsDestroyed);
        Assert.Null(first.JsOnUpdate);
        Assert.Null(first.JsOnEvent);
        var messages = log.Entries.Select(e => e.Message).ToList();
        var dispose = messages.IndexOf("dispose, disposed=false");
        Assert.True(dispose >= 0, "dispose callback ran while the environment still existed");
        Assert.Equal(1, messages.Count(m => m.StartsWith("dispose")));
        // The order matters: a dispose callback may still need its modules and environment, so the
        // loader releases its resources only afterwards.
        Assert.True(messages.IndexOf("released scripts/bootstrap") > dispose, "loader closed after the dispose callback");

        var next = Assert.Single(JSManager.LiveHosts);
        Assert.NotSame(first, next);
        Assert.Equal(JSManager.HostObjectName, next.SceneObject.Name);
        // Between the two hosts no launcher is current; an event sent now must simply be dropped.
        JSManager.DispatchJSEvent(JsEvent.Hit, null);
        // The restart frame was the new host's first update, so 1 + 19 = 20 leaves it waiting and
        // the next frame starts it. StartRun is not called again: the unpaused state carries over
        // to the new host.
        Frames(19);
        Assert.Null(JavaScriptLauncher.Inst);
        Frames(1);
        Assert.Same(next, JavaScriptLauncher.Inst);
        Assert.Equal(2, log.Entries.Count(e => e.Message == "bootstrap"));
        Assert.Equal(SceneManager.PersistentSceneName, next.SceneObject.Scene?.Name); // survives scene changes
    }

    [Fact]
    public void HostHooksReachTheScriptsAndTheHostSurvivesASceneLoad()
    {
        UseScripts("""
            export default function main(l) {
              l.JsOnApplicationFocus = f => console.log('focus ' + f);
              l.JsOnApplicationPause = p => console.log('pause ' + p);
              l.JsOnApplicationQuit = () => console.log('quit');
            }
            """);
        using var log = Log.Capture();
        _world.Scenes.CreateScene("Launcher");
        var host = JSManager.Create();
        JSManager.StartRun();
        Frames(21);

        _world.Scenes.SendApplicationFocus(false);
        _world.Scenes.SendApplicationPause(true);
        _world.Scenes.SendApplicationQuit();
        // These scripts set no update callback and log nothing at start, so the three hooks
        // account for the whole log.
        Assert.Equal(["focus false", "pause true", "quit"], log.Entries.Select(e => e.Message));

        var content = (MemoryContentSource)_world.Scenes.Content;
        content.Add("Scenes/Next.scene", "{ \"name\": \"Next\", \"objects\": [] }");
        Assert.NotNull(_world.Scenes.LoadScene("Scenes/Next"));
        Frames(1);
        Assert.False(host.SceneObject.IsDestroyed);
        Assert.Same(host, JavaScriptLauncher.Inst);
    }

    [Fact]
    public void AsyncRestartWaitsATenthOfASecondOfUnscaledTime()
    {
        JSManager.Create();
        JSManager.StartRun();
        Frames(21);
        var first = JavaScriptLauncher.Inst;

        JSManager.AsyncRestart();
        // With 0.05 s a frame, the first frame is half the wait and the old host stays. The second
        // reaches 0.1 s, and the old host is gone by the end of that same frame.
        Frames(1);
        Assert.Same(first, JavaScriptLauncher.Inst);
        Frames(1);
        Assert.Null(JavaScriptLauncher.Inst);
        Assert.NotSame(first, Assert.Single(JSManager.LiveHosts));
    }

    [Fact]
    public void RestartWithoutARunningHostLogsAndDoesNothing()
    {
        using var log = Log.Capture();
        JSManager.Create();
        JSManager.StartRun();
        // Five updates are fewer than 21, so the host exists but its scripts do not run yet;
        // Restart warns and leaves it waiting.
        Frames(5);

        JSManager.Restart();
        Frames(1);

        Assert.Single(JSManager.LiveHosts);
        Assert.True(log.Contains(LogLevel.Warning, "JSManager.Restart: no running script host to restart"));

        // 5 + 1 + 15 = 21 updates: the scripts have just started, so the next Restart is accepted.
        Frames(15);
        JSManager.Restart();
        JSManager.Restart(); // a second call in the same frame must not start two script UIs
        Frames(1);
        Assert.Single(JSManager.LiveHosts);
        Assert.True(log.Contains(LogLevel.Warning, "JSManager.Restart: a restart is already pending"));
    }

    [Fact]
    public void ThrowingUpdateCallbackIsLoggedWithItsStackAndLaterFramesGoOn()
    {
        // The import is resolved against scripts/bootstrap, giving the key scripts/ui/step. The
        // step function throws on its first two calls and logs from the third.
        UseScripts("""
            import { step } from './ui/step.mjs';
            export default function main(l) { l.JsOnUpdate = step; l.JsOnEvent = (c) => { throw new Error('bad event ' + c); }; }
            """, new() { ["scripts/ui/step"] = "let n = 0; export function step(dt) { n++; if (n <= 2) throw new Error('bad update ' + n); console.log('frame ' + n); }" });
        using var log = Log.Capture();
        JSManager.Create();
        JSManager.StartRun();

        // Updates 21, 22 and 23 are calls 1, 2 and 3 of step. Reaching "frame 3" shows that two
        // throws in a row do not switch the callback off.
        Frames(23);
        JSManager.DispatchJSEvent(JsEvent.Dead, null); // must not throw into the battle's frame

        Assert.True(log.Contains(LogLevel.Error, "bad update 1"));
        Assert.True(log.Contains(LogLevel.Error, "bad update 2"));
        Assert.True(log.Contains(LogLevel.Error, "scripts/ui/step.mjs"));
        Assert.True(log.Contains(LogLevel.Error, "bad event 16"));
        Assert.True(log.Contains(LogLevel.Info, "frame 3"));
    }

    [Fact]
    public void BrokenBootstrapIsLoggedAndTheEnvironmentKeepsTicking()
    {
        // The timer is set before the throw, so "tick ran" can appear only if the environment goes
        // on ticking after its main function failed.
        UseScripts("export default function main(l) { setTimeout(() => console.log('tick ran'), 0); throw new Error('broken bootstrap'); }");
        using var log = Log.Capture();
        JSManager.Create();
        JSManager.StartRun();

        Frames(22);

        Assert.True(log.Contains(LogLevel.Error, "broken bootstrap"));
        Assert.True(log.Contains(LogLevel.Info, "tick ran"));
        Assert.False(JSManager.IsDisposed());
    }

    [Fact]
    public void ScriptsReachTheGamesHelpersAndTheirCallbacks()
    {
        // Covers a created object, a tween callback and a load that fails. The failed load must
        // still call back, with null, so that a script waiting on it is not left hanging.
        UseScripts("""
            export default function main(l) {
              const o = ObjectHelper.CreateSceneObject();
              o.Name = 'made by script';
              TweenHelper.DoVirtual(0.1, () => console.log('virtual done ' + l.SceneObject.Name), true);
              XResource.LoadSceneObjectAsync('', obj => console.log('loaded ' + obj));
            }
            """);
        using var log = Log.Capture();
        JSManager.Create();
        JSManager.StartRun();
        // The scripts start on frame 21; the three frames after it give 0.15 s, enough for the 0.1
        // s tween.
        Frames(24);

        Assert.NotNull(SceneObject.Find("made by script"));
        Assert.True(log.Contains(LogLevel.Info, "virtual done JSManager"));
        Assert.True(log.Contains(LogLevel.Info, "loaded null"));
        Assert.True(log.Contains(LogLevel.Error, "LoadObject error, resource is null"));
    }

    [Fact]
    public void StaticOperationsForScripts()
    {
        Assert.Equal(new Dictionary<string, string> { ["ios"] = "0", ["new"] = "1" }, JSManager.GetNewInfoPostArg(isIos: false));
        Assert.Equal("1", JSManager.GetNewInfoPostArg(isIos: true)["ios"]);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", JSManager.GetGUID());
        Assert.NotEqual(JSManager.GetGUID(), JSManager.GetGUID());

        var camera = new SceneObject("cam").AddComponent<Fray.Engine.Rendering.Camera>();
        JSManager.SetCameraOrthographicSize(camera, 12.5f);
        // A null camera is accepted and changes nothing: the first camera keeps 12.5.
        JSManager.SetCameraOrthographicSize(null, 3f);
        Assert.Equal(12.5f, camera.OrthographicSize);
    }

    /// <summary>
    /// Of these cases only the http and https addresses pass. Other schemes, a local path, a bare
    /// program name and an empty string are refused.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/privacy", true)]
    [InlineData("http://example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("calc.exe", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    public void OnlyWebAddressesAreOpened(string url, bool openable) =>
        Assert.Equal(openable, JSManager.IsOpenableUrl(url, out _));
}
