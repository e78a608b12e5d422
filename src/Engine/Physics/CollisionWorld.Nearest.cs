// Queries that keep one body of a sphere: the nearest, or the first by entity, among those the caller accepts. They
// answer what a walk over OverlapSphere's hits would, without the list, its sort or a test of every hit: the caller's
// test is asked only of a body that would win.
using System.Numerics;
using System.Runtime.CompilerServices;
using Fray.Engine.Ecs;

namespace Fray.Engine.Physics;

/// <summary>The caller's test of a body a keep-one query would keep; it must read nothing the query changes and give the same answer each time.</summary>
public interface IBodyAccept
{
    /// <summary>True when a hit on <paramref name="entity"/> may be kept.</summary>
    bool Accepts(Entity entity);
}

public sealed partial class CollisionWorld
{
    /// <summary>
    /// The hit of <see cref="OverlapSphere"/> (same sphere, same filter) whose point is nearest <paramref name="center"/>
    /// (squared distance) among those <paramref name="accept"/> takes; equal distances go to the lower entity, and a body
    /// met twice keeps the copy met first: the hit a walk over OverlapSphere's list keeping only strictly nearer ones
    /// would end with. False, and a default hit, when none is taken.
    /// </summary>
    public bool NearestInSphere<TAccept>(Vector3 center, float radius, in CollisionFilter filter, ref TAccept accept, out DistanceHit hit)
        where TAccept : struct, IBodyAccept
    {
        hit = default;
        if (!(radius > 0f) || !float.IsFinite(radius) || !IsFinite(center) || !MayMatch(filter)) return false;
        var visitor = new KeepOneVisitor<TAccept>(center, radius, nearest: true, accept);
        ForEachCandidate(center - new Vector3(radius), center + new Vector3(radius), filter, ref visitor);
        accept = visitor.Accept;
        hit = visitor.Best;
        return visitor.Found;
    }

    /// <summary>
    /// The first hit of <see cref="OverlapSphere"/> (same sphere, same filter, so the lowest entity) that
    /// <paramref name="accept"/> takes. False, and a default hit, when none is taken.
    /// </summary>
    public bool FirstInSphere<TAccept>(Vector3 center, float radius, in CollisionFilter filter, ref TAccept accept, out DistanceHit hit)
        where TAccept : struct, IBodyAccept
    {
        hit = default;
        if (!(radius > 0f) || !float.IsFinite(radius) || !IsFinite(center) || !MayMatch(filter)) return false;
        var visitor = new KeepOneVisitor<TAccept>(center, radius, nearest: false, accept);
        ForEachCandidate(center - new Vector3(radius), center + new Vector3(radius), filter, ref visitor);
        accept = visitor.Accept;
        hit = visitor.Best;
        return visitor.Found;
    }

    struct KeepOneVisitor<TAccept>(Vector3 center, float radius, bool nearest, TAccept accept) : IShapeVisitor where TAccept : struct, IBodyAccept
    {
        public TAccept Accept = accept;
        public DistanceHit Best;
        public bool Found;
        float _bestDistance = float.MaxValue;

        public readonly int ListedCount => 0;

        public readonly long ListedKey(int i) => 0;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Visit(in CellBounds item, in CellBody body, WorldShape[] shapes)
        {
            // Whether the body could win is told by its entity (and, for the nearest, its distance) before the hit is
            // made whole or the caller asked.
            if (!nearest && Found && !Before(body.Entity, Best.Entity)) return;
            DistanceHit hit;
            if (body.IsSphere)
            {
                // The same arithmetic as OverlapSphere's, so the same points and distances.
                var sphereCentre = (item.Min + item.Max) * 0.5f;
                var sphereRadius = (item.Max.X - item.Min.X) * 0.5f;
                var offset = center - sphereCentre;
                var reach = radius + sphereRadius;
                var d2 = offset.LengthSquared();
                if (d2 > reach * reach) return;
                var len = MathF.Sqrt(d2);
                var n = len > 1e-7f ? offset / len : Vector3.UnitY;
                hit = new DistanceHit { Entity = body.Entity, Position = sphereCentre + n * sphereRadius, SurfaceNormal = n, Distance = len - sphereRadius };
            }
            else
            {
                ref readonly var shape = ref shapes[item.Index];
                var d = ShapeGeometry.Closest(shape, center, out var point, out var normal);
                if (d > radius) return;
                hit = new DistanceHit { Entity = shape.Entity, Position = point, SurfaceNormal = normal, Distance = d };
            }
            if (nearest)
            {
                var d = Vector3.DistanceSquared(center, hit.Position);
                if (!(d < _bestDistance || (Found && d == _bestDistance && Before(hit.Entity, Best.Entity)))) return;
                if (!Accept.Accepts(hit.Entity)) return;
                _bestDistance = d;
            }
            else if (!Accept.Accepts(hit.Entity)) return;
            Best = hit;
            Found = true;
        }
    }
}

