// The time-out of a call that waits for a game service: a delayed call in unscaled time on the main thread.
// The answer stops it when it comes first; a time-out does not cancel the request, so a late answer still
// reaches the callback after it. The services answer in real time while the frame clock may run ahead of it
// (a simulated frame time, a fast headless run), so the time-out also waits until as many real seconds have
// passed: it reports only a wait that really lasted, on whichever clock is slower.
using System.Diagnostics;
using Fray.Engine.Tween;

namespace Fray;

sealed class ServiceTimeout
{
    /// <summary>Real seconds from any fixed origin; tests put in a clock of their own.</summary>
    internal static Func<double> RealSeconds = () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    const double RecheckSeconds = 0.25;

    readonly double _due;
    readonly Action _onTimeOut;
    Tween _tween;
    bool _done;

    ServiceTimeout(float seconds, Action onTimeOut)
    {
        _due = RealSeconds() + seconds;
        _onTimeOut = onTimeOut;
        _tween = Arm(seconds);
    }

    public static ServiceTimeout Start(float seconds, Action onTimeOut) => new(seconds, onTimeOut);

    Tween Arm(float seconds) => Tweens.DelayedCall(seconds, Elapse, ignoreTimeScale: true);

    void Elapse()
    {
        if (_done) return;
        var left = _due - RealSeconds();
        if (left > 0)
        {
            // The frame clock got there first: look again soon (at least a frame later), so the time-out
            // follows the real clock closely however far ahead the frames run.
            _tween = Arm((float)Math.Min(left, RecheckSeconds));
            return;
        }
        _done = true;
        _onTimeOut();
    }

    /// <summary>Stops the time-out if it has not run yet (main thread).</summary>
    public void Stop()
    {
        _done = true;
        if (_tween.IsActive) _tween.Kill();
    }
}
