// The time-out of a call that waits for a game service: a delayed call in unscaled time on the main thread.
// The answer stops it when it comes first; a time-out does not cancel the request, so a late answer still
// reaches the callback after it.
using Fray.Engine.Tween;

namespace Fray;

sealed class ServiceTimeout
{
    readonly Tween _tween;

    ServiceTimeout(Tween tween) => _tween = tween;

    public static ServiceTimeout Start(float seconds, Action onTimeOut) =>
        new(Tweens.DelayedCall(seconds, onTimeOut, ignoreTimeScale: true));

    /// <summary>Stops the time-out if it has not run yet (main thread).</summary>
    public void Stop()
    {
        if (_tween.IsActive) _tween.Kill();
    }
}
