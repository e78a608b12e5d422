using System.Diagnostics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Scripting;

namespace Fray.Engine.Tests.Scripting;

// A script's budget is the script thread's own CPU time: time the thread spends off a core (waiting for one on a
// busy machine, or blocked in a host operation) is not the script's.
[Collection(TimedScriptCollection.Name)]
public sealed class ScriptTimeBudgetTests
{
    public sealed class Host
    {
        public void Wait(int milliseconds) => Thread.Sleep(milliseconds);
    }

    [Fact]
    public void TheThreadClockCountsWorkButNotWaiting()
    {
        Assert.Equal(OperatingSystem.IsLinux() || OperatingSystem.IsWindows(), ThreadCpuClock.IsThreadTime);
        if (!ThreadCpuClock.IsThreadTime) return;
        var start = ThreadCpuClock.Now();
        Thread.Sleep(60);
        var slept = (ThreadCpuClock.Now() - start) / 1e6;
        // Work until the thread clock shows 20 ms: on a busy machine the thread may get only a share of the wall time,
        // so the wall time is only a bound (a clock that does not count work never gets there).
        start = ThreadCpuClock.Now();
        var watch = Stopwatch.StartNew();
        var worked = 0.0;
        while (worked < 20 && watch.ElapsedMilliseconds < 5000) worked = (ThreadCpuClock.Now() - start) / 1e6;
        Assert.True(slept < 15, "slept " + slept + " ms");
        Assert.True(worked >= 20, "worked " + worked + " ms in " + watch.ElapsedMilliseconds + " ms");
        Assert.True(worked <= watch.Elapsed.TotalMilliseconds + 1, "worked " + worked + " ms in " + watch.Elapsed.TotalMilliseconds + " ms");
    }

    // Twenty host calls that each keep the thread off a core for 3 ms: 60 ms of wall-clock time, far over the 10 ms
    // budget when wall-clock time counted (each long gap counted a millisecond), nothing of it CPU time.
    [Fact]
    public void ACallbackThatWaitsOffTheCoreKeepsItsBudget()
    {
        if (!ThreadCpuClock.IsThreadTime) return;
        // The first call pays for the interop's first look at the host type, under the warm-up budget.
        var options = new ScriptEngineOptions { WarmUpCalls = 1 };
        using var engine = new ScriptEngine(new MemoryScriptSource(new()
        {
            ["scripts/ui.mjs"] = "export function onUpdate(dt) { for (let i = 0; i < 20; i++) host.Wait(3); }",
        }), options);
        engine.RegisterAction<float>();
        engine.SetGlobal("host", new Host());
        var update = engine.Import("scripts/ui.mjs")!.GetDelegate<Action<float>>("onUpdate")!;
        using var log = Log.Capture();

        update(0.016f);
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < options.StrikesBeforeSwitchOff + 1; i++) update(0.016f);

        Assert.True(watch.Elapsed.TotalMilliseconds > 4 * 60 * 0.9, watch.Elapsed.ToString());
        Assert.Equal([], log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
        Assert.True(engine.PeakCallTime < options.CallBudget / 2, engine.PeakCallTime.ToString());
    }

    [Fact]
    public void ARunawayLoopStillRunsIntoItsBudget()
    {
        var options = new ScriptEngineOptions { WarmUpCalls = 0 };
        using var engine = new ScriptEngine(new MemoryScriptSource(new() { ["scripts/ui.mjs"] = "export function onUpdate(dt) { for (;;) {} }" }), options);
        engine.RegisterAction<float>();
        var update = engine.Import("scripts/ui.mjs")!.GetDelegate<Action<float>>("onUpdate")!;
        using var log = Log.Capture();

        var watch = Stopwatch.StartNew();
        update(0.016f);

        Assert.True(log.Contains(LogLevel.Error, "ran over its 10 ms budget"));
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(1), watch.Elapsed.ToString());
        Assert.True(engine.PeakCallTime >= options.CallBudget, engine.PeakCallTime.ToString());
    }
}
