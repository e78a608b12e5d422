// Steps the crowd inside the fixed-step group just before the physics step, so the velocities it picks
// are the ones the step integrates; obstacles come from the snapshot of the step before.
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray.Engine.Navigation;

[UpdateInGroup(typeof(FixedStepSystemGroup))]
[UpdateBefore(typeof(PhysicsSystem))]
public sealed class CrowdSystem : SystemBase
{
    public Crowd Crowd { get; } = new();

    protected override void OnUpdate(in FrameTime time) =>
        Crowd.Step(World, time.DeltaTime, World.GetSystem<PhysicsSystem>()?.CollisionWorld);
}
