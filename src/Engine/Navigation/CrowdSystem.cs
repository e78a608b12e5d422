// Steps the crowd inside the fixed-step group just before the physics step, so the velocities it picks
// are the ones the step integrates; obstacles come from the snapshot of the step before.
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray.Engine.Navigation;

/// <summary>
/// Steps the world's crowd in the fixed-step group just before the physics step, so the physics integrates the
/// velocities it picks.
/// </summary>
[UpdateInGroup(typeof(FixedStepSystemGroup))]
[UpdateBefore(typeof(PhysicsSystem))]
public sealed class CrowdSystem : SystemBase
{
    /// <summary>The crowd this system steps; its settings may be changed between steps.</summary>
    public Crowd Crowd { get; } = new();

    /// <summary>
    /// Steps the crowd by the fixed step, with obstacles from the physics system's collision world when there is one.
    /// </summary>
    protected override void OnUpdate(in FrameTime time) =>
        Crowd.Step(World, time.DeltaTime, World.GetSystem<PhysicsSystem>()?.CollisionWorld);
}
