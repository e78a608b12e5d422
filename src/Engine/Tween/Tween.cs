// A tween: after an optional delay it moves one value from where it was when it started toward an end value
// over a duration, on scaled or unscaled time, then calls its completion callback once. Killing stops it
// without completing; Complete jumps to the end. Callbacks that throw are logged and end the tween.
using Fray.Engine.Diagnostics;
using Fray.Engine.Scene;

namespace Fray.Engine.Tween;

/// <summary>
/// One animated value: an optional delay, then a move from where the value was at the start to its end over a
/// duration, then completion.
/// </summary>
public class Tween
{
    Action? _onComplete;
    Action? _onUpdate;
    Action? _onKill;
    internal Action? Begin;
    internal Action<float>? Apply;
    bool _begun;
    internal float Elapsed;
    internal bool Owned; // part of a sequence: the sequence drives it

    /// <summary>
    /// The object the tween animates; killing by target and the target's destruction find the tween through it.
    /// </summary>
    public object? Target { get; private set; }
    /// <summary>Seconds from the start (after the delay) to the end value; 0 or more.</summary>
    public float Duration { get; internal set; }
    /// <summary>Seconds before the value starts to move; 0 or more.</summary>
    public float Delay { get; private set; }
    /// <summary>The curve progress follows; <see cref="Fray.Engine.Tween.Ease.OutQuad"/> unless set.</summary>
    public Ease Ease { get; private set; } = Ease.OutQuad;
    /// <summary>Whether the tween runs on unscaled time (set by <see cref="SetUpdate"/>).</summary>
    public bool IgnoreTimeScale { get; private set; }
    /// <summary>Whether it was stopped before its end: killed, its target destroyed, or a callback threw.</summary>
    public bool IsKilled { get; private set; }
    internal bool IsComplete { get; private set; }
    /// <summary>Neither killed nor complete.</summary>
    public bool IsActive => !IsKilled && !IsComplete;
    /// <summary>Active and not paused.</summary>
    public bool IsPlaying => IsActive && !Paused;
    /// <summary>While true the tween holds still; its time does not advance.</summary>
    public bool Paused { get; set; }
    /// <summary>Delay plus duration.</summary>
    public float TotalDuration => Delay + Duration;

    /// <summary>Sets <see cref="Target"/>; returns this tween.</summary>
    public Tween SetTarget(object? target) { Target = target; return this; }
    /// <summary>Sets <see cref="Ease"/>; returns this tween.</summary>
    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    internal Tween SetDelay(float delay) { Delay = float.IsFinite(delay) && delay > 0 ? delay : 0f; return this; }
    /// <summary>True: runs on unscaled time, so pausing the game's time scale does not stop it.</summary>
    public Tween SetUpdate(bool ignoreTimeScale) { IgnoreTimeScale = ignoreTimeScale; return this; }
    /// <summary>Adds a callback run once when the end value is reached; returns this tween.</summary>
    public Tween OnComplete(Action? callback) { _onComplete += callback; return this; }
    /// <summary>Adds a callback run after every step that applied a value; returns this tween.</summary>
    public Tween OnUpdate(Action? callback) { _onUpdate += callback; return this; }
    internal Tween OnKill(Action? callback) { _onKill += callback; return this; }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to the end.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) { Complete(); return; }
        IsKilled = true;
        if (this is Sequence sequence) sequence.KillChildren();
        Invoke(_onKill, "kill");
    }

    /// <summary>Jumps to the end value and completes.</summary>
    public void Complete()
    {
        if (!IsActive) return;
        Goto(TotalDuration);
    }

    /// <summary>Advances by a frame; true once the tween is no longer active.</summary>
    internal bool Advance(float scaledDelta, float unscaledDelta)
    {
        if (!IsActive) return true;
        if (Paused) return false;
        if (Target is SceneObject { IsDestroyed: true } or Component { IsDestroyed: true })
        {
            // The target is gone: nothing to animate and no completion to report.
            IsKilled = true;
            return true;
        }
        var dt = IgnoreTimeScale ? unscaledDelta : scaledDelta;
        if (!(dt >= 0f) || !float.IsFinite(dt)) dt = 0f;
        Goto(Elapsed + dt);
        return !IsActive;
    }

    /// <summary>Places the tween at <paramref name="time"/> seconds from its start (delay included).</summary>
    internal virtual void Goto(float time)
    {
        Elapsed = time;
        if (time < Delay) return;
        if (!_begun)
        {
            _begun = true;
            if (!Invoke(Begin, "start")) return;
        }
        var progress = Duration > 0f ? Math.Clamp((time - Delay) / Duration, 0f, 1f) : 1f;
        if (Apply is not null)
        {
            try
            {
                Apply(Easing.Evaluate(Ease, progress));
            }
            catch (Exception e)
            {
                Log.Exception(e, "Tween update");
                IsKilled = true;
                return;
            }
        }
        if (!Invoke(_onUpdate, "update")) return;
        if (progress >= 1f)
        {
            IsComplete = true;
            Invoke(_onComplete, "completion");
        }
    }

    bool Invoke(Action? callback, string what)
    {
        if (callback is null) return true;
        try
        {
            callback();
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e, "Tween " + what + " callback");
            IsKilled = true;
            return false;
        }
    }
}

