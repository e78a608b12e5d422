// The time budget of one call into the scripts. A stretch of a millisecond or more between two checks is
// mostly time spent in a game operation the script called (loading the tables, starting a scene) or in a
// collection: it counts as one millisecond, so one heavy host call is not cut off halfway, while a script that
// keeps making slow calls (or keeps a slow built-in busy between its statements) still uses its budget up.
// Runaway script code checks in every few statements and runs into the budget within about a millisecond.
using System.Diagnostics;
using Jint;

namespace Fray.Engine.Scripting;

sealed class ScriptTimeBudget : Constraint
{
    static readonly long HostGapTicks = Stopwatch.Frequency / 1000;

    long _limit;
    long _used;
    long _last;
    bool _armed;

    // The engine also checks whenever a host call returns, so a long host call is seen as one gap.
    public override bool IsAmortizable => true;

    public void Begin(TimeSpan budget)
    {
        _limit = (long)(budget.TotalSeconds * Stopwatch.Frequency);
        _used = 0;
        _last = Stopwatch.GetTimestamp();
        _armed = true;
    }

    public void End() => _armed = false;

    public override void Check()
    {
        if (!_armed) return;
        var now = Stopwatch.GetTimestamp();
        var gap = now - _last;
        _last = now;
        _used += Math.Min(gap, HostGapTicks);
        if (_used > _limit) throw new TimeoutException("The script's time budget elapsed.");
    }

    // The engine resets its constraints on every entry; an entry nested inside another (a host operation calling
    // back into the scripts) shares the budget of the outer one, so nothing is reset here.
    public override void Reset()
    {
    }
}
