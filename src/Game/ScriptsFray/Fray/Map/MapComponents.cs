// The map entity's records: the scene's own map (chunk (0, 0)) as templates to copy, its size, and which chunks of
// the endless ground exist. The map entity has no transform; each generated chunk is a root entity of its own.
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
