// Multi-frame tasks: an IEnumerator steps once per wait. `yield return null` waits a frame; a nested
// IEnumerator runs to its end first; the wait objects below wait for time, the end of the frame or a
// condition. Tasks belong to a component and stop when its object is deactivated or destroyed.
using System.Collections;
using Fray.Engine.Diagnostics;

namespace Fray.Engine.Scene;

/// <summary>Waits the given seconds of scaled game time. Reusable: the deadline is kept per task.</summary>
internal sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits the given seconds of unscaled time (independent of the time scale).</summary>
internal sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes in the end-of-frame phase, after drawing.</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>The one instance; it carries no state.</summary>
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Waits until the condition holds; checked once a frame.</summary>
internal sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Waits while the condition holds; checked once a frame.</summary>
internal sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running multi-frame task. Yield it from another task to wait for its end.</summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> Stack = new(4);
    internal Component? Owner;
    internal WaitState Wait;
    internal double ResumeAt;
    internal long ParkedFrame;
    internal Func<bool>? Until;
    internal bool UntilValue;
    internal Coroutine? WaitFor;
    internal SceneOperation? WaitOperation;

    /// <summary>True once the task ran to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>Stops the task before its next step.</summary>
    public void Stop() => IsDone = true;

    internal enum WaitState { None, NextFrame, ScaledTime, RealTime, EndOfFrame, Condition, Coroutine, Operation }
}

/// <summary>Runs the tasks of one scene manager.</summary>
[Scripting.ScriptHidden]
internal sealed class CoroutineScheduler
{
    readonly List<Coroutine> _running = [];
    readonly SceneManager _manager;

    internal CoroutineScheduler(SceneManager manager) => _manager = manager;

    const double TimeTolerance = 1e-5;

    /// <summary>Tasks still running.</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var c in _running)
                if (!c.IsDone) n++;
            return n;
        }
    }

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine { Owner = owner };
        if (!owner.SceneObject.ActiveInHierarchy || owner.Destroyed)
        {
            // Starting on an inactive object is refused, as its tasks would never run.
            Log.Warning($"Coroutine could not be started on inactive '{owner.SceneObject.Name}'");
            co.IsDone = true;
            return co;
        }
        co.Stack.Push(routine);
        _running.Add(co);
        Step(co);
        return co;
    }

    internal void StopAll(Component owner)
    {
        foreach (var co in _running)
            if (co.Owner == owner) co.IsDone = true;
    }

    internal void StopAll(SceneObject obj)
    {
        foreach (var co in _running)
            if (co.Owner?.SceneObject == obj) co.IsDone = true;
    }

    /// <summary>Resumes every task whose wait is over (all but end-of-frame waits).</summary>
    internal void RunFrame() => Run(endOfFrame: false);

    internal void RunEndOfFrame() => Run(endOfFrame: true);

    void Run(bool endOfFrame)
    {
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var co = _running[i];
            if (co.IsDone) continue;
            if (co.Owner is { } owner && (owner.Destroyed || !owner.SceneObject.ActiveInHierarchy)) { co.IsDone = true; continue; }
            if ((co.Wait == Coroutine.WaitState.EndOfFrame) != endOfFrame) continue;
            if (!Ready(co)) continue;
            Step(co);
        }
        _running.RemoveAll(static c => c.IsDone);
    }

    bool Ready(Coroutine co)
    {
        var time = _manager.Time;
        // Every wait but the end of the frame lasts at least until the next frame.
        if (co.Wait != Coroutine.WaitState.EndOfFrame && time.FrameCount <= co.ParkedFrame) return false;
        switch (co.Wait)
        {
            // Frame times are floats summed into doubles: a wait of 0.3 s after three frames of 0.1 s must end.
            case Coroutine.WaitState.ScaledTime: return time.Time + TimeTolerance >= co.ResumeAt;
            case Coroutine.WaitState.RealTime: return time.UnscaledTime + TimeTolerance >= co.ResumeAt;
            case Coroutine.WaitState.Condition: return Check(co) == co.UntilValue;
            case Coroutine.WaitState.Coroutine: return co.WaitFor!.IsDone;
            case Coroutine.WaitState.Operation: return co.WaitOperation!.IsDone;
            default: return true;
        }
    }

    static bool Check(Coroutine co)
    {
        try
        {
            return co.Until!();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Coroutine wait condition");
            co.IsDone = true;
            return !co.UntilValue;
        }
    }

    void Step(Coroutine co)
    {
        while (!co.IsDone)
        {
            var top = co.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Coroutine on '{co.Owner?.SceneObject.Name}'");
                co.IsDone = true;
                return;
            }
            if (!moved)
            {
                co.Stack.Pop();
                if (co.Stack.Count == 0) { co.IsDone = true; return; }
                continue; // the parent goes on in the same frame
            }
            if (Park(co, top.Current)) return;
        }
    }

    // A NaN deadline would compare false for ever: a wait of NaN seconds is a wait of one frame.
    static double Finite(float seconds) => float.IsNaN(seconds) ? 0.0 : seconds;

    // Records what the task waits for; false when it goes on at once (a nested task was pushed).
    bool Park(Coroutine co, object? yielded)
    {
        var time = _manager.Time;
        co.ParkedFrame = time.FrameCount;
        co.Until = null;
        co.WaitFor = null;
        co.WaitOperation = null;
        switch (yielded)
        {
            case null:
                co.Wait = Coroutine.WaitState.NextFrame;
                return true;
            case IEnumerator nested:
                co.Stack.Push(nested);
                return false;
            case WaitForSeconds w:
                co.Wait = Coroutine.WaitState.ScaledTime;
                co.ResumeAt = time.Time + Finite(w.Seconds);
                return true;
            case WaitForSecondsRealtime w:
                co.Wait = Coroutine.WaitState.RealTime;
                co.ResumeAt = time.UnscaledTime + Finite(w.Seconds);
                return true;
            case WaitForEndOfFrame:
                co.Wait = Coroutine.WaitState.EndOfFrame;
                return true;
            case WaitUntil w:
                co.Wait = Coroutine.WaitState.Condition;
                co.Until = w.Condition;
                co.UntilValue = true;
                return true;
            case WaitWhile w:
                co.Wait = Coroutine.WaitState.Condition;
                co.Until = w.Condition;
                co.UntilValue = false;
                return true;
            case Coroutine other:
                co.Wait = Coroutine.WaitState.Coroutine;
                co.WaitFor = other;
                return true;
            case SceneOperation op:
                co.Wait = Coroutine.WaitState.Operation;
                co.WaitOperation = op;
                return true;
            default:
                // Anything else waits one frame.
                co.Wait = Coroutine.WaitState.NextFrame;
                return true;
        }
    }
}
