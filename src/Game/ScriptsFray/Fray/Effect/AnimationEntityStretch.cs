// Grows beam effects from their start toward the target (held at the start's height) over their set time, then
// keeps the final shape. Stops while paused; a beam whose master is gone is removed.
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(AnimationSystemGroup))]
public sealed class AnimationEntityStretch() : BattleSystem(BattleNeeds.Mission)
{
    EntityQuery _beams = null!;
    readonly List<Entity> _scratch = [];

    protected override void CreateQueries()
    {
        _beams = World.Query().With<EntityStretchAnimation>().With<LocalTransform>().With<ScaleXZData>();
        RequireForUpdate(_beams);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        _scratch.Clear();
        _beams.GetEntities(_scratch);
        foreach (var beam in _scratch)
        {
            ref var stretch = ref World.GetRef<EntityStretchAnimation>(beam);
            if (stretch.CurTime > stretch.NeedTime) continue;
            if (!World.Has<LocalToWorld>(stretch.Master))
            {
                Commands.AppendToBuffer(frame.Mission.Entity, new EntityDestroyBuffer { Value = beam });
                continue;
            }
            Step(ref stretch, ref World.GetRef<LocalTransform>(beam), ref World.GetRef<ScaleXZData>(beam), frame.DeltaTime);
        }
    }

    /// <summary>One frame of growth.</summary>
    public static void Step(ref EntityStretchAnimation stretch, ref LocalTransform transform, ref ScaleXZData scale, float dt)
    {
        var target = new Vector3(stretch.TargetPos.X, stretch.StartPos.Y, stretch.TargetPos.Z);
        var d = Vector3.Distance(stretch.StartPos, target);
        var u = d * d > 1.17549435e-38f ? (target - stretch.StartPos) / d : Vector3.Zero;
        // A beam with no time to grow (a very short warning line) shows its full length at once instead of dividing by zero.
        if (stretch.NeedTime > 0) stretch.AddedDist += dt * d / stretch.NeedTime;
        else stretch.AddedDist = d;
        transform.Position = stretch.StartPos + u * stretch.AddedDist * 0.5f;
        stretch.CurTime += dt;
        transform.Rotation = MathHelper.forward2RotationSafe(u);
        scale.X = stretch.Width;
        scale.Z = stretch.AddedDist + 1;
    }
}
