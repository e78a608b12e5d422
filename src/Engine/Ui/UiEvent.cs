// Listener lists of the controls (click, value changed). Invoking runs over a snapshot array that is rebuilt
// only when the listeners change, so a listener may remove itself and an invoke allocates nothing.
using Fray.Engine.Diagnostics;

namespace Fray.Engine.Ui;

/// <summary>A control's listener list; a listener that throws is logged and the rest still run.</summary>
public sealed class UiEvent
{
    readonly List<Action> _listeners = [];
    Action[] _snapshot = [];
    bool _changed;

    /// <summary>Number of listeners.</summary>
    public int ListenerCount => _listeners.Count;
    /// <summary>Adds a listener (a listener added twice runs twice).</summary>
    public void AddListener(Action listener) { _listeners.Add(listener); _changed = true; }
    /// <summary>Removes one registration of the listener.</summary>
    public void RemoveListener(Action listener) { if (_listeners.Remove(listener)) _changed = true; }
    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() { _listeners.Clear(); _changed = true; }

    /// <summary>Runs the listeners in the order added; changes made while it runs count from the next invoke.</summary>
    public void Invoke()
    {
        if (_changed) { _snapshot = [.. _listeners]; _changed = false; }
        foreach (var l in _snapshot)
            try { l(); }
            catch (Exception e) { Log.Exception(e, "UI listener"); }
    }
}

/// <summary>
/// A control's listener list for events with a value; a listener that throws is logged and the rest still run.
/// </summary>
public sealed class UiEvent<T>
{
    readonly List<Action<T>> _listeners = [];
    Action<T>[] _snapshot = [];
    bool _changed;

    /// <summary>Number of listeners.</summary>
    public int ListenerCount => _listeners.Count;
    /// <summary>Adds a listener (a listener added twice runs twice).</summary>
    public void AddListener(Action<T> listener) { _listeners.Add(listener); _changed = true; }
    /// <summary>Removes one registration of the listener.</summary>
    public void RemoveListener(Action<T> listener) { if (_listeners.Remove(listener)) _changed = true; }
    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() { _listeners.Clear(); _changed = true; }

    /// <summary>
    /// Runs the listeners with the value in the order added; changes made while it runs count from the next invoke.
    /// </summary>
    public void Invoke(T value)
    {
        if (_changed) { _snapshot = [.. _listeners]; _changed = false; }
        foreach (var l in _snapshot)
            try { l(value); }
            catch (Exception e) { Log.Exception(e, "UI listener"); }
    }
}
