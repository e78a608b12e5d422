// The bodies of one collision world that pass one filter, taken once for many keep-one queries against that filter
// (every turret of a battle asking for its nearest monster): each query then reads those bodies only, not every
// bullet and creature filed near it, and answers what the world's own query with that filter would.
using System.Numerics;
using System.Runtime.CompilerServices;
using Fray.Engine.Ecs;

namespace Fray.Engine.Physics;

/// <summary>
/// The bodies of a <see cref="CollisionWorld"/> that pass one filter, for many <see cref="NearestInSphere"/> and
/// <see cref="FirstInSphere"/> queries in a row. Each answers with the entity the world's query of the same name and
/// filter would (when several colliders of one body tie, the hit may be another of them). Valid until the world is
/// rebuilt (its next physics step); any number of jobs may query it, none while it is built.
/// </summary>
public sealed class BodySubset
{
    internal CollisionWorld? World;
    internal CollisionFilter Filter;
    // The bodies filed in the world's cells, each once (the copy of its first cell), in the order of that cell.
    internal CollisionWorld.CellBounds[] Bounds = new CollisionWorld.CellBounds[16];
    internal CollisionWorld.CellBody[] Bodies = new CollisionWorld.CellBody[16];
    internal int[] Cells = new int[16];
    internal SphereBody[] Spheres = new SphereBody[16];
    internal int FiledCount;
    // Whether the filed bodies stand in entity order rather than in the order of their cells (a subset few enough to
    // be read whole, which needs no rows).
    internal bool EntityOrdered;
    // Where each row of cells starts among the filed bodies (one more than the rows, the last is the count).
    internal int[] RowStarts = new int[2];
    // The world's bodies too large for its cells that pass the filter: tested by every query.
    internal int[] Large = new int[4];
    internal int LargeCount;
    // The most cells one filed body reaches past its first, along x and z.
    internal int SpanX, SpanZ;

    /// <summary>Number of bodies taken.</summary>
    public int Count => FiledCount + LargeCount;

