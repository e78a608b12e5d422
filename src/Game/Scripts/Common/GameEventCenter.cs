// A string-keyed publish-and-subscribe bus for the script UI (and any code that wishes): senders and listeners
// never know one another. Main thread only; nothing is locked.
using System.Buffers;
using Fray.Engine.Diagnostics;

namespace Fray;

/// <summary>The event names the game itself declares; the scripts choose all others.</summary>
public static class GameEvent
{
    public const string OnTimeScaleChanged = "OnTimeScaleChanged";
}

public static class GameEventCenter
{
    /// <summary>
    /// A listener takes one argument of any kind. Two listeners are equal when they call the same function on the
    /// same target; a script function always arrives as the same delegate, so adding it twice registers it once.
    /// </summary>
    public delegate void EventListener(object? argument);

    /// <summary>The listeners of one event name, in the order they were added.</summary>
    public sealed class EventListenerSet
    {
        internal readonly List<EventListener> Listeners = new(4);

        public IReadOnlyList<EventListener> listener => Listeners;

        internal bool RemoveLast(EventListener l)
        {
            var i = Listeners.LastIndexOf(l);
            if (i < 0) return false;
            Listeners.RemoveAt(i);
            return true;
        }
    }

    static readonly Dictionary<string, EventListenerSet> Events = new(StringComparer.Ordinal);
    // The table-wide removals note emptied names here and drop them after their walk.
    static readonly List<string> Emptied = new(8);

    /// <summary>The event names that have listeners (tests, the debug panel).</summary>
    public static IReadOnlyCollection<string> EventNames => Events.Keys;

    /// <summary>
    /// Calls every listener of the event with the argument, from a snapshot: listeners added or removed meanwhile
    /// count from the next send. A listener that throws is logged and the others are still called.
    /// </summary>
    public static void Send(string? _event, object? argument)
    {
        if (_event is null || !Events.TryGetValue(_event, out var set)) return;
        var count = set.Listeners.Count;
        if (count == 0) return;
        // A rented snapshot: nested sends rent their own, and a send allocates nothing.
        var snapshot = ArrayPool<EventListener>.Shared.Rent(count);
        set.Listeners.CopyTo(snapshot);
        try
        {
            for (var i = 0; i < count; i++)
            {
                try
                {
                    snapshot[i](argument);
                }
                catch (Exception e)
                {
                    Log.Exception(e, "GameEventCenter.Send " + _event);
                }
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<EventListener>.Shared.Return(snapshot);
        }
    }

    /// <summary>Adds the listener last; one already registered for the event moves to the end instead of doubling.</summary>
    public static void AddListener(string? _event, EventListener? _listener)
    {
        if (_event is null || _listener is null) return;
        if (!Events.TryGetValue(_event, out var set)) Events[_event] = set = new EventListenerSet();
        set.RemoveLast(_listener);
        set.Listeners.Add(_listener);
    }

    /// <summary>Removes the last equal occurrence; the event's entry goes with its last listener.</summary>
    public static void RemoveListener(string? _event, EventListener? _listener)
    {
        if (_event is null || _listener is null || !Events.TryGetValue(_event, out var set)) return;
        set.RemoveLast(_listener);
        if (set.Listeners.Count == 0) Events.Remove(_event);
    }

    /// <summary>Removes the event with all its listeners.</summary>
    public static void RemoveListener(string? _event)
    {
        if (_event is not null) Events.Remove(_event);
    }

    /// <summary>Removes the listener from every event.</summary>
    public static void RemoveListener(EventListener? _listener)
    {
        if (_listener is null) return;
        RemoveWhere(static (l, x) => l.Equals(x), _listener);
    }

    /// <summary>Removes, from every event, each listener bound to this very object (identity, not equality).</summary>
    public static void RemoveListener(object? target)
    {
        if (target is null) return;
        if (target is EventListener listener)
        {
            RemoveListener(listener);
            return;
        }
        RemoveWhere(static (l, x) => ReferenceEquals(l.Target, x), target);
    }

    public static void ClearListener() => Events.Clear();

    static void RemoveWhere<T>(Func<EventListener, T, bool> match, T arg)
    {
        Emptied.Clear();
        foreach (var (name, set) in Events)
        {
            set.Listeners.RemoveAll(l => match(l, arg));
            if (set.Listeners.Count == 0) Emptied.Add(name);
        }
        foreach (var name in Emptied) Events.Remove(name);
        Emptied.Clear();
    }
}