/// <summary>Tweens, intervals and callbacks placed on one timeline and played as one tween.</summary>
public sealed class Sequence : Tween
{
    readonly List<(float At, Tween Tween)> _items = [];
    readonly List<(float At, Action Callback, bool Done)> _callbacks = [];
    float _lastStart;

    /// <summary>An empty timeline on a linear ease.</summary>
    public Sequence() => SetEase(Ease.Linear);

    /// <summary>Adds a tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween) => Insert(Duration, tween);

    /// <summary>Adds a tween that starts with the one appended or inserted last.</summary>
    public Sequence Join(Tween tween) => Insert(_lastStart, tween);

    /// <summary>
    /// Adds a pause of <paramref name="seconds"/> at the end of the timeline; non-finite or non-positive values add
    /// nothing.
    /// </summary>
    public Sequence AppendInterval(float seconds)
    {
        if (float.IsFinite(seconds) && seconds > 0f) Duration += seconds;
        return this;
    }

    /// <summary>Adds a callback at the current end of the timeline.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    /// <summary>
    /// Adds a callback at <paramref name="at"/> seconds (0 or more), run once when the timeline passes it; a throw is
    /// logged.
    /// </summary>
    public Sequence InsertCallback(float at, Action callback)
    {
        _callbacks.Add((Math.Max(0f, at), callback, false));
        Duration = Math.Max(Duration, at);
        return this;
    }

    /// <summary>
    /// Places a tween at <paramref name="at"/> seconds (0 or more); the sequence drives it from then on, not the
    /// manager.
    /// </summary>
    public Sequence Insert(float at, Tween tween)
    {
        at = Math.Max(0f, at);
        tween.Owned = true;
        TweenManager.Current.Detach(tween);
        _items.Add((at, tween));
        _lastStart = at;
        Duration = Math.Max(Duration, at + tween.TotalDuration);
        return this;
    }

    internal override void Goto(float time)
    {
        var local = time - Delay;
        if (local >= 0f)
        {
            var t = Math.Min(local, Duration);
            foreach (var (at, tween) in _items)
                if (tween.IsActive && t >= at) tween.Goto(t - at);
            for (var i = 0; i < _callbacks.Count; i++)
            {
                var (at, callback, done) = _callbacks[i];
                if (done || t < at) continue;
                _callbacks[i] = (at, callback, true);
                try
                {
                    callback();
                }
                catch (Exception e)
                {
                    Log.Exception(e, "Sequence callback");
                }
            }
        }
        base.Goto(time);
    }

    /// <summary>Kills the sequence and the tweens on it.</summary>
    internal void KillChildren()
    {
        foreach (var (_, tween) in _items) tween.Kill();
    }
}
