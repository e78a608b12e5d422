// Starts a requested dash: a straight run on the ground plane to a point, during which the creature cannot move by
// itself, is made very heavy for the physics and shows a looping dash effect. A request on a dead creature, or one
// whose speed or planned time is not a positive finite number, is consumed and does nothing: such a dash would
// never end and leave the creature immobile and heavy for good.
using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray.Creature;

[UpdateInGroup(typeof(CreatureSystemGroup)), UpdateAfter(typeof(CreatureShootBulletSystem))]
public sealed class CreatureDashEnterSystem() : BattleSystem(BattleNeeds.Mission)
{
    public const float DashInverseMass = 0.0001f;
    /// <summary>Restored at the end of a dash by a creature that has no mass properties.</summary>
    public const float DefaultInverseMass = 10f;

    EntityQuery _requests = null!;
    readonly List<Entity> _scratch = [];

    protected override void CreateQueries()
    {
        _requests = World.Query().With<EnterDashTag>().With<LocalTransform>().WithPresent<CreatureProperties>();
        RequireForUpdate(_requests);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        _scratch.Clear();
        _requests.GetEntities(_scratch);
        foreach (var creature in _scratch) Enter(frame.Mission.Entity, creature);
    }

    void Enter(Entity mission, Entity creature)
    {
        Commands.SetEnabled<EnterDashTag>(creature, false);
        if (World.IsEnabled<StatusDead>(creature)) return;
        var request = World.Get<EnterDashTag>(creature);
        var position = World.Get<LocalTransform>(creature).Position;
        var distance = Vector2.Distance(new Vector2(position.X, position.Z), new Vector2(request.Pos.X, request.Pos.Z));
        var time = distance / request.Speed;
        if (!(request.Speed > 0) || !float.IsFinite(request.Speed) || !float.IsFinite(time)) return;

        var stored = DefaultInverseMass;
        if (World.Has<PhysicsMass>(creature))
        {
            ref var mass = ref World.GetRef<PhysicsMass>(creature);
            stored = mass.InverseMass;
            mass.InverseMass = DashInverseMass;
        }
        Commands.Set(creature, new StatusDash
        {
            TotalTime = time, CurTime = 0, Speed = request.Speed, Forward = MathHelper.ForwardXZ(request.Pos, position), StartPos = position,
            InverseMass = stored,
        });
        Commands.SetEnabled<StatusDash>(creature, true);
        Commands.Set(creature, new DisableMoveTag { Timer = 0, ContTime = time });
        Commands.SetEnabled<DisableMoveTag>(creature, true);
        RunAnimation(creature);
        if (request.EffectId > 0) Commands.AppendToBuffer(mission, DashEffect(creature, request.EffectId));
    }

    void RunAnimation(Entity creature)
    {
        if (!World.TryGet<MonsterProperties>(creature, out var monster) || monster.CurrentAnimation == EMonsterAnimator.Run) return;
        if (!World.Has<MonsterAnimatorEvent>(creature)) return;
        Commands.AppendToBuffer(creature, new MonsterAnimatorEvent { Event = EMonsterAnimator.Run });
        Commands.SetEnabled<MonsterAnimatorEvent>(creature, true);
    }

    EffectCreateBuffer DashEffect(Entity creature, int effectId) => new()
    {
        ResourceId = effectId, Rotation = default, Scale = 1, Parent = creature, From = EEffectFrom.Dash,
        FromId = World.Get<CreatureProperties>(creature).TableId, Loop = true,
    };
}
