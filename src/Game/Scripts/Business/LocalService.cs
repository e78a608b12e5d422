// The thread on which the local stand-ins of the outside services answer, as the real services answer on
// threads of their own. One thread keeps a service's answers in the order it sent them; delays come from timers
// that hand the answer to it. Nothing here touches game state: the wrappers move every answer to the main thread.
using System.Collections.Concurrent;
using Fray.Engine.Diagnostics;

namespace Fray;

public static class LocalService
{
    static readonly BlockingCollection<Action> Work = new();
    static readonly object Gate = new();
    static readonly List<Action> Held = [];
    static readonly HashSet<Timer> Timers = [];
    static int _inFlight;
    static Thread? _thread;

    /// <summary>The thread's id, so callers can tell an answer from the main thread.</summary>
    public static int ThreadId { get; private set; } = -1;

    /// <summary>Tests hold every answer until <see cref="ReleaseHeld"/>, to answer exactly when they choose.</summary>
    internal static bool HoldAnswers { get; set; }

    /// <summary>
    /// Sends a request to a stand-in: <paramref name="answer"/> or <paramref name="fail"/> (with an error text)
    /// runs on the service thread as the service's settings say; a silent service calls neither.
    /// </summary>
    public static void Reply(string service, Action answer, Action<string>? fail = null)
    {
        var behaviour = ServiceSettings.Current.Behaviour(service);
        switch (behaviour.Mode)
        {
            case ServiceAnswerMode.Silent:
                return;
            case ServiceAnswerMode.Fail:
                Post(() => fail?.Invoke(service + " stand-in set to fail"), behaviour.DelaySeconds);
                return;
            case ServiceAnswerMode.Late:
                Post(answer, behaviour.LateSeconds);
                return;
            default:
                Post(answer, behaviour.DelaySeconds);
                return;
        }
    }

    /// <summary>True when the service is set to fail (a request refused at once, a show that fails).</summary>
    public static bool Fails(string service) => ServiceSettings.Current.Behaviour(service).Mode == ServiceAnswerMode.Fail;

    /// <summary>Runs an action on the service thread after a delay in real seconds (0: next in line).</summary>
    public static void Post(Action action, float delaySeconds = 0f)
    {
        Interlocked.Increment(ref _inFlight);
        lock (Gate)
        {
            if (HoldAnswers)
            {
                Held.Add(action);
                return;
            }
        }
        if (!(delaySeconds > 0f) || !float.IsFinite(delaySeconds))
        {
            Enqueue(action);
            return;
        }
        Timer? timer = null;
        using (ExecutionContext.SuppressFlow())
            timer = new Timer(_ =>
            {
                lock (Gate) Timers.Remove(timer!);
                timer!.Dispose();
                Enqueue(action);
            });
        lock (Gate) Timers.Add(timer);
        timer.Change(TimeSpan.FromSeconds(delaySeconds), Timeout.InfiniteTimeSpan);
    }

    static void Enqueue(Action action)
    {
        EnsureThread();
        Work.Add(action);
    }

    static void EnsureThread()
    {
        lock (Gate)
        {
            if (_thread is not null) return;
            _thread = new Thread(Run) { IsBackground = true, Name = "service stand-ins" };
            // The thread outlives whoever first sent a request: it must not carry that caller's context
            // (its current scene and tween managers, its log capture).
            using (ExecutionContext.SuppressFlow()) _thread.Start();
        }
    }

    static void Run()
    {
        ThreadId = Environment.CurrentManagedThreadId;
        foreach (var action in Work.GetConsumingEnumerable())
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e, "service stand-in answer"); }
            finally { Interlocked.Decrement(ref _inFlight); }
        }
    }

    /// <summary>Hands every held answer to the service thread, in the order sent, and waits until all have run.</summary>
    internal static void ReleaseHeld()
    {
        List<Action> held;
        lock (Gate)
        {
            held = [.. Held];
            Held.Clear();
        }
        foreach (var action in held) Enqueue(action);
        WaitIdle();
    }

    /// <summary>Waits until nothing is queued or running on the service thread (held and timed answers aside).</summary>
    internal static void WaitIdle()
    {
        int pendingTimers, held;
        lock (Gate) (pendingTimers, held) = (Timers.Count, Held.Count);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (Volatile.Read(ref _inFlight) > pendingTimers + held && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(1);
            lock (Gate) (pendingTimers, held) = (Timers.Count, Held.Count);
        }
    }

    internal static void Reset()
    {
        lock (Gate)
        {
            foreach (var t in Timers) t.Dispose();
            Interlocked.Add(ref _inFlight, -(Timers.Count + Held.Count));
            Timers.Clear();
            Held.Clear();
            HoldAnswers = false;
        }
        WaitIdle();
    }
}
