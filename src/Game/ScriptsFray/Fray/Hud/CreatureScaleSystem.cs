// Sets every creature's scale from its base and its creature-scale buffs, from the base every frame, so an
// expired buff restores the base at once. Runs while paused; a total factor at or below -1 gives scale 0.
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(CreatureSystemGroup)), UpdateAfter(typeof(CreatureColorSystem))]
public sealed class CreatureScaleSystem() : BattleSystem(BattleNeeds.Mission)
{
    EntityQuery<StatusOriginScale, LocalTransform> _creatures = null!;

    protected override void CreateQueries()
    {
        _creatures = World.Query<StatusOriginScale, LocalTransform>();
        RequireForUpdate(_creatures);
    }

    // Completed before returning: the engine has no cross-system job dependencies, so leaving it running would race
    // the next reader of the transforms.
    protected override void OnUpdate(in BattleFrame frame) => _creatures.RunParallel(new ScaleJob(BuffLookups.ReadOnly(World)));

    readonly struct ScaleJob(BuffLookups buffs) : IJobEntity<StatusOriginScale, LocalTransform>
    {
        public void Execute(in EntityContext context, ref StatusOriginScale origin, ref LocalTransform transform) =>
            transform.Scale = BuffHelper.CalcFactor(origin.Value, BuffHelper.GetBuffAddFactor(context.Entity, buffs, BuffType.CreatureScale));
    }
}
