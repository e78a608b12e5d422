// Carries a dashing creature along its line and ends the dash when its planned time is up or it died: the dash
// effect goes and the body gets its mass back. The last step is not shortened, so a dash can pass its point by up
// to one frame's step.
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray.Creature;

[UpdateInGroup(typeof(CreatureSystemGroup)), UpdateAfter(typeof(CreatureDashEnterSystem))]
public sealed class CreatureDashUpdateSystem() : BattleSystem(BattleNeeds.Mission)
{
    EntityQuery _dashing = null!;
    readonly List<Entity> _scratch = [];

    protected override void CreateQueries()
    {
        _dashing = World.Query().With<StatusDash>().WithPresent<CreatureProperties>().With<LocalTransform>().WithPresent<StatusMove>();
        RequireForUpdate(_dashing);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused || World.GetSystem<PhysicsSystem>() is null) return;
        var skills = World.GetBufferLookup<SkillEntities>(true);
        var skillTags = World.GetComponentLookup<SkillTag>(true);
        _scratch.Clear();
        _dashing.GetEntities(_scratch);
        foreach (var creature in _scratch)
        {
            if (!World.IsEnabled<StatusDead>(creature) && Step(creature, frame.DeltaTime, skills, skillTags)) continue;
            End(frame.Mission.Entity, creature);
        }
    }

    /// <summary>One frame's step; true while the dash goes on.</summary>
    bool Step(Entity creature, float dt, BufferLookup<SkillEntities> skills, ComponentLookup<SkillTag> skillTags)
    {
        ref var dash = ref World.GetRef<StatusDash>(creature);
        ref var transform = ref World.GetRef<LocalTransform>(creature);
        var from = transform.Position;
        var to = from + dash.Forward * (dt * dash.Speed);
        CreatureHelper.CountMoveDist(creature, ref World.GetRef<StatusMove>(creature), System.Numerics.Vector3.Distance(from, to), skills, skillTags, Commands);
        transform.Position = to;
        dash.CurTime += dt;
        return dash.CurTime < dash.TotalTime;
    }

    void End(Entity mission, Entity creature)
    {
        Commands.AppendToBuffer(mission, new DestroyEffectByFrom
        {
            Parent = creature, Uid = 0, From = EEffectFrom.Dash, FromId = World.Get<CreatureProperties>(creature).TableId,
        });
        if (World.Has<PhysicsMass>(creature)) World.GetRef<PhysicsMass>(creature).InverseMass = World.Get<StatusDash>(creature).InverseMass;
        Commands.SetEnabled<StatusDash>(creature, false);
    }
}