    /// <summary>Takes the bodies of <paramref name="world"/> that pass <paramref name="filter"/> as it stands now.</summary>
    public void Build(CollisionWorld world, in CollisionFilter filter)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.FillSubset(this, filter);
    }

    /// <summary>As <see cref="CollisionWorld.NearestInSphere"/> on the world taken, with the filter taken.</summary>
    public bool NearestInSphere<TAccept>(Vector3 center, float radius, ref TAccept accept, out DistanceHit hit) where TAccept : struct, IBodyAccept
    {
        if (World is null)
        {
            hit = default;
            return false;
        }
        return World.KeepOneInSubset(this, center, radius, nearest: true, ref accept, out hit);
    }

    /// <summary>As <see cref="CollisionWorld.FirstInSphere"/> on the world taken, with the filter taken.</summary>
    public bool FirstInSphere<TAccept>(Vector3 center, float radius, ref TAccept accept, out DistanceHit hit) where TAccept : struct, IBodyAccept
    {
        if (World is null)
        {
            hit = default;
            return false;
        }
        return World.KeepOneInSubset(this, center, radius, nearest: false, ref accept, out hit);
    }

    /// <summary>
    /// Drops the bodies <paramref name="accept"/> refuses. A caller that would ask this same test (and it gives the same
    /// answers until the queries are done) may then query with a test that takes every body: the same answers, the test
    /// asked once per body rather than in every query.
    /// </summary>
    public void Keep<TAccept>(ref TAccept accept) where TAccept : struct, IBodyAccept
    {
        var kept = 0;
        for (var k = 0; k < FiledCount; k++)
        {
            if (!accept.Accepts(Bodies[k].Entity)) continue;
            (Bounds[kept], Bodies[kept], Cells[kept], Spheres[kept]) = (Bounds[k], Bodies[k], Cells[k], Spheres[k]);
            kept++;
        }
        FiledCount = kept;
        kept = 0;
        for (var k = 0; k < LargeCount; k++)
            if (World is not null && accept.Accepts(World.SlotEntity(Large[k]))) Large[kept++] = Large[k];
        LargeCount = kept;
        // The widest reach of those dropped stays: it only widens the rows a query reads.
        IndexRows(_cellsX, _cellsZ);
    }

    int _cellsX, _cellsZ;

    internal void Reset(CollisionWorld world, in CollisionFilter filter)
    {
        World = world;
        Filter = filter;
        FiledCount = LargeCount = SpanX = SpanZ = 0;
        _cellsX = _cellsZ = 0;
        EntityOrdered = false;
    }

    internal void AddFiled(in CollisionWorld.CellBounds bounds, in CollisionWorld.CellBody body, int cell, int spanX, int spanZ)
    {
        if (FiledCount == Bounds.Length)
        {
            Array.Resize(ref Bounds, FiledCount * 2);
            Array.Resize(ref Bodies, FiledCount * 2);
            Array.Resize(ref Cells, FiledCount * 2);
            Array.Resize(ref Spheres, FiledCount * 2);
        }
        // A sphere's centre and radius as a query's visit of its filed copy works them out.
        Spheres[FiledCount] = body.IsSphere
            ? new SphereBody { Centre = (bounds.Min + bounds.Max) * 0.5f, Radius = (bounds.Max.X - bounds.Min.X) * 0.5f, Entity = body.Entity, IsSphere = true }
            : new SphereBody { Entity = body.Entity };
        Bounds[FiledCount] = bounds;
        Bodies[FiledCount] = body;
        Cells[FiledCount++] = cell;
        SpanX = Math.Max(SpanX, spanX);
        SpanZ = Math.Max(SpanZ, spanZ);
    }

    internal struct SphereBody
    {
        public Vector3 Centre;
        public float Radius;
        public Entity Entity;
        public bool IsSphere;
    }

    // Spares of the four arrays, swapped with them by a sort.
    CollisionWorld.CellBounds[] _sortedBounds = [];
    CollisionWorld.CellBody[] _sortedBodies = [];
    int[] _sortedCells = [];
    SphereBody[] _sortedSpheres = [];

    const int MaxSorted = 256;

    [SkipLocalsInit]
    internal void SortByEntity()
    {
        // Few bodies (the caller's bound): an insertion sort of their entities and places, stable for the colliders of
        // one body, then each array moved once rather than every body's four copies at every step.
        var n = FiledCount;
        if (n > MaxSorted) return;
        Span<Entity> entities = stackalloc Entity[n];
        Span<int> order = stackalloc int[n];
        var sorted = true;
        for (var i = 0; i < n; i++)
        {
            var entity = Bodies[i].Entity;
            var j = i - 1;
            for (; j >= 0 && Before(entity, entities[j]); j--) (entities[j + 1], order[j + 1]) = (entities[j], order[j]);
            (entities[j + 1], order[j + 1]) = (entity, i);
            sorted &= j == i - 1;
        }
        EntityOrdered = true;
        if (sorted) return;
        if (_sortedBounds.Length < Bounds.Length)
        {
            _sortedBounds = new CollisionWorld.CellBounds[Bounds.Length];
            _sortedBodies = new CollisionWorld.CellBody[Bounds.Length];
            _sortedCells = new int[Bounds.Length];
            _sortedSpheres = new SphereBody[Bounds.Length];
        }
        for (var i = 0; i < n; i++)
        {
            var at = order[i];
            (_sortedBounds[i], _sortedBodies[i], _sortedCells[i], _sortedSpheres[i]) = (Bounds[at], Bodies[at], Cells[at], Spheres[at]);
        }
        (Bounds, _sortedBounds) = (_sortedBounds, Bounds);
        (Bodies, _sortedBodies) = (_sortedBodies, Bodies);
        (Cells, _sortedCells) = (_sortedCells, Cells);
        (Spheres, _sortedSpheres) = (_sortedSpheres, Spheres);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Before(Entity a, Entity b) => a.Index < b.Index || (a.Index == b.Index && a.Version < b.Version);

    internal void IndexRows(int cellsX, int cellsZ)
    {
        (_cellsX, _cellsZ) = (cellsX, cellsZ);
        if (RowStarts.Length < cellsZ + 1) RowStarts = new int[Math.Max(cellsZ + 1, RowStarts.Length * 2)];
        var k = 0;
        for (var z = 0; z <= cellsZ; z++)
        {
            while (k < FiledCount && Cells[k] < z * cellsX) k++;
            RowStarts[z] = k;
        }
    }

    internal void AddLarge(int slot)
    {
        if (LargeCount == Large.Length) Array.Resize(ref Large, LargeCount * 2);
        Large[LargeCount++] = slot;
    }
}
