// Keeps each glyph's quad on its glyph: the world scale, rotation and position as they are (no template scale).
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(HybridSystemGroup)), UpdateAfter(typeof(HybridLinkSystem))]
public sealed class HybridUpdateSystem_DamageNumber() : BattleSystem(BattleNeeds.Mission | BattleNeeds.LocalPlayer)
{
    EntityQuery _glyphs = null!;
    readonly RootsFirstPass _pass = new();

    protected override void CreateQueries() => _glyphs = World.Query().With<HybridTransformDamageNumber>().With<LocalToWorld>();

    // Chunk by chunk: holders and matrices read as spans, each quad posed in one write. The pooled quads are scene
    // roots, each moving only itself and its glyph below it, so they are posed on every core; a quad put under
    // another object would read its parent's pose, and such quads follow on this thread.
    protected override void OnUpdate(in BattleFrame frame)
    {
        _pass.Run(_glyphs, new Job(_pass, parented: false), new Job(_pass, parented: true));
    }

    readonly struct Job(RootsFirstPass pass, bool parented) : IJobChunk
    {
        public void Execute(in ChunkContext chunk)
        {
            var holders = chunk.GetManaged<HybridTransformDamageNumber>();
            var worlds = chunk.Get<LocalToWorld>();
            for (var i = 0; i < chunk.Count; i++)
            {
                if (!chunk.Matches(i) || holders[i].Value is not { IsDestroyed: false } quad) continue;
                var t = quad.Transform;
                if (pass.Leaves(t.Parent is not null, parented)) continue;
                var world = worlds[i];
                var m = world.Value;
                var scale = new Vector3(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(),
                    new Vector3(m.M31, m.M32, m.M33).Length());
                t.SetPose(m.Translation, world.Rotation, scale);
            }
        }
    }
}
