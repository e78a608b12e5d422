// The time budget of one call into the scripts, counted in the script thread's own CPU time (ThreadCpuClock):
// time the thread spends waiting for a core on a loaded machine is not the script's, and counting it switched
// the shipped scripts' callbacks off on busy machines. A stretch of a millisecond or more between two checks
// is mostly time spent in a game operation the script called (loading the tables, starting a scene) or in a
// collection: it counts as one millisecond, so one heavy host call is not cut off halfway, while a script that
// keeps making slow calls (or keeps a slow built-in busy between its statements) still uses its budget up.
// Runaway script code checks in every few statements and runs into the budget within about a millisecond.
using Jint;

namespace Fray.Engine.Scripting;

sealed class ScriptTimeBudget : Constraint
{
    const long HostGapNanoseconds = 1_000_000;

    long _limit;
    long _used;
    long _last;
    bool _armed;

    // The engine also checks whenever a host call returns, so a long host call is seen as one gap.
    public override bool IsAmortizable => true;

    /// <summary>The time counted against the budget of the current (or last) call.</summary>
    public TimeSpan Used => TimeSpan.FromTicks(_used / 100);

    public void Begin(TimeSpan budget)
    {
        _limit = budget.Ticks * 100;
        _used = 0;
        _last = ThreadCpuClock.Now();
        _armed = true;
    }

    public void End()
    {
        if (!_armed) return;
        Count();
        _armed = false;
    }

    public override void Check()
    {
        if (!_armed) return;
        Count();
        if (_used > _limit) throw new TimeoutException("The script's time budget elapsed.");
    }

    void Count()
    {
        var now = ThreadCpuClock.Now();
        var gap = now - _last;
        _last = now;
        _used += Math.Clamp(gap, 0, HostGapNanoseconds);
    }

    // The engine resets its constraints on every entry; an entry nested inside another (a host operation calling
    // back into the scripts) shares the budget of the outer one, so nothing is reset here.
    public override void Reset()
    {
    }
}
