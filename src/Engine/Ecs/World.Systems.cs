// The world's systems: the four phase roots, creation of systems into the group their attributes name,
// the world's own frame (for tests and headless runs) and its place in the shared frame loop.
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Fray.Engine.Ecs;

public sealed partial class World
{
    readonly List<SystemBase> _allSystems = [];
    readonly Dictionary<Type, SystemBase> _systemsByType = [];
    JobHandle _outstanding;
    double _time;
    long _frame;

    /// <summary>The root group of the initialisation phase.</summary>
    public InitializationSystemGroup Initialization { get; private set; } = null!;
    /// <summary>The group of fixed steps (physics, steering), run zero or more times per frame.</summary>
    public FixedStepSystemGroup FixedStep { get; private set; } = null!;
    /// <summary>The root group of the simulation phase, where systems without a group go.</summary>
    public SimulationSystemGroup Simulation { get; private set; } = null!;
    /// <summary>The root group of the late phase.</summary>
    public LatePhaseSystemGroup Late { get; private set; } = null!;

    /// <summary>Scratch memory for the current frame; reset when the initialisation phase starts.</summary>
    internal FrameArena Frame { get; } = new();

    void CreateRootGroups()
    {
        Initialization = AddSystem(new InitializationSystemGroup(), null);
        FixedStep = AddSystem(new FixedStepSystemGroup(), null);
        Simulation = AddSystem(new SimulationSystemGroup(), null);
        Late = AddSystem(new LatePhaseSystemGroup(), null);
        AddSystem(new TransformSystem(), Simulation);
    }

    /// <summary>Creates a system (once per type) and adds it to the group its UpdateInGroup names, else the simulation root.
    /// Groups named that do not exist yet are created the same way.</summary>
    public T CreateSystem<T>() where T : SystemBase, new() => (T)GetOrCreateSystem(typeof(T));

    /// <summary>
    /// The world's system of <paramref name="type"/>, created (with its group first) in the group its attribute names
    /// when there is none yet.
    /// </summary>
    public SystemBase GetOrCreateSystem(Type type)
    {
        if (_systemsByType.TryGetValue(type, out var existing)) return existing;
        if (!typeof(SystemBase).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a system", nameof(type));
        var groupType = type.GetCustomAttribute<UpdateInGroupAttribute>()?.Group;
        var group = groupType is null ? Simulation : (SystemGroup)GetOrCreateSystem(groupType);
        var system = (SystemBase)Activator.CreateInstance(type)!;
        return AddSystem(system, group);
    }

    /// <summary>Creates every system an assembly defines: each concrete system type with a parameterless constructor
    /// (groups first, then the rest, each by full name, so ties in the declared order resolve the same run to run).
    /// A system that must not be found this way carries [DisableAutoCreation]; <paramref name="groupsOnly"/> creates only the groups.</summary>
    public void CreateSystemsIn(Assembly assembly, bool groupsOnly = false)
    {
        var kind = groupsOnly ? typeof(SystemGroup) : typeof(SystemBase);
        var types = assembly.GetTypes()
            .Where(t => kind.IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters
                && t.GetConstructor(Type.EmptyTypes) is not null && !t.IsDefined(typeof(DisableAutoCreationAttribute), false))
            .OrderBy(t => typeof(SystemGroup).IsAssignableFrom(t) ? 0 : 1)
            .ThenBy(t => t.FullName, StringComparer.Ordinal);
        foreach (var type in types) GetOrCreateSystem(type);
    }

    /// <summary>Adds a system made by the caller (one with constructor arguments) to a group.</summary>
    public T AddSystem<T>(T system, SystemGroup? group) where T : SystemBase
    {
        _allSystems.Add(system);
        _systemsByType.TryAdd(system.GetType(), system);
        system.Create(this);
        group?.Add(system);
        return system;
    }

    /// <summary>The frame as it runs, one row per system: "phase | group | system" ("-" for a system straight under its
    /// phase), in the order the phases and their groups resolve.</summary>
    public List<string> FrameOrder()
    {
        var rows = new List<string>();
        WalkOrder("initialization", Initialization, "-", rows);
        WalkOrder("fixed step", FixedStep, "-", rows);
        WalkOrder("simulation", Simulation, "-", rows);
        WalkOrder("late", Late, "-", rows);
        return rows;
    }

    static void WalkOrder(string phase, SystemGroup group, string groupName, List<string> rows)
    {
        foreach (var member in group.OrderedMembers)
        {
            if (member is SystemGroup inner) WalkOrder(phase, inner, inner.GetType().Name, rows);
            else rows.Add($"{phase} | {groupName} | {member.GetType().Name}");
        }
    }

    /// <summary>The world's system of <typeparamref name="T"/>, or null when it was never created.</summary>
    public T? GetSystem<T>() where T : SystemBase => _systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Runs one whole battle frame: initialisation, fixed steps, simulation, late.</summary>
    public void Update(float deltaTime)
    {
        _frame++;
        _time += deltaTime;
        var time = new FrameTime(deltaTime, deltaTime, _time, _time, _frame, 1f);
        BeginFrame();
        Initialization.Update(time);
        FixedStep.Update(time);
        Simulation.Update(time);
        Late.Update(time);
    }

    void BeginFrame() => Frame.Reset();

    /// <summary>Runs the world's phases inside the frame loop's battle phases; the fixed step becomes the loop's.
    /// Dispose the result to take the world out again.</summary>
    public IDisposable AttachTo(FrameLoop loop)
    {
        var registrations = new[]
        {
            loop.Add(FramePhase.BattleInitialization, Name + " initialization", t => { BeginFrame(); Initialization.Update(t); }),
            loop.Add(FramePhase.FixedStep, Name + " fixed step", t => FixedStep.Step(t)),
            loop.Add(FramePhase.BattleSimulation, Name + " simulation", t => Simulation.Update(t)),
            loop.Add(FramePhase.BattleLate, Name + " late", t => Late.Update(t)),
        };
        FixedStep.BindTimestep(() => loop.FixedDeltaTime, v => loop.FixedDeltaTime = v, loop.RestartFixedSteps);
        Func<bool> hold = () => FixedStep.Held;
        loop.HoldFixedSteps = hold;
        return new Attachment(loop, registrations, hold);
    }

    sealed class Attachment(FrameLoop loop, FrameLoop.Registration[] registrations, Func<bool> hold) : IDisposable
    {
        public void Dispose()
        {
            foreach (var registration in registrations) loop.Remove(registration);
            if (loop.HoldFixedSteps == hold) loop.HoldFixedSteps = null;
        }
    }

    // ---- jobs ----

    /// <summary>Finishes any job left running; every reader and structural change calls it first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void CompleteJobs()
    {
        // One field test when nothing is outstanding, which is nearly every read: no write, no thread-static read.
        if (_outstanding.IsSet) CompleteOutstanding();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void CompleteOutstanding()
    {
        if (JobScheduler.IsInsideJob) return;
        var handle = _outstanding;
        _outstanding = default;
        handle.Complete();   // also when already done: that returns the work to its pool and surfaces its error
    }

    internal void TrackJob(JobHandle handle)
    {
        if (!handle.IsCompleted) _outstanding = handle;
    }

    internal JobHandle ScheduleTracked(JobWork work)
    {
        CompleteJobs();
        var handle = Jobs.Schedule(work);
        _outstanding = handle;
        return handle;
    }
}
