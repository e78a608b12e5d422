// Moves, turns and scales every view after its entity, right after the link so a new view leaves the park point
// in the frame it was made. Views follow even while the battle is paused.
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(HybridSystemGroup)), UpdateAfter(typeof(HybridLinkSystem))]
public sealed class HybridUpdateBaseSystem() : BattleSystem(BattleNeeds.Mission | BattleNeeds.LocalPlayer)
{
    EntityQuery _views = null!;

    protected override void CreateQueries() => _views = World.Query().With<HybridTransform>().With<LocalToWorld>();

    readonly RootsFirstPass _pass = new();

    // Posing a view costs about a fifth of a microsecond, so the default slices of 512 views took 100 us each and a
    // crowd's last few slices kept one or two threads busy while the rest waited: smaller slices share the end out.
    // No more views than one default slice still pose on this thread, waking no worker.
    const int ViewsPerSlice = 128;

    // Chunk by chunk over the columns: the view holders and matrices are read as spans, not looked up per entity.
    // Views are scene roots, each moving only itself and what hangs below it, so they are posed on every core; a
    // view under another object reads its parent's pose, and those few follow on this thread.
    protected override void OnUpdate(in BattleFrame frame)
    {
        _pass.Run(_views, new Job(_pass, parented: false), new Job(_pass, parented: true), ViewsPerSlice, inlineUpTo: EntityQuery.DefaultMinBatch);
    }

    // Each row reads its holder, then the view the holder names, both anywhere on the heap: the holders are asked for
    // twice this many rows ahead and their views this many, so the loads of a stretch of rows overlap instead of
    // coming one after the other (about 0.2 ms off the stress battle's frame).
    const int Ahead = 8;

    readonly struct Job(RootsFirstPass pass, bool parented) : IJobChunk
    {
        public void Execute(in ChunkContext chunk)
        {
            var holders = chunk.GetManaged<HybridTransform>();
            var worlds = chunk.Get<LocalToWorld>();
            var scaleXZ = chunk.Has<ScaleXZData>() ? chunk.Get<ScaleXZData>() : default;
            var count = chunk.Count;
            for (var i = 0; i < count; i++)
            {
                if (i + 2 * Ahead < count) Prefetch.Object(holders[i + 2 * Ahead], 1);
                if (i + Ahead < count) Prefetch.Object(holders[i + Ahead].Value, 3);
                if (!chunk.Matches(i)) continue;
                var holder = holders[i];
                if (holder.Value is not { IsDestroyed: false } view) continue;
                if (pass.Leaves(view.Parent is not null, parented)) continue;
                var hasScaleXZ = !scaleXZ.IsEmpty;
                Pose(worlds[i].Value, holder.TemplateScale, hasScaleXZ, hasScaleXZ ? scaleXZ[i] : default, out var position, out var rotation, out var scale);
                view.SetPose(position, rotation, scale);
            }
        }
    }

    /// <summary>The view's pose from its entity's world matrix: the template scale times the entity's scale per axis.</summary>
    public static void Pose(in Matrix4x4 world, Vector3 templateScale, bool hasScaleXZ, in ScaleXZData scaleXZ,
        out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        var x = new Vector3(world.M11, world.M12, world.M13);
        var y = new Vector3(world.M21, world.M22, world.M23);
        var z = new Vector3(world.M31, world.M32, world.M33);
        var w = new Vector3(x.Length(), y.Length(), z.Length());
        scale = templateScale * w;
        if (hasScaleXZ)
        {
            scale.X *= scaleXZ.X;
            scale.Z *= scaleXZ.Z;
        }
        position = world.Translation;
        rotation = Quaternion.Identity;
        // A zero axis (an entity scaled to nothing) has no rotation to read.
        if (w.X <= 1e-12f || w.Y <= 1e-12f || w.Z <= 1e-12f) return;
        x /= w.X;
        y /= w.Y;
        z /= w.Z;
        var basis = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }
}
