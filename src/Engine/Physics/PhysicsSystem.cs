// Runs the physics step inside the fixed-step group: entity transforms go to the bodies before it and
// come back after it, and the query snapshot is rebuilt for the systems that run next.
using Fray.Engine.Ecs;

namespace Fray.Engine.Physics;

/// <summary>Runs the physics step in the fixed-step group and owns the world it steps.</summary>
[UpdateInGroup(typeof(FixedStepSystemGroup))]
public sealed class PhysicsSystem : SystemBase
{
    /// <summary>The simulated world; its settings may be changed between steps.</summary>
    public PhysicsWorld PhysicsWorld { get; } = new();

    /// <summary>The query snapshot of the last step.</summary>
    public CollisionWorld CollisionWorld => PhysicsWorld.CollisionWorld;

    /// <summary>
    /// Steps the physics world by the fixed step: transforms to the bodies, the step, the bodies back, the query
    /// snapshot rebuilt.
    /// </summary>
    protected override void OnUpdate(in FrameTime time) => PhysicsWorld.Step(World, time.DeltaTime);

    /// <summary>Frees the physics world's bodies with the system.</summary>
    protected override void OnDestroy() => PhysicsWorld.Dispose();
}
