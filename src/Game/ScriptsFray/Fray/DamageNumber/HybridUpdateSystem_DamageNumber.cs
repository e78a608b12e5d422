// Keeps each glyph's quad on its glyph: the world scale, rotation and position as they are (no template scale).
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(HybridSystemGroup)), UpdateAfter(typeof(HybridLinkSystem))]
public sealed class HybridUpdateSystem_DamageNumber() : BattleSystem(BattleNeeds.Mission | BattleNeeds.LocalPlayer)
{
    EntityQuery _glyphs = null!;

    protected override void CreateQueries() => _glyphs = World.Query().With<HybridTransformDamageNumber>().With<LocalToWorld>();

    // Chunk by chunk: holders and matrices read as spans, and each quad posed in one write (one hierarchy mark).
    protected override void OnUpdate(in BattleFrame frame) => _glyphs.RunChunks(new Job());

    readonly struct Job : IJobChunk
    {
        public void Execute(in ChunkContext chunk)
        {
            var holders = chunk.GetManaged<HybridTransformDamageNumber>();
            var worlds = chunk.Get<LocalToWorld>();
            for (var i = 0; i < chunk.Count; i++)
            {
                if (!chunk.Matches(i) || holders[i].Value is not { IsDestroyed: false } quad) continue;
                var world = worlds[i];
                var m = world.Value;
                var scale = new Vector3(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(),
                    new Vector3(m.M31, m.M32, m.M33).Length());
                quad.Transform.SetPose(m.Translation, world.Rotation, scale);
            }
        }
    }
}
