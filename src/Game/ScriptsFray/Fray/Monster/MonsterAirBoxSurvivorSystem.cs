// The rescue of an air-box survivor: while the local player stands within 3.3 of it the progress fills at 0.3 per
// second (about 3.33 s); full, the script UI gets its reward event and the box dies without drops or OnDead.
// Stepping out resets it. Main thread, after the attack.
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(MonsterSystemGroup)), UpdateAfter(typeof(MonsterDestroySystem))]
public sealed class MonsterAirBoxSurvivorSystem() : BattleSystem(BattleNeeds.Mission | BattleNeeds.LocalPlayer)
{
    public const float RescueRadius = 3.3f;
    public const float RescueRate = 0.3f;

    /// <summary>Carried to the script UI as it is; its meaning is the script's.</summary>
    public const float RewardParam = 0.1f;

    EntityQuery<MonsterAirBoxSurvivorTag, LocalTransform> _survivors = null!;

    protected override void CreateQueries()
    {
        _survivors = World.Query<MonsterAirBoxSurvivorTag, LocalTransform>();
        RequireForUpdate(_survivors);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        var player = frame.LocalPlayer;
        if (!World.TryGet<LocalToWorld>(player, out var world)) return;
        _survivors.Run(new RescueJob(frame.DeltaTime, player, world.Position, Commands));
    }

    readonly struct RescueJob(float dt, Entity player, System.Numerics.Vector3 playerPos, EntityCommandBuffer ecb)
        : IJobEntity<MonsterAirBoxSurvivorTag, LocalTransform>
    {
        public void Execute(in EntityContext context, ref MonsterAirBoxSurvivorTag survivor, ref LocalTransform transform)
        {
            if (!(MathHelper.DistanceXZ(playerPos, transform.Position) < RescueRadius))
            {
                survivor.Progress = 0;
                return;
            }
            survivor.Progress += dt * RescueRate;
            if (survivor.Progress < 1) return;
            var e = context.Entity;
            ecb.AppendToBuffer(player, new UIUpdateBuffer { Type = UIEventToTS.AirBoxReward, Param1 = RewardParam });
            ecb.Remove<MonsterAirBoxSurvivorTag>(e);
            ecb.Set(e, new EnterDieTag { BanDrop = true, BanTrigger = true });
            ecb.SetEnabled<EnterDieTag>(e, true);
        }
    }
}