public sealed partial class CollisionWorld
{
    internal void FillSubset(BodySubset subset, in CollisionFilter filter)
    {
        subset.Reset(this, filter);
        for (var k = 0; k < _largeCount; k++)
            if (CollisionFilter.IsCollisionEnabled(filter, _shapes[_large[k]].Filter)) subset.AddLarge(_large[k]);
        if (_cellsX == 0 || !MayMatch(filter)) return;
        var cells = _cellsX * _cellsZ;
        for (var c = 0; c < cells; c++)
        {
            if ((_cellLayers[c] & filter.CollidesWith) == 0) continue;
            for (var k = _cellStart[c]; k < _cellStart[c + 1]; k++)
            {
                ref readonly var item = ref _cellBounds[k];
                // Only the copy in the body's first cell, so each body is taken once.
                if ((item.Tag & (CellBounds.FirstColumn | CellBounds.FirstRow)) != (CellBounds.FirstColumn | CellBounds.FirstRow)) continue;
                ref readonly var body = ref _cellBodies[k];
                if ((filter.BelongsTo & body.CollidesWith) == 0 || (filter.CollidesWith & body.BelongsTo) == 0) continue;
                var slot = item.Index;
                subset.AddFiled(item, body, c, _maxCellX[slot] - _minCellX[slot], _maxCellZ[slot] - _minCellZ[slot]);
            }
        }
    }

    internal bool KeepOneInSubset<TAccept>(BodySubset subset, Vector3 center, float radius, bool nearest, ref TAccept accept, out DistanceHit hit)
        where TAccept : struct, IBodyAccept
    {
        hit = default;
        if (!(radius > 0f) || !float.IsFinite(radius) || !IsFinite(center) || !MayMatch(subset.Filter)) return false;
        var visitor = new KeepOneVisitor<TAccept>(center, radius, nearest, accept);
        var min = center - new Vector3(radius);
        var max = center + new Vector3(radius);
        for (var k = 0; k < subset.LargeCount; k++) Consider(subset.Large[k], min, max, subset.Filter, ref visitor);
        if (_cellsX > 0 && subset.FiledCount > 0)
        {
            // A body meets the box only if its first cell lies within its reach of the box's cells.
            int x0 = Math.Max(CellX(min.X) - subset.SpanX, 0), x1 = CellX(max.X);
            int z0 = Math.Max(CellZ(min.Z) - subset.SpanZ, 0), z1 = CellZ(max.Z);
            var cells = subset.Cells;
            var bounds = subset.Bounds;
            var bodies = subset.Bodies;
            var count = subset.FiledCount;
            for (var z = z0; z <= z1; z++)
            {
                var last = z * _cellsX + x1;
                for (var k = LowerBound(cells, count, z * _cellsX + x0); k < count && cells[k] <= last; k++)
                {
                    ref readonly var item = ref bounds[k];
                    if (item.MinX > max.X || item.MinZ > max.Z || item.MinY > max.Y || item.MaxX < min.X || item.MaxZ < min.Z || item.MaxY < min.Y) continue;
                    visitor.Visit(item, bodies[k], _shapes);
                }
            }
        }
        accept = visitor.Accept;
        hit = visitor.Best;
        return visitor.Found;
    }

    static int LowerBound(int[] sorted, int count, int value)
    {
        int lo = 0, hi = count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (sorted[mid] < value) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }
}
