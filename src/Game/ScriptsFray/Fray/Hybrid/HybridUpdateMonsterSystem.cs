// Drives each monster's model: turret aim, the monster's muzzle points published back to the battle, the hit
// flash, the last animation queued this frame, the animator speed and visibility.
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(HybridSystemGroup)), UpdateAfter(typeof(HybridUpdateBaseSystem))]
public sealed class HybridUpdateMonsterSystem() : BattleSystem(BattleNeeds.Mission | BattleNeeds.LocalPlayer)
{
    EntityQuery _monsters = null!;
    readonly List<Entity> _scratch = [];

    protected override void CreateQueries() => _monsters = World.Query()
        .With<HybridMonsterController>().With<StatusTarget>().With<StatusActive>().With<MaterialBlend>()
        .WithPresent<MonsterAnimatorBuffer>().With<CreatureProperties>();

    protected override void OnUpdate(in BattleFrame frame)
    {
        _scratch.Clear();
        _monsters.GetEntities(_scratch);
        foreach (var monster in _scratch)
        {
            if (World.GetManaged<HybridMonsterController>(monster).Value is not { IsDestroyed: false } view) continue;
            Sync(monster, view);
        }
    }

    void Sync(Entity monster, MonsterController view)
    {
        ref var creature = ref World.GetRef<CreatureProperties>(monster);
        if (creature.Type == ECreatureType.Turret)
        {
            var target = World.Get<StatusTarget>(monster);
            view.IsTurret = true;
            view.HasTarget = target.Value;
            view.TargetPos = target.Pos;
        }
        else if (creature.Type == ECreatureType.AirBox)
            HudMath.Of<AirBoxHud>(World.GetManaged<HybridMonsterController>(monster).AirBoxHud)?.UpdateHpPercent(HudMath.Fraction(creature.CurHp, creature.FullHp));
        else if (creature.Type == ECreatureType.AirBoxSurvivor && World.TryGet<MonsterAirBoxSurvivorTag>(monster, out var survivor))
            HudMath.Of<AirBoxSurvivorHud>(World.GetManaged<HybridMonsterController>(monster).AirBoxSurvivorHud)?.UpdateProgress(survivor.Progress);
        // A model without a muzzle point leaves the battle's point as it was.
        if (view.muzzle is { } muzzle) creature.MuzzlePos = muzzle.Position;
        if (view.muzzle2 is { } muzzle2) creature.MuzzlePos2 = muzzle2.Position;
        var blend = World.Get<MaterialBlend>(monster);
        view.UpdateBlend(blend.Value, blend.Color);
        var animations = World.GetBuffer<MonsterAnimatorBuffer>(monster);
        if (animations.Length > 0)
        {
            // The last request of the frame wins; earlier ones are dropped.
            var last = animations[animations.Length - 1];
            view.PlayAnimation(last.animationId, last.blendFactor, last.speedFactor);
            animations.Clear();
        }
        if (World.TryGet<MonsterAnimatorStatus>(monster, out var status)) view.SetAnimatorSpeed(status.Speed);
        view.SetActive(World.Get<StatusActive>(monster).Value);
    }
}
