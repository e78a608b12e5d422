// Turns every creature toward the direction the steering systems asked for: at once on request or in long frames,
// otherwise closing a fixed share of the remaining angle each frame. No order in the creature group: a direction asked
// for after it is turned to in the next frame. Facing freezes while paused. The job is left running; the next reader
// of the transforms waits for it.
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Ecs;

namespace Fray.Player;

[UpdateInGroup(typeof(CreatureSystemGroup))]
public sealed class CreatureForwardSystem() : BattleSystem(BattleNeeds.Mission)
{
    /// <summary>Frames longer than this snap to the wanted facing.</summary>
    public const float SnapFrameTime = 0.066f;
    public const float TurnRate = 15f;
    const float LinearThreshold = 0.9995f;

    EntityQuery<LocalTransform, StatusForward> _creatures = null!;

    protected override void CreateQueries()
    {
        _creatures = World.Query<LocalTransform, StatusForward>().With<CreatureProperties>();
        RequireForUpdate(_creatures);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        Dependency = _creatures.ScheduleParallel(new Job(frame.DeltaTime));
        LeaveJobRunning = true;
    }

    readonly struct Job(float dt) : IJobEntity<LocalTransform, StatusForward>
    {
        public void Execute(in EntityContext context, ref LocalTransform transform, ref StatusForward forward)
        {
            forward.Result = Turn(forward.Result, forward.FaceForward, forward.ImmTurn, dt);
            transform.Rotation = forward.Result;
        }
    }

    /// <summary>The facing after one frame of dt.</summary>
    public static Quaternion Turn(Quaternion current, Vector3 faceForward, bool immediate, float dt)
    {
        var wanted = MathHelper.forward2RotationSafe(faceForward);
        if (immediate || dt > SnapFrameTime) return wanted;
        // A new creature's facing is all zeros: the blend from it weighs nothing of it and lands on the wanted
        // rotation (taken directly, as the blend's arithmetic would divide zero by zero in a frame of no time).
        if (current == default) return wanted;
        return Slerp(current, wanted, dt * TurnRate);
    }

    /// <summary>Along the shorter arc; nearly equal rotations are blended linearly and normalised. t is not clamped.</summary>
    public static Quaternion Slerp(Quaternion from, Quaternion to, float t)
    {
        var dot = Quaternion.Dot(from, to);
        if (dot < 0)
        {
            to = -to;
            dot = -dot;
        }
        if (dot >= LinearThreshold) return Quaternion.Normalize(from + (to - from) * t);
        var theta = MathF.Acos(dot);
        var sin = MathF.Sin(theta);
        var a = MathF.Sin((1 - t) * theta) / sin;
        var b = MathF.Sin(t * theta) / sin;
        return Quaternion.Normalize(from * a + to * b);
    }
}
