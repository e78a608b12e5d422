// Listener lists of the controls (click, value changed). Invoking runs over a snapshot array that is rebuilt
// only when the listeners change, so a listener may remove itself and an invoke allocates nothing.
using Fray.Engine.Diagnostics;

namespace Fray.Engine.Ui;

public sealed class UiEvent
{
    readonly List<Action> _listeners = [];
    Action[] _snapshot = [];
    bool _changed;

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) { _listeners.Add(listener); _changed = true; }
    public void RemoveListener(Action listener) { if (_listeners.Remove(listener)) _changed = true; }
    public void RemoveAllListeners() { _listeners.Clear(); _changed = true; }

    public void Invoke()
    {
        if (_changed) { _snapshot = [.. _listeners]; _changed = false; }
        foreach (var l in _snapshot)
            try { l(); }
            catch (Exception e) { Log.Exception(e, "UI listener"); }
    }
}

public sealed class UiEvent<T>
{
    readonly List<Action<T>> _listeners = [];
    Action<T>[] _snapshot = [];
    bool _changed;

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) { _listeners.Add(listener); _changed = true; }
    public void RemoveListener(Action<T> listener) { if (_listeners.Remove(listener)) _changed = true; }
    public void RemoveAllListeners() { _listeners.Clear(); _changed = true; }

    public void Invoke(T value)
    {
        if (_changed) { _snapshot = [.. _listeners]; _changed = false; }
        foreach (var l in _snapshot)
            try { l(value); }
            catch (Exception e) { Log.Exception(e, "UI listener"); }
    }
}
