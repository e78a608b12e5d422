// The one thread every script runs on, with a stack far deeper than any the script limits can use up. The
// caller blocks while the script runs, so scripts still run one at a time and in the caller's order, and host
// operations the scripts call see the same single-threaded world the caller does. A native stack overflow
// cannot be caught in .NET, so the engine's stack probe needs room of its own here, whatever thread the game's
// loop happens to start on (1 MiB on a Windows main thread is less than 512 script frames need).
namespace Fray.Engine.Scripting;

sealed class ScriptThread : IDisposable
{
    public const int StackBytes = 256 << 20;

    readonly Thread _thread;
    readonly ManualResetEventSlim _workReady = new(false);
    readonly ManualResetEventSlim _workDone = new(false);
    readonly ContextCallback _runWork;
    Action? _work;
    ExecutionContext? _context;
    Exception? _failure;
    // The main thread waiting for the work, woken when it is done (it serves device calls meanwhile).
    volatile MainThread? _waiter;
    volatile bool _stopping;

    public ScriptThread(string name)
    {
        _runWork = static state => ((ScriptThread)state!)._work!();
        _thread = new Thread(Loop, StackBytes) { IsBackground = true, Name = name };
        _thread.Start();
    }

    public bool IsCurrent => Thread.CurrentThread == _thread;

    /// <summary>Runs the work on the script thread and waits for it; runs inline when already there (re-entry).</summary>
    public void Run(Action work)
    {
        if (IsCurrent || _stopping)
        {
            if (!_stopping) work();
            return;
        }
        _work = work;
        // The caller's flow goes along, so what it has set up for its async flow (a log capture) sees the script.
        _context = ExecutionContext.Capture();
        _failure = null;
        _workDone.Reset();
        // A script may ask the main thread for a device result (a texture, a sound) while its caller, the main
        // thread, waits here: the wait serves those requests, so neither waits for the other for ever.
        var main = MainThread.OfCurrentThread;
        _waiter = main;
        _workReady.Set();
        if (main is null) _workDone.Wait();
        else main.WaitServing(_workDone);
        _waiter = null;
        _work = null;
        _context = null;
        if (_failure is { } failure)
        {
            _failure = null;
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        }
    }

    void Loop()
    {
        while (true)
        {
            _workReady.Wait();
            _workReady.Reset();
            if (_stopping) return;
            try
            {
                if (_context is { } context) ExecutionContext.Run(context, _runWork, this);
                else _work!();
            }
            catch (Exception e)
            {
                _failure = e;
            }
            _workDone.Set();
            _waiter?.Wake();
        }
    }

    public void Dispose()
    {
        if (_stopping) return;
        _stopping = true;
        _workReady.Set();
        if (!IsCurrent) _thread.Join(TimeSpan.FromSeconds(1));
    }
}
