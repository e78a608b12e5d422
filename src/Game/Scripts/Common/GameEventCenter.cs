// A string-keyed publish-and-subscribe bus for the script UI (and any code that wishes): senders and listeners
// never know one another. Main thread only; nothing is locked.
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

    /// <summary>
    /// The listeners of one event name, in the order they were added. The array is replaced, never changed, so a
    /// send holds its snapshot by reading it once: sends copy nothing and allocate nothing.
    /// </summary>
    public sealed class EventListenerSet
    {
        internal EventListener[] Listeners = [];

        public IReadOnlyList<EventListener> listener => Listeners;

        internal void Add(EventListener l) => Listeners = [.. Listeners, l];

        internal bool RemoveLast(EventListener l)
        {
            var i = Array.LastIndexOf(Listeners, l);
            if (i < 0) return false;
            var rest = new EventListener[Listeners.Length - 1];
            Array.Copy(Listeners, 0, rest, 0, i);
            Array.Copy(Listeners, i + 1, rest, i, rest.Length - i);
            Listeners = rest;
            return true;
        }

        internal void RemoveWhere<T>(Func<EventListener, T, bool> match, T arg)
        {
            var kept = 0;
            foreach (var l in Listeners)
                if (!match(l, arg)) kept++;
            if (kept == Listeners.Length) return;
            var rest = new EventListener[kept];
            var j = 0;
            foreach (var l in Listeners)
                if (!match(l, arg)) rest[j++] = l;
            Listeners = rest;
        }
    }

    static readonly Dictionary<string, EventListenerSet> Events = new(StringComparer.Ordinal);
    // The table-wide removals note emptied names here and drop them after their walk.
    static readonly List<string> Emptied = new(8);

    /// <summary>The event names that have listeners.</summary>
    public static IReadOnlyCollection<string> EventNames => Events.Keys;

    /// <summary>
    /// Calls every listener of the event with the argument, from a snapshot: listeners added or removed meanwhile
    /// count from the next send. A listener that throws is logged and the others are still called.
    /// </summary>
    public static void Send(string? _event, object? argument)
    {
        if (_event is null || !Events.TryGetValue(_event, out var set)) return;
        var snapshot = set.Listeners;
        for (var i = 0; i < snapshot.Length; i++)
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

    /// <summary>Adds the listener last; one already registered for the event moves to the end instead of doubling.</summary>
    public static void AddListener(string? _event, EventListener? _listener)
    {
        if (_event is null || _listener is null) return;
        if (!Events.TryGetValue(_event, out var set)) Events[_event] = set = new EventListenerSet();
        set.RemoveLast(_listener);
        set.Add(_listener);
    }

    /// <summary>Removes the last equal occurrence; the event's entry goes with its last listener.</summary>
    public static void RemoveListener(string? _event, EventListener? _listener)
    {
        if (_event is null || _listener is null || !Events.TryGetValue(_event, out var set)) return;
        set.RemoveLast(_listener);
        if (set.Listeners.Length == 0) Events.Remove(_event);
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
            set.RemoveWhere(match, arg);
            if (set.Listeners.Length == 0) Emptied.Add(name);
        }
        foreach (var name in Emptied) Events.Remove(name);
        Emptied.Clear();
    }
}
