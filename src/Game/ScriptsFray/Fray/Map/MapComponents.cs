// The map entity's records: the scene's own map (chunk (0, 0)) as templates to copy, its size, and which chunks of
// the endless ground exist; and the view over them that finds chunk indices and copies the map into new chunks.
// The map entity has no transform; each generated chunk is a root entity of its own; chunk (0, 0) is never copied.
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray;

/// <summary>One obstacle of the map, in child order: its template and its position under the map's root.</summary>
public struct MapObstacles : IBufferElement
{
    public Entity Value;
    public Vector3 LocalPos;
}

public struct MapInfo
{
    /// <summary>The template of the map's root, copied for every chunk.</summary>
    public Entity Root;
    /// <summary>The chunk's size along x and along z.</summary>
    public float Width;
    public float Height;
    /// <summary>World position of the scene's own map root, the centre of chunk (0, 0).</summary>
    public Vector3 CenterPos;
}

/// <summary>A chunk index (x, z) that has been generated.</summary>
public struct MapGeneratedChunk : IBufferElement
{
    public Vector2 Value;
}

public struct MapGenerateData
{
    /// <summary>The chunk the local player stood in at the last update.</summary>
    public Vector2 CurChunkIndex;
}

/// <summary>The map has not generated its first block yet.</summary>
public struct MapInitTag;

/// <summary>Marks the root of a generated chunk.</summary>
public struct MapComponent;

public readonly struct MapAspect(World world, Entity entity)
{
    /// <summary>Two indices closer than this are the same chunk (they are whole numbers carried in floats).</summary>
    const float SameChunk = 0.1f;

    public Entity Entity { get; } = entity;

    public ref MapInfo Info => ref world.GetRef<MapInfo>(Entity);
    public DynamicBuffer<MapObstacles> Children => world.GetBuffer<MapObstacles>(Entity);
    public ref MapGenerateData MapGenerateData => ref world.GetRef<MapGenerateData>(Entity);
    public DynamicBuffer<MapGeneratedChunk> MapGeneratedChunk => world.GetBuffer<MapGeneratedChunk>(Entity);

    public Vector3 CenterPos => Info.CenterPos;
    public float Width => Info.Width;
    public float Height => Info.Height;

    public Vector2 curChunkIndex
    {
        get => MapGenerateData.CurChunkIndex;
        set => MapGenerateData.CurChunkIndex = value;
    }

    /// <summary>The chunk a position lies in; a chunk spans half its size either side of its centre.</summary>
    public Vector2 GetChunkIndex(Vector3 pos) => GetChunkIndex(pos, Width, Height);

    public static Vector2 GetChunkIndex(Vector3 pos, float width, float height) =>
        new(FloorToInt((pos.X + width * 0.5f) / width), FloorToInt((pos.Z + height * 0.5f) / height));

    // Whole chunks as 32-bit integers: a position beyond their range (or NaN) lands on the saturated edge, not on
    // an index no float can name again.
    static int FloorToInt(float v) => (int)MathF.Floor(v);

    public bool CheckGenerated(Vector2 chunkIndex)
    {
        if (MathF.Abs(chunkIndex.X) < SameChunk && MathF.Abs(chunkIndex.Y) < SameChunk) return true;
        foreach (ref var generated in MapGeneratedChunk.AsSpan())
            if (MathF.Abs(generated.Value.X - chunkIndex.X) < SameChunk && MathF.Abs(generated.Value.Y - chunkIndex.Y) < SameChunk)
                return true;
        return false;
    }

    /// <summary>Generates every chunk of the 3 x 3 block around the index that does not exist yet.</summary>
    public void GenerateRangeChunk(Vector2 chunkIndex, EntityCommandBuffer commands)
    {
        for (var x = chunkIndex.X - 1; x <= chunkIndex.X + 1; x++)
            for (var z = chunkIndex.Y - 1; z <= chunkIndex.Y + 1; z++)
            {
                var index = new Vector2(x, z);
                if (!CheckGenerated(index)) GenerateChunk(index, commands);
            }
    }

    /// <summary>Copies the map root and each obstacle under it at the chunk's place; the index is recorded at once.</summary>
    public void GenerateChunk(Vector2 chunkIndex, EntityCommandBuffer commands)
    {
        var info = Info;
        var position = new Vector3(info.CenterPos.X + chunkIndex.X * info.Width, info.CenterPos.Y, info.CenterPos.Z + chunkIndex.Y * info.Height);
        var root = commands.Instantiate(info.Root);
        var pose = LocalTransform.FromPosition(position);
        commands.Set(root, pose);
        commands.Set(root, new LocalToWorld { Value = pose.ToMatrix() });
        foreach (ref var obstacle in Children.AsSpan())
        {
            var copy = commands.Instantiate(obstacle.Value);
            commands.SetParent(copy, root);
        }
        commands.Add<MapComponent>(root);
        commands.Add(root, new HybridLinkTag { Type = EHybridType.Map, InitPos = position });
        MapGeneratedChunk.Add(new MapGeneratedChunk { Value = chunkIndex });
    }
}
