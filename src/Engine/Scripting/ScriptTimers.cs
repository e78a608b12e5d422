// setTimeout / setInterval on the frame clock, not the wall clock: a paused or slow frame delays timers the
// same way it delays everything else, and a headless run with a fixed frame time stays reproducible.
using Jint.Native;

namespace Fray.Engine.Scripting;

sealed class ScriptTimers
{
    sealed class Timer
    {
        public int Id;
        public JsValue Callback = JsValue.Undefined;
        public JsValue[] Arguments = [];
        public double Due;
        public double Interval;
        public bool Repeat;
        public bool Cancelled;
    }

    readonly List<Timer> _timers = [];
    readonly List<Timer> _due = [];
    int _nextId = 1;

    /// <summary>The frame clock in milliseconds.</summary>
    public double Now { get; private set; }

    public int Count => _timers.Count;

    public int Add(JsValue callback, double delayMs, bool repeat, JsValue[] arguments)
    {
        // NaN, negative and missing delays run on the next tick, as browsers treat them.
        if (!(delayMs > 0) || double.IsInfinity(delayMs)) delayMs = double.IsPositiveInfinity(delayMs) ? double.MaxValue : 0;
        var timer = new Timer
        {
            Id = _nextId++,
            Callback = callback,
            Arguments = arguments,
            Due = Now + delayMs,
            Interval = delayMs,
            Repeat = repeat,
        };
        _timers.Add(timer);
        return timer.Id;
    }

    public void Cancel(int id)
    {
        for (var i = 0; i < _timers.Count; i++)
        {
            if (_timers[i].Id != id) continue;
            _timers[i].Cancelled = true;
            _timers.RemoveAt(i);
            return;
        }
    }

    public void Clear() => _timers.Clear();

    /// <summary>
    /// Advances the clock and runs every timer that was due at the start of this tick, earliest first
    /// (ties by creation). Timers created while running wait for a later tick, so a callback that re-arms
    /// itself with 0 ms cannot spin the frame. An interval fires at most once per tick.
    /// </summary>
    public void Advance(double deltaMs, Action<JsValue, JsValue[]> run)
    {
        if (deltaMs > 0 && double.IsFinite(deltaMs)) Now += deltaMs;
        if (_timers.Count == 0) return;

        _due.Clear();
        foreach (var timer in _timers)
            if (timer.Due <= Now) _due.Add(timer);
        if (_due.Count == 0) return;
        if (_due.Count > 1) _due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Id.CompareTo(b.Id));

        foreach (var timer in _due)
        {
            if (timer.Cancelled) continue;
            if (timer.Repeat) timer.Due = Now + timer.Interval;
            else Cancel(timer.Id);
            run(timer.Callback, timer.Arguments);
        }
        _due.Clear();
    }
}
