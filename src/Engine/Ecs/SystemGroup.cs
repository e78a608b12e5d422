// Groups run their members in an order fixed by UpdateBefore / UpdateAfter and, among members with no
// stated order, by when they were added. A member that throws is logged and the rest of the group runs.
using System.Reflection;
using Fray.Engine.Diagnostics;

namespace Fray.Engine.Ecs;

/// <summary>
/// A system that owns member systems and updates them in their declared order; a member that throws is logged and the
/// rest still run.
/// </summary>
public abstract class SystemGroup : SystemBase
{
    readonly List<SystemBase> _members = [];
    SystemBase[] _ordered = [];
    bool _dirty;

    /// <summary>The members in the order they were added.</summary>
    public IReadOnlyList<SystemBase> Members => _members;

    /// <summary>Members in the order they update (sorting first if needed).</summary>
    public IReadOnlyList<SystemBase> OrderedMembers
    {
        get
        {
            SortIfNeeded();
            return _ordered;
        }
    }

    /// <summary>Takes a system in, moving it out of its previous group; adding a member twice changes nothing.</summary>
    public void Add(SystemBase system)
    {
        if (_members.Contains(system)) return;
        system.Group?.Remove(system);
        _members.Add(system);
        system.Group = this;
        _dirty = true;
    }

    /// <summary>Takes a member out; false when it was not one.</summary>
    public bool Remove(SystemBase system)
    {
        if (!_members.Remove(system)) return false;
        system.Group = null;
        _dirty = true;
        return true;
    }

    /// <summary>Updates the members in order.</summary>
    protected override void OnUpdate(in FrameTime time) => UpdateMembers(time);

    /// <summary>Updates every member once in order, logging a member's throw and going on.</summary>
    protected void UpdateMembers(in FrameTime time)
    {
        SortIfNeeded();
        foreach (var system in _ordered)
        {
            try
            {
                system.Update(time);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"System {system.GetType().Name}");
            }
        }
    }

    void SortIfNeeded()
    {
        if (!_dirty) return;
        _dirty = false;
        // Three bands (first, unmarked, last), each sorted on its own; an order across bands cannot be kept and is ignored.
        _ordered = [.. Sort(_members.FindAll(m => Band(m) == 0)), .. Sort(_members.FindAll(m => Band(m) == 1)), .. Sort(_members.FindAll(m => Band(m) == 2))];
    }

    static int Band(SystemBase system)
    {
        var type = system.GetType();
        if (type.IsDefined(typeof(OrderFirstAttribute), false)) return 0;
        return type.IsDefined(typeof(OrderLastAttribute), false) ? 2 : 1;
    }

    // Kahn's algorithm; among ready members the earliest added goes first, so the order is fixed run to run.
    static SystemBase[] Sort(List<SystemBase> members)
    {
        var n = members.Count;
        var after = new List<int>[n];
        var incoming = new int[n];
        for (var i = 0; i < n; i++) after[i] = [];
        int IndexOf(Type type) => members.FindIndex(m => type.IsInstanceOfType(m) && m.GetType() == type);
        for (var i = 0; i < n; i++)
        {
            var type = members[i].GetType();
            foreach (var before in type.GetCustomAttributes<UpdateBeforeAttribute>())
            {
                var j = IndexOf(before.System);
                if (j >= 0 && j != i) { after[i].Add(j); incoming[j]++; }
            }
            foreach (var afterAttr in type.GetCustomAttributes<UpdateAfterAttribute>())
            {
                var j = IndexOf(afterAttr.System);
                if (j >= 0 && j != i) { after[j].Add(i); incoming[i]++; }
            }
        }
        var result = new List<SystemBase>(n);
        var done = new bool[n];
        while (result.Count < n)
        {
            var next = -1;
            for (var i = 0; i < n; i++)
                if (!done[i] && incoming[i] == 0) { next = i; break; }
            if (next < 0)
            {
                Log.Error("System order has a cycle: " + string.Join(", ", members.Where((_, i) => !done[i]).Select(m => m.GetType().Name)));
                for (var i = 0; i < n; i++)
                    if (!done[i]) { done[i] = true; result.Add(members[i]); }
                break;
            }
            done[next] = true;
            result.Add(members[next]);
            foreach (var j in after[next]) incoming[j]--;
        }
        return [.. result];
    }
}

/// <summary>The root of the battle's initialisation phase.</summary>
public sealed class InitializationSystemGroup : SystemGroup;

/// <summary>The root of the battle's simulation phase; the transform system runs last in it.</summary>
public sealed class SimulationSystemGroup : SystemGroup;

/// <summary>The root of the battle's late phase.</summary>
public sealed class LatePhaseSystemGroup : SystemGroup;

/// <summary>Physics and steering: runs zero or more whole steps per frame of a step length that may change at run time.</summary>
public sealed class FixedStepSystemGroup : SystemGroup
{
    float _timestep = 0.02f;
    float _accumulator;
    Func<float>? _readStep;
    Action<float>? _writeStep;
    Action? _restart;

    /// <summary>Step length in seconds; a change takes effect from the next step.</summary>
    public float Timestep
    {
        get => _readStep?.Invoke() ?? _timestep;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Step must be a positive number of seconds");
            _timestep = value;
            _writeStep?.Invoke(value);
        }
    }

    internal int MaxStepsPerFrame { get; set; } = 8;

    /// <summary>
    /// While this answers true no step runs and no time is gathered for later steps, so stepping picks up exactly
    /// where it stood (a paused game); null: never held.
    /// </summary>
    public Func<bool>? HoldWhile { get; set; }

    internal bool Held => HoldWhile?.Invoke() == true;

    /// <summary>Steps the frame loop runs for us: its fixed phase calls <see cref="Step"/> and the step length is its own.</summary>
    internal void BindTimestep(Func<float> read, Action<float> write, Action restart)
    {
        _readStep = read;
        _writeStep = write;
        _restart = restart;
        write(_timestep);
    }

    /// <summary>Drops the time left over from earlier frames, so the steps start afresh from the next frame's time.</summary>
    /// <remarks>A battle set up after other frames (menus, an earlier battle) then steps exactly as one set up first.</remarks>
    public void Restart()
    {
        _accumulator = 0f;
        _restart?.Invoke();
    }

    /// <summary>Runs as many whole steps as the frame's time allows (used when the world runs without a frame loop).</summary>
    protected override void OnUpdate(in FrameTime time)
    {
        if (Held) return;
        var step = Timestep;
        _accumulator += time.DeltaTime;
        var steps = 0;
        while (_accumulator >= step && steps < MaxStepsPerFrame)
        {
            _accumulator -= step;
            steps++;
            UpdateMembers(time with { DeltaTime = step });
        }
        if (steps == MaxStepsPerFrame && _accumulator >= step) _accumulator %= step;
    }

    /// <summary>Runs exactly one step with the given time (its DeltaTime is the step).</summary>
    public void Step(in FrameTime time)
    {
        if (Enabled && ShouldRun()) UpdateMembers(time);
    }
}
