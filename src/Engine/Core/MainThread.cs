// The thread that runs the frames is the only one that may touch the window, the GPU, the audio device and the
// window library's state: that library keeps one context, made on the thread that opened the window, and a call
// from elsewhere fails silently or blackens the window. Scripts run on a thread of their own and services answer
// on theirs; whatever they ask of a device is carried out here, on the main thread. The device seams reach the
// backends only through MainThreadBackends, which sends every call through Run or Call below.
using Fray.Engine.Diagnostics;

namespace Fray.Engine;

/// <summary>Owns the identity of the main thread and the queue of device work other threads send it.</summary>
public sealed class MainThread
{
    // The dispatcher whose main thread this is, so a wait for the script thread can serve it (see WaitServing).
    [ThreadStatic] static MainThread? _ofThisThread;

    static readonly TimeSpan ServeTimeout = TimeSpan.FromSeconds(10);

    readonly object _gate = new();
    readonly Queue<Action> _queue = new();
    // Set when work arrives (or the script thread finishes) while the main thread waits in WaitServing.
    readonly ManualResetEventSlim _wake = new(false);
    int _threadId;
    int _serving;

    /// <summary>Binds the dispatcher to the calling thread.</summary>
    public MainThread() => Bind();

    /// <summary>Makes the calling thread the main thread (the frame loop does so on the thread running its frames).</summary>
    public void Bind()
    {
        _threadId = Environment.CurrentManagedThreadId;
        _ofThisThread = this;
    }

    internal bool IsCurrent => Environment.CurrentManagedThreadId == _threadId;

    /// <summary>
    /// The main thread is running: inside its frame loop, a frame, or a wait for the script thread, so it serves the
    /// queue soon. Outside that (before the loop, after it, a finished test's app) nothing would ever serve it: a call
    /// then runs on its caller, the thread the device was made on being idle.
    /// </summary>
    public bool IsServing => Volatile.Read(ref _serving) > 0;

    /// <summary>Marks a stretch in which the main thread serves the queue (nested stretches count).</summary>
    public void BeginServing() => Interlocked.Increment(ref _serving);

    /// <summary>Ends a stretch begun with <see cref="BeginServing"/>.</summary>
    public void EndServing() => Interlocked.Decrement(ref _serving);

    /// <summary>Work queued from other threads and not yet served.</summary>
    public int PendingCount
    {
        get { lock (_gate) return _queue.Count; }
    }

    /// <summary>
    /// Runs the action at once on the main thread. From any other thread it is queued and this returns at once: it
    /// runs when the main thread next serves its queue, at the start of the next frame at the latest (sooner while
    /// the main thread waits for the script thread). Queued actions run in the order they were queued.
    /// </summary>
    public void Run(Action action)
    {
        if (IsCurrent || !IsServing)
        {
            action();
            return;
        }
        lock (_gate) _queue.Enqueue(action);
        _wake.Set();
    }

    /// <summary>
    /// <see cref="Run(Action)"/> with its state passed along: a static action allocates nothing on the main thread
    /// (the per-frame path); only a call from another thread pays for its queue entry.
    /// </summary>
    public void Run<TState>(Action<TState> action, TState state)
    {
        // The queued form lives in a method of its own: a lambda here would allocate its closure on every call.
        if (IsCurrent || !IsServing) action(state);
        else Queue(action, state);
    }

    void Queue<TState>(Action<TState> action, TState state) => Run(() => action(state));

    /// <summary>
    /// Runs the function on the main thread and returns its result. From any other thread the caller waits until
    /// the main thread has served it: at the start of the next frame at the latest, at once while the main thread
    /// waits for the script thread. A main thread stuck for seconds gets the call given up, with
    /// <paramref name="fallback"/> as its result and an error logged.
    /// </summary>
    public T Call<T>(Func<T> function, T fallback)
    {
        if (IsCurrent || !IsServing) return function();
        var pending = new PendingCall<T>(function, fallback);
        lock (_gate) _queue.Enqueue(pending.Run);
        _wake.Set();
        return pending.Wait();
    }

    /// <summary><see cref="Call{T}(Func{T}, T)"/> with its state passed along, allocation-free on the main thread.</summary>
    public T Call<TState, T>(Func<TState, T> function, TState state, T fallback) =>
        IsCurrent || !IsServing ? function(state) : CallQueued(function, state, fallback);

    T CallQueued<TState, T>(Func<TState, T> function, TState state, T fallback) => Call(() => function(state), fallback);

    /// <summary>Runs every queued action (main thread only); a throwing one is logged and the rest still run.</summary>
    public int Serve()
    {
        if (!IsCurrent) return 0;
        var served = 0;
        while (true)
        {
            Action action;
            lock (_gate)
            {
                if (!_queue.TryDequeue(out action!)) return served;
            }
            served++;
            try { action(); }
            catch (Exception e) { Log.Exception(e, "Device operation on the main thread"); }
        }
    }

    /// <summary>Wakes a main thread waiting in <see cref="WaitServing"/> (the work it waits for is done).</summary>
    internal void Wake() => _wake.Set();

    /// <summary>The dispatcher the calling thread is the main thread of, if any.</summary>
    internal static MainThread? OfCurrentThread => _ofThisThread is { } main && main.IsCurrent ? main : null;

    /// <summary>
    /// Waits for <paramref name="done"/> while serving the queue, so work another thread is doing for the main
    /// thread (a script) can ask the main thread for a device result without a deadlock. Whoever sets
    /// <paramref name="done"/> calls <see cref="Wake"/> after it.
    /// </summary>
    internal void WaitServing(ManualResetEventSlim done)
    {
        BeginServing();
        try
        {
            while (true)
            {
                // Reset before looking, so a wake that comes after the look is not lost.
                _wake.Reset();
                Serve();
                if (done.IsSet) return;
                _wake.Wait();
            }
        }
        finally
        {
            EndServing();
        }
    }

    sealed class PendingCall<T>(Func<T> function, T fallback)
    {
        readonly ManualResetEventSlim _done = new(false);
        readonly T _fallback = fallback;
        T _result = fallback;
        Exception? _failure;

        public void Run()
        {
            try { _result = function(); }
            catch (Exception e) { _failure = e; }
            _done.Set();
        }

        public T Wait()
        {
            if (!_done.Wait(ServeTimeout))
            {
                Log.Error("The main thread did not carry out a device call within " + ServeTimeout.TotalSeconds + " s: it was given up");
                return _fallback;
            }
            _done.Dispose();
            if (_failure is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(_failure);
            return _result;
        }
    }
}
