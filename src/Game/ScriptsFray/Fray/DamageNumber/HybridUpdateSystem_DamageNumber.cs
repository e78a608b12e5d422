// Keeps each glyph's quad on its glyph: the world scale, rotation and position as they are (no template scale).
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(HybridSystemGroup)), UpdateAfter(typeof(HybridLinkSystem))]
public sealed class HybridUpdateSystem_DamageNumber() : BattleSystem(BattleNeeds.Mission | BattleNeeds.LocalPlayer)
{
    EntityQuery _glyphs = null!;
    readonly List<Entity> _scratch = [];

    protected override void CreateQueries() => _glyphs = World.Query().With<HybridTransformDamageNumber>().With<LocalToWorld>();

    protected override void OnUpdate(in BattleFrame frame)
    {
        _scratch.Clear();
        _glyphs.GetEntities(_scratch);
        foreach (var glyph in _scratch)
        {
            if (World.GetManaged<HybridTransformDamageNumber>(glyph).Value is not { IsDestroyed: false } quad) continue;
            var m = World.Get<LocalToWorld>(glyph).Value;
            var t = quad.Transform;
            t.LocalScale = new Vector3(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(),
                new Vector3(m.M31, m.M32, m.M33).Length());
            t.Rotation = World.Get<LocalToWorld>(glyph).Rotation;
            t.Position = m.Translation;
        }
    }
}
