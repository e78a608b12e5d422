// The battle scene's map object: its obstacle root and the size of one chunk of ground. Bakes the map entity with
// the root and each direct child of it as templates, which the endless map copies into every new chunk. The scene's
// own objects stay chunk (0, 0): their colliders are baked by their own authoring components.
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Engine.Scene;

namespace Fray;

public sealed class MapAuthoring : EntityAuthoring
{
    /// <summary>The map's root object; its direct children are the obstacles.</summary>
    public SceneObject? obstacle;
    /// <summary>The chunk's size along x.</summary>
    public float width = 20f;
    /// <summary>The chunk's size along z.</summary>
    public float height = 20f;

    protected override void Bake(World world) => MapAuthoringBaker.Bake(this, world);

    // The chunks grown during the battle go with the battle scene, each with its obstacles.
    protected override void OnDestroy()
    {
        if (BattleWorld.Current is { } world)
        {
            var chunks = new List<Entity>();
            world.Query().With<MapComponent>().GetEntities(chunks);
            foreach (var chunk in chunks)
            {
                if (world.TryGetBuffer<Child>(chunk, out var children))
                    for (var i = children.Length - 1; i >= 0; i--)
                    {
                        var child = children[i].Value;
                        if (world.Exists(child)) world.Destroy(child);
                        children = world.GetBuffer<Child>(chunk);
                    }
                world.Destroy(chunk);
            }
        }
        base.OnDestroy();
    }

    // A chunk of no size would put every position in an infinite index.
    static float Size(float v, string name, string owner)
    {
        if (v > 0f && float.IsFinite(v)) return v;
        Log.Error("MapAuthoring on '" + owner + "': " + name + " must be a positive size, 20 used");
        return 20f;
    }

    public static class MapAuthoringBaker
    {
        public static void Bake(MapAuthoring authoring, World world)
        {
            var root = authoring.obstacle is { IsDestroyed: false } o ? o : authoring.SceneObject;
            var rootPose = LocalTransform.FromPositionRotationScale(root.Transform.Position, root.Transform.Rotation, 1f);
            var map = world.CreateEntity();
            authoring.Own(map);
            var obstacles = world.AddBuffer<MapObstacles>(map);
            foreach (var child in root.Transform.Children)
            {
                var local = child.LocalScale.X;
                var pose = LocalTransform.FromPositionRotationScale(child.LocalPosition, child.LocalRotation, local > 0 && float.IsFinite(local) ? local : 1f);
                var template = authoring.BakeObjectTemplate(world, child.SceneObject, pose);
                obstacles = world.GetBuffer<MapObstacles>(map);
                obstacles.Add(new MapObstacles { Value = template, LocalPos = child.LocalPosition });
            }
            var rootTemplate = authoring.BakeObjectTemplate(world, root, rootPose);
            world.Add(map, new MapInfo
            {
                Root = rootTemplate,
                Width = Size(authoring.width, nameof(width), authoring.Name),
                Height = Size(authoring.height, nameof(height), authoring.Name),
                CenterPos = root.Transform.Position,
            });
            world.AddBuffer<MapGeneratedChunk>(map);
            world.Add(map, new MapGenerateData { CurChunkIndex = Vector2.Zero });
            world.Add<MapInitTag>(map);
        }
    }
}
