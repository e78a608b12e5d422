// Gives the quads of destroyed glyphs back to the pool, one frame after the number ended. No run condition, so
// the quads of a battle that went away are taken back too.
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(LatePhaseSystemGroup)), UpdateBefore(typeof(FactoryDestroyEntitySystem)), UpdateAfter(typeof(LateSystemGroup))]
public sealed class HybridDestroySystem_DamageNumber() : BattleSystem(BattleNeeds.None)
{
    EntityQuery _released = null!;
    readonly List<Entity> _scratch = [];

    protected override void CreateQueries() =>
        _released = World.Query().With<HybridTransformDamageNumber>().WithAbsent<LocalToWorld>().WithAbsent<LocalTransform>();

    protected override void OnUpdate(in BattleFrame frame)
    {
        _scratch.Clear();
        _released.GetEntities(_scratch);
        foreach (var glyph in _scratch)
        {
            DamageNumberPool.Recycle(World.GetManaged<HybridTransformDamageNumber>(glyph).Value);
            Commands.Remove<HybridTransformDamageNumber>(glyph);
        }
    }
}
