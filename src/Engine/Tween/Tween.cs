// A tween: after an optional delay it moves one value from where it was when it started toward an end value
// over a duration, on scaled or unscaled time, then calls its completion callback once. Killing stops it
// without completing; Complete jumps to the end. Callbacks that throw are logged and end the tween.
using Fray.Engine.Diagnostics;
using Fray.Engine.Scene;

namespace Fray.Engine.Tween;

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

    public object? Target { get; private set; }
    public float Duration { get; internal set; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public bool IgnoreTimeScale { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsActive => !IsKilled && !IsComplete;
    public bool IsPlaying => IsActive && !Paused;
    public bool Paused { get; set; }
    /// <summary>Delay plus duration.</summary>
    public float TotalDuration => Delay + Duration;

    public Tween SetTarget(object? target) { Target = target; return this; }
    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float delay) { Delay = float.IsFinite(delay) && delay > 0 ? delay : 0f; return this; }
    /// <summary>True: runs on unscaled time, so pausing the game's time scale does not stop it.</summary>
    public Tween SetUpdate(bool ignoreTimeScale) { IgnoreTimeScale = ignoreTimeScale; return this; }
    public Tween OnComplete(Action? callback) { _onComplete += callback; return this; }
    public Tween OnUpdate(Action? callback) { _onUpdate += callback; return this; }
    public Tween OnKill(Action? callback) { _onKill += callback; return this; }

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

    public Sequence() => SetEase(Ease.Linear);

    /// <summary>Adds a tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween) => Insert(Duration, tween);

    /// <summary>Adds a tween that starts with the one appended or inserted last.</summary>
    public Sequence Join(Tween tween) => Insert(_lastStart, tween);

    public Sequence AppendInterval(float seconds)
    {
        if (float.IsFinite(seconds) && seconds > 0f) Duration += seconds;
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float at, Action callback)
    {
        _callbacks.Add((Math.Max(0f, at), callback, false));
        Duration = Math.Max(Duration, at);
        return this;
    }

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
