// Counts down each bullet's re-hit timers and lets a creature be hit again once its timer has run out. After the
// hits and explosions of the frame, so a timer set this frame first counts in the next one.
using Fray.Engine;
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(BulletSystemGroup)), UpdateAfter(typeof(BulletBombSystem))]
public sealed class BulletDamageIntervalSystem() : BattleSystem(BattleNeeds.Mission)
{
    EntityQuery _bullets = null!;

    protected override void CreateQueries()
    {
        _bullets = World.Query().WithPresent<BulletHitCreature>();
        RequireForUpdate(_bullets);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        _bullets.RunParallel(new DamageIntervalJob(frame.DeltaTime, World.GetBufferLookup<BulletHitCreature>()));
    }

    readonly struct DamageIntervalJob(float dt, BufferLookup<BulletHitCreature> lists) : IJobEntity
    {
        public void Execute(in EntityContext context)
        {
            var list = lists[context.Entity];
            if (list.IsEmpty) return;
            var entries = list.AsSpan();
            for (var i = 0; i < entries.Length; i++) entries[i].Timer -= dt;
            for (var i = list.Length - 1; i >= 0; i--)
                if (!(list[i].Timer > 0)) list.RemoveAt(i);
        }
    }
}
