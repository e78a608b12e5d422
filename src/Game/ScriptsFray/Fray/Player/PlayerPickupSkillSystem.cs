// Takes back the skill of the latest skill pickup when its time is up. Runs after the pickups, so a skill granted
// this frame starts its clock in the same frame. Stops while paused.
using Fray.Engine.Ecs;

namespace Fray.Player;

[UpdateInGroup(typeof(PlayerSystemGroup)), UpdateAfter(typeof(PlayerPickupSystem))]
public sealed class PlayerPickupSkillSystem() : BattleSystem(BattleNeeds.Mission)
{
    EntityQuery<PickupSkillTag> _granted = null!;

    protected override void CreateQueries()
    {
        _granted = World.Query<PickupSkillTag>().With<LocalPlayerTag>();
        RequireForUpdate(_granted);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        _granted.RunParallel(new PlayerPickupSkillJob(frame.Mission.Entity, Commands.AsParallelWriter(), frame.DeltaTime));
    }

    public readonly struct PlayerPickupSkillJob(Entity globalEntity, EntityCommandBuffer.ParallelWriter ecb, float deltaTime)
        : IJobEntity<PickupSkillTag>
    {
        public Entity GlobalEntity { get; } = globalEntity;
        public EntityCommandBuffer.ParallelWriter Ecb { get; } = ecb;
        public float DeltaTime { get; } = deltaTime;

        public void Execute(in EntityContext context, ref PickupSkillTag skill)
        {
            skill.Timer += DeltaTime;
            if (!(skill.ContTime > 0 && skill.Timer > skill.ContTime)) return;
            SkillHelper.RemoveSkill(GlobalEntity, context.Entity, skill.SkillId, Ecb, context.IndexInQuery, 0, 0);
            Ecb.SetEnabled<PickupSkillTag>(context.IndexInQuery, context.Entity, false);
        }
    }
}
