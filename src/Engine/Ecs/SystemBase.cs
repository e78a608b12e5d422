// A system is a per-frame update over the world. It builds its queries once in OnCreate, may require
// entities for it to run at all, and finishes its own jobs and plays back its own command buffer before
// its update returns, so later systems see a settled world.
using Fray.Engine.Diagnostics;

namespace Fray.Engine.Ecs;

[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class UpdateInGroupAttribute(Type group) : Attribute
{
    public Type Group { get; } = group;
}

[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class UpdateBeforeAttribute(Type system) : Attribute
{
    public Type System { get; } = system;
}

[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class UpdateAfterAttribute(Type system) : Attribute
{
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

public abstract class SystemBase
{
    readonly List<EntityQuery> _required = [];
    EntityCommandBuffer? _commands;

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

    public bool ShouldRun()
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

    protected virtual void OnCreate() { }

    protected abstract void OnUpdate(in FrameTime time);

    protected virtual void OnDestroy() { }
}
