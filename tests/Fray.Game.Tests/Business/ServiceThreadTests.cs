/*
 * Checks which thread the service answers arrive on, and what the analytics and crash logs keep.
 * Each test builds a ServiceWorld, which sets up the script host and a temporary service folder,
 * and disposes it at the end. The thread test compares thread ids recorded by callbacks and by a
 * log sink; the others read back the records written through ServiceLog.
 */
using Fray.Engine.Diagnostics;

namespace Fray.Game.Tests.Business;

// The stand-ins answer on their own thread; the scripts must only ever be called on the main thread.
[Collection(Fray.Game.Tests.TS.ScriptHostCollection.Name)]
public sealed class ServiceThreadTests
{
    /// <summary>
    /// Script code cannot report its thread, so the sink notes the thread each message is written
    /// on. Several threads may log at once, hence the lock.
    /// </summary>
    sealed class ThreadSink : ILogSink
    {
        public readonly List<(string Message, int Thread)> Entries = [];
        public void Write(in LogEntry entry)
        {
            lock (Entries) Entries.Add((entry.Message, Environment.CurrentManagedThreadId));
        }
    }

    // Scripts run on the script engine's own thread while the main thread waits for them, so "on the main
    // thread" shows as: on the thread the frame's own script work (the bootstrap) ran on, never the service's;
    // C# callbacks run on the main thread itself.
    [Fact]
    public void AnswersFromTheServiceThreadReachScriptCallbacksOnlyOnTheMainThread()
    {
        // Added before the world is built, because the bootstrap logs "script boot" during its
        // construction.
        var sink = new ThreadSink();
        Log.AddSink(sink);
        // Passing a bootstrap keeps ServiceWorld from installing its own ad callback, so the
        // JsOnAdEvent set in this script stays in place.
        using var world = new ServiceWorld("""
            export default function main(l) {
              console.log('script boot');
              l.JsOnAdEvent = (code, p) => console.log('script ad ' + code);
              globalThis.save = () => AndroidGameServices.SaveGame('slot1', '{"a":1}', code => console.log('script saved ' + code));
            }
            """);
        var main = Environment.CurrentManagedThreadId;
        // -1 stands for "not called", so a callback that never came is told apart from one on the
        // wrong thread.
        var answeredOn = -1;
        var callbackOn = -1;
        try
        {
            // The two requests differ on purpose: the consent callback runs directly on the
            // service thread, while the save list is handed over to the main thread during a
            // frame.
            LocalConsent.RequestInfoUpdate(_ => answeredOn = Environment.CurrentManagedThreadId);
            AndroidGameServices.GetSaveList(_ => callbackOn = Environment.CurrentManagedThreadId);
            MediationSdk.ShowRewardedVideo();   // nothing available: AdLoadError
            AdSdkInter.ShowAd();                // not started: AdLoadError
            JavaScriptLauncher.Inst!.Environment!.Evaluate("save()", "test");
            // Each round waits for the service thread and then runs a frame, which delivers what
            // was queued for the main thread.
            world.Settle();
        }
        finally
        {
            Log.RemoveSink(sink);
        }
        Assert.NotEqual(-1, answeredOn);
        Assert.NotEqual(main, answeredOn);
        Assert.Equal(LocalService.ThreadId, answeredOn);
        var scriptLines = sink.Entries.Where(e => e.Message.StartsWith("script ", StringComparison.Ordinal)).ToList();
        // The two refused ads each give code 1 and come before the save's answer, which was
        // requested last.
        Assert.Equal(["script boot", "script ad 1", "script ad 1", "script saved 1"], scriptLines.Select(e => e.Message));
        Assert.All(scriptLines, e => Assert.Equal(scriptLines[0].Thread, e.Thread));
        Assert.NotEqual(LocalService.ThreadId, scriptLines[0].Thread);
        Assert.Equal(main, callbackOn);
    }

    /// <summary>
    /// "too_early" is logged before Init and must be missing from the file. Init starts the check,
    /// so PendingCheck is awaited only after it; events logged from then on are written in order.
    /// </summary>
    [Fact]
    public async Task AnalyticsEventsAreDroppedUntilTheCheckAnswersAndThenWrittenAsJsonLines()
    {
        using var world = new ServiceWorld();
        AnalyticsSdk.LogEvent("too_early");
        AnalyticsSdk.Init();
        await AnalyticsSdk.PendingCheck!;
        AnalyticsSdk.LogEvent("battle_start");
        AnalyticsSdk.LogEvent("wave", "number", 3);
        var records = ServiceLog.Read(ServiceLog.AnalyticsFile);
        Assert.Equal(["battle_start", "wave"], records.Select(r => (string?)r["event"]));
        Assert.Equal(3, (int?)records[1]["params"]?["number"]);
    }

    [Fact]
    public async Task AMissingDependencyIsLoggedAndEveryLaterEventDropped()
    {
        using var world = new ServiceWorld();
        // Set before Init, since that is what starts the dependency check.
        world.Behaviour(ServiceSettings.Analytics).Mode = ServiceAnswerMode.Fail;
        using var log = Log.Capture();
        AnalyticsSdk.Init();
        await AnalyticsSdk.PendingCheck!;
        AnalyticsSdk.LogEvent("battle_start");
        Assert.True(log.Contains(LogLevel.Error, "UnavailableMissing"));
        Assert.Empty(ServiceLog.Read(ServiceLog.AnalyticsFile));
    }

    /// <summary>
    /// LogError leaves one entry in the log and a "log" record in the crash file. LogException adds
    /// only an "exception" record, which the error count of 1 confirms.
    /// </summary>
    [Fact]
    public void DbgWritesErrorsToTheLogAndTheCrashReportsAndExceptionsToTheCrashReportsOnly()
    {
        using var world = new ServiceWorld();
        using var log = Log.Capture();
        Dbg.LogError("consent broke");
        Dbg.LogException(new InvalidOperationException("boom"));
        Assert.Equal(1, log.Count(LogLevel.Error));
        var records = ServiceLog.Read(ServiceLog.CrashFile);
        Assert.Equal(["log", "exception"], records.Select(r => (string?)r["kind"]));
        Assert.Equal("boom", (string?)records[1]["message"]);
    }
}
