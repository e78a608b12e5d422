// The time budget of one call into the scripts, counted in the script thread's own CPU time (ThreadCpuClock):
// time the thread spends waiting for a core on a loaded machine is not the script's, and counting it switched
// the shipped scripts' callbacks off on busy machines. A stretch of a millisecond or more between two checks
// is mostly time spent in a game operation the script called (loading the tables, starting a scene) or in a
// collection: it counts as one millisecond at most, so one heavy host call is not cut off halfway, while a script
// that keeps making slow calls (or keeps a slow built-in busy between its statements) still uses its budget up.
// Runaway script code checks in every few statements and runs into the budget within about a millisecond.
// The thread's clock is a system call (about half a microsecond, more than the statements between two checks), the
// wall clock is not: the wall clock decides when to read the thread's clock, every 100 us and after every long stretch.
using System.Diagnostics;
using Jint;

namespace Fray.Engine.Scripting;

sealed class ScriptTimeBudget : Constraint
{
    const long HostGapNanoseconds = 1_000_000;
    const long SampleNanoseconds = 100_000;
    static readonly long HostGapTicks = Stopwatch.Frequency / 1000;
    static readonly long SampleTicks = Stopwatch.Frequency / 10_000;

    long _limit;
    long _used;
    long _lastCpu;
    long _lastSample;
    long _lastCheck;
    bool _longStretch;
    bool _armed;

    // The engine also checks whenever a host call returns, so a long host call is seen as one gap.
    public override bool IsAmortizable => true;

    /// <summary>The time counted against the budget of the current (or last) call.</summary>
    public TimeSpan Used => TimeSpan.FromTicks(_used / 100);

    public void Begin(TimeSpan budget)
    {
        _limit = budget.Ticks * 100;
        _used = 0;
        _lastCheck = _lastSample = Stopwatch.GetTimestamp();
        _lastCpu = ThreadCpuClock.Now();
        _longStretch = false;
        _armed = true;
    }

    public void End()
    {
        if (!_armed) return;
        var now = Stopwatch.GetTimestamp();
        if (now - _lastCheck >= HostGapTicks) _longStretch = true;
        Sample(now);
        _armed = false;
    }

    public override void Check()
    {
        if (!_armed) return;
        var now = Stopwatch.GetTimestamp();
        if (now - _lastCheck >= HostGapTicks) _longStretch = true;
        _lastCheck = now;
        if (!_longStretch && now - _lastSample < SampleTicks) return;
        Sample(now);
        if (_used > _limit) throw new TimeoutException("The script's time budget elapsed.");
    }

    void Sample(long now)
    {
        var cpu = ThreadCpuClock.Now();
        var spent = Math.Max(0, cpu - _lastCpu);
        // Since the last reading: at most one sample interval of the script's own statements, then the long stretch.
        if (_longStretch) spent = Math.Min(spent, SampleNanoseconds + HostGapNanoseconds);
        _used += spent;
        _lastCpu = cpu;
        _lastSample = now;
        _longStretch = false;
    }

    // The engine resets its constraints on every entry; an entry nested inside another (a host operation calling
    // back into the scripts) shares the budget of the outer one, so nothing is reset here.
    public override void Reset()
    {
    }
}
