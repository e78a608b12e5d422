// Runs the physics step inside the fixed-step group: entity transforms go to the bodies before it and
// come back after it, and the query snapshot is rebuilt for the systems that run next.
using Fray.Engine.Ecs;

namespace Fray.Engine.Physics;

[UpdateInGroup(typeof(FixedStepSystemGroup))]
public sealed class PhysicsSystem : SystemBase
{
    public PhysicsWorld PhysicsWorld { get; } = new();

    /// <summary>The query snapshot of the last step.</summary>
    public CollisionWorld CollisionWorld => PhysicsWorld.CollisionWorld;

    protected override void OnUpdate(in FrameTime time) => PhysicsWorld.Step(World, time.DeltaTime);

    protected override void OnDestroy() => PhysicsWorld.Dispose();
}
