// A system is a per-frame update over the world. It builds its queries once in OnCreate, may require
// entities for it to run at all, and finishes its own jobs and plays back its own command buffer before
// its update returns, so later systems see a settled world.
using Fray.Engine.Diagnostics;

namespace Fray.Engine.Ecs;

/// <summary>
/// Places a system in the group <see cref="UpdateInGroupAttribute.Group"/>; a system without it runs in the
/// simulation phase.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class UpdateInGroupAttribute(Type group) : Attribute
{
    /// <summary>The group type the system is created in.</summary>
    public Type Group { get; } = group;
}

/// <summary>Makes the system update before <see cref="UpdateBeforeAttribute.System"/> when both are in one group.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class UpdateBeforeAttribute(Type system) : Attribute
{
    /// <summary>The system type this one runs before.</summary>
    public Type System { get; } = system;
}

/// <summary>Makes the system update after <see cref="UpdateAfterAttribute.System"/> when both are in one group.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class UpdateAfterAttribute(Type system) : Attribute
{
    /// <summary>The system type this one runs after.</summary>
    public Type System { get; } = system;
}

/// <summary>Runs before every member of its group without this mark (order among marked ones still holds).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class OrderFirstAttribute : Attribute;

/// <summary>Runs after every member of its group without this mark.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class OrderLastAttribute : Attribute;

/// <summary>Kept out of <see cref="World.CreateSystemsIn"/>: the system is created by hand where it is wanted.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class DisableAutoCreationAttribute : Attribute;

/// <summary>
/// A per-frame update over a world: it builds its queries in <see cref="OnCreate"/>, may require matches to run, and
/// completes its jobs and plays back its command buffer before its update returns.
/// </summary>
public abstract class SystemBase
{
    readonly List<EntityQuery> _required = [];
    EntityCommandBuffer? _commands;

    /// <summary>The world the system was created in.</summary>
    public World World { get; private set; } = null!;

    /// <summary>A switched-off system is skipped by its group.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The group this system runs in (null for the phase roots).</summary>
    public SystemGroup? Group { get; internal set; }

    /// <summary>The job this update left; completed when the update returns unless <see cref="LeaveJobRunning"/>.</summary>
    public JobHandle Dependency { get; set; }

    /// <summary>Lets this update's job keep running after it returns; the next reader of the world completes it.</summary>
    protected bool LeaveJobRunning { get; set; }

    /// <summary>This system's command buffer, played back at the end of each update that used it.</summary>
    protected EntityCommandBuffer Commands => _commands ??= new EntityCommandBuffer(World);

    internal void Create(World world)
    {
        World = world;
        OnCreate();
    }

    internal void Destroy()
    {
        try { OnDestroy(); }
        catch (Exception e) { Log.Exception(e, $"System {GetType().Name} destroy"); }
    }

    /// <summary>The system runs only while the query has a match (all such conditions must hold).</summary>
    protected void RequireForUpdate(EntityQuery query) => _required.Add(query);

    /// <summary>The system runs only while some entity carries <typeparamref name="T"/> switched on.</summary>
    protected void RequireForUpdate<T>() => _required.Add(World.Query().With<T>());

    internal bool ShouldRun()
    {
        foreach (var query in _required)
            if (query.IsEmpty) return false;
        return true;
    }

    /// <summary>Runs one update if the system is on and its run conditions hold.</summary>
    public void Update(in FrameTime time)
    {
        if (!Enabled || !ShouldRun()) return;
        try
        {
            OnUpdate(time);
        }
        catch
        {
            // Half of an update's recorded changes would leave the world in a state no rule describes: the command buffer is
            // dropped. Writes the update made directly (component values, buffers) stay as they were made.
            var failed = Dependency;
            Dependency = default;
            try { failed.Complete(); }
            finally { _commands?.Clear(); }
            throw;
        }
        FinishUpdate();
    }

    void FinishUpdate()
    {
        var dependency = Dependency;
        Dependency = default;
        if (LeaveJobRunning) World.TrackJob(dependency);
        else dependency.Complete();
        if (_commands is { IsEmpty: false } commands) commands.Playback();
    }

    /// <summary>Called once when the system is created in its world; build queries here.</summary>
    protected virtual void OnCreate() { }

    /// <summary>The system's work for one frame (or one fixed step in the fixed-step group).</summary>
    protected abstract void OnUpdate(in FrameTime time);

    /// <summary>Called once when the world is disposed; a throw is logged.</summary>
    protected virtual void OnDestroy() { }
}
