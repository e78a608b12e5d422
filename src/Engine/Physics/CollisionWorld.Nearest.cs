// Queries that keep one body of a sphere: the nearest, or the first by entity, among those the caller accepts. They
// answer what a walk over OverlapSphere's hits would, without the list, its sort or a test of every hit: the caller's
// test is asked only of a body that would win.
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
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
        where TAccept : struct, IBodyAccept => KeepOneInSphere(center, radius, filter, nearest: true, ref accept, out hit);

    /// <summary>
    /// The first hit of <see cref="OverlapSphere"/> (same sphere, same filter, so the lowest entity) that
    /// <paramref name="accept"/> takes. False, and a default hit, when none is taken.
    /// </summary>
    public bool FirstInSphere<TAccept>(Vector3 center, float radius, in CollisionFilter filter, ref TAccept accept, out DistanceHit hit)
        where TAccept : struct, IBodyAccept => KeepOneInSphere(center, radius, filter, nearest: false, ref accept, out hit);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool KeepOneInSphere<TAccept>(Vector3 center, float radius, in CollisionFilter filter, bool nearest, ref TAccept accept, out DistanceHit hit)
        where TAccept : struct, IBodyAccept
    {
        hit = default;
        if (!(radius > 0f) || !float.IsFinite(radius) || !IsFinite(center) || !MayMatch(filter)) return false;
        var visitor = new KeepOneVisitor<TAccept>(center, radius, nearest, accept);
        ForEachCandidate(center - new Vector3(radius), center + new Vector3(radius), filter, ref visitor);
        accept = visitor.Accept;
        hit = visitor.Best;
        return visitor.Found;
    }

    // The entity order of the hit lists: by index, then version.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool IsBefore(Entity a, Entity b) => a.Index < b.Index || (a.Index == b.Index && a.Version < b.Version);

    struct KeepOneVisitor<TAccept>(Vector3 center, float radius, bool nearest, TAccept accept) : IShapeVisitor where TAccept : struct, IBodyAccept
    {
        public TAccept Accept = accept;
        public DistanceHit Best;
        public bool Found;
        float _bestDistance = float.MaxValue;

        public readonly float BestDistance => _bestDistance;

        public readonly int ListedCount => 0;

        public readonly long ListedKey(int i) => 0;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Visit(in CellBounds item, in CellBody body, WorldShape[] shapes)
        {
            if (body.IsSphere)
            {
                // Measured as OverlapSphere measures, so the same points and distances.
                if (!SphereInReach(item, center, radius, out var sphereCentre, out var sphereRadius, out var offset, out var d2)) return;
                VisitSphere(body.Entity, sphereCentre, sphereRadius, offset, d2);
                return;
            }
            // Whether the body could win is told by its entity (and, for the nearest, its distance) before the caller is asked.
            if (!nearest && Found && !IsBefore(body.Entity, Best.Entity)) return;
            ref readonly var shape = ref shapes[item.Index];
            var d = ShapeGeometry.Closest(shape, center, out var point, out var normal);
            if (d > radius) return;
            Keep(new DistanceHit { Entity = shape.Entity, Position = point, SurfaceNormal = normal, Distance = d });
        }

        /// <summary>A sphere the query reaches: <paramref name="offset"/> from its centre to the query's, squared length <paramref name="d2"/>.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void VisitSphere(Entity entity, Vector3 sphereCentre, float sphereRadius, Vector3 offset, float d2)
        {
            if (!nearest && Found && !IsBefore(entity, Best.Entity)) return;
            var len = MathF.Sqrt(d2);
            var n = len > 1e-7f ? offset / len : Vector3.UnitY;
            Keep(new DistanceHit { Entity = entity, Position = sphereCentre + n * sphereRadius, SurfaceNormal = n, Distance = len - sphereRadius });
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        void Keep(in DistanceHit hit)
        {
            if (nearest)
            {
                var d = Vector3.DistanceSquared(center, hit.Position);
                if (!(d < _bestDistance || (Found && d == _bestDistance && IsBefore(hit.Entity, Best.Entity)))) return;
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
    internal Entity SlotEntity(int slot) => _shapes[slot].Entity;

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
        if (subset.FiledCount <= LinearSubset) subset.SortByEntity();
        subset.IndexRows(_cellsX, _cellsZ);
    }

    // Nothing here is read before it is written: the frame's locals need no clearing on each of many calls.
    [SkipLocalsInit]
    internal bool KeepOneInSubset<TAccept>(BodySubset subset, Vector3 center, float radius, bool nearest, ref TAccept accept, out DistanceHit hit)
        where TAccept : struct, IBodyAccept
    {
        hit = default;
        if (!(radius > 0f) || !float.IsFinite(radius) || !IsFinite(center) || !MayMatch(subset.Filter)) return false;
        var min = center - new Vector3(radius);
        var max = center + new Vector3(radius);
        var kept = new KeptHit { Distance = float.MaxValue };
        if (subset.LargeCount > 0) KeepAmongLarge(subset, center, radius, nearest, min, max, ref accept, ref kept);
        if (_cellsX > 0 && subset.FiledCount > 0)
        {
            var count = Math.Min(subset.FiledCount, Math.Min(Math.Min(subset.Bounds.Length, subset.Bodies.Length), subset.Spheres.Length));
            // The box test of the cells' own walk: one compare of all six bounds at once.
            const float Inf = float.PositiveInfinity;
            var above = Vector256.Create(max.X, max.Z, Inf, Inf, max.Y, Inf, float.NaN, float.NaN);
            var below = Vector256.Create(-Inf, -Inf, min.X, min.Z, -Inf, min.Y, float.NaN, float.NaN);
            var query = new SubsetQuery(center, radius, nearest, above, below);
            if (count <= LinearSubset)
            {
                // A few bodies: every one of them costs less than finding the cells' rows. Taken in entity order, the
                // first body kept ends a search for the first.
                KeepAmong(subset, 0, count, !nearest && subset.EntityOrdered, query, ref accept, ref kept);
            }
            else
            {
                // A body meets the box only if its first cell lies within its reach of the box's cells.
                int x0 = Math.Max(CellX(min.X) - subset.SpanX, 0), x1 = CellX(max.X);
                int z0 = Math.Max(CellZ(min.Z) - subset.SpanZ, 0), z1 = CellZ(max.Z);
                var cells = subset.Cells;
                var rows = subset.RowStarts;
                for (var z = z0; z <= z1 && z + 1 < rows.Length; z++)
                {
                    var rowEnd = Math.Min(Math.Min(rows[z + 1], count), cells.Length);
                    var first = z * _cellsX + x0;
                    var last = z * _cellsX + x1;
                    var k = rows[z];
                    if (rowEnd - k > LinearSubset) k = LowerBound(cells, k, rowEnd, first);
                    else while (k < rowEnd && cells[k] < first) k++;
                    var end = k;
                    while (end < rowEnd && cells[end] <= last) end++;
                    KeepAmong(subset, k, end, false, query, ref accept, ref kept);
                }
            }
        }
        hit = kept.Best;
        return kept.Found;
    }

    // Apart from the common search, which then holds no visitor (and no copy of the caller's test) to clear on every call.
    [MethodImpl(MethodImplOptions.NoInlining)]
    void KeepAmongLarge<TAccept>(BodySubset subset, Vector3 center, float radius, bool nearest, Vector3 min, Vector3 max, ref TAccept accept, ref KeptHit kept)
        where TAccept : struct, IBodyAccept
    {
        var visitor = new KeepOneVisitor<TAccept>(center, radius, nearest, accept);
        for (var k = 0; k < subset.LargeCount; k++) Consider(subset.Large[k], min, max, subset.Filter, ref visitor);
        accept = visitor.Accept;
        kept = new KeptHit { Best = visitor.Best, Distance = visitor.BestDistance, Found = visitor.Found };
    }

    // Below this many bodies a subset query tests them all.
    const int LinearSubset = 48;

    // The best hit so far of a subset query.
    struct KeptHit
    {
        public DistanceHit Best;
        public float Distance;
        public bool Found;
    }

    readonly struct SubsetQuery(Vector3 center, float radius, bool nearest, Vector256<float> above, Vector256<float> below)
    {
        public readonly Vector3 Center = center;
        public readonly float Radius = radius;
        public readonly bool Nearest = nearest;
        public readonly Vector256<float> Above = above, Below = below;
    }

    // Filed bodies from..to of the subset, as the keep-one visitor takes them in the cells' walk, with the best so far
    // in locals: a sphere's own test first, from the centre and radius taken once (the visitor's arithmetic, so the same
    // values), then the box test of the walk; other shapes as the walk visits them. A sphere's hit is made only when
    // it wins.
    [SkipLocalsInit]
    void KeepAmong<TAccept>(BodySubset subset, int from, int to, bool stopAtFirst, in SubsetQuery query, ref TAccept accept, ref KeptHit kept)
        where TAccept : struct, IBodyAccept
    {
        var spheres = subset.Spheres.AsSpan(0, to);
        var bounds = subset.Bounds.AsSpan(0, to);
        var center = query.Center;
        var radius = query.Radius;
        var nearest = query.Nearest;
        var (above, below) = (query.Above, query.Below);
        var best = kept.Best;
        var bestDistance = kept.Distance;
        var found = kept.Found;
        for (var k = from; k < spheres.Length; k++)
        {
            ref readonly var sphere = ref spheres[k];
            ref readonly var item = ref bounds[k];
            if (!sphere.IsSphere)
            {
                var lanes = Vector256.LoadUnsafe(ref Unsafe.As<CellBounds, float>(ref Unsafe.AsRef(in item)));
                if ((Vector256.GreaterThan(lanes, above) | Vector256.LessThan(lanes, below)) != Vector256<float>.Zero) continue;
                if (!nearest && found && !IsBefore(sphere.Entity, best.Entity)) continue;
                ref readonly var shape = ref _shapes[item.Index];
                var d = ShapeGeometry.Closest(shape, center, out var point, out var normal);
                if (d > radius) continue;
                if (!Wins(shape.Entity, point, nearest, center, found, best.Entity, ref bestDistance, ref accept)) continue;
                best = new DistanceHit { Entity = shape.Entity, Position = point, SurfaceNormal = normal, Distance = d };
            }
            else
            {
                var offset = center - sphere.Centre;
                var reach = radius + sphere.Radius;
                var d2 = offset.LengthSquared();
                if (d2 > reach * reach) continue;
                var lanes = Vector256.LoadUnsafe(ref Unsafe.As<CellBounds, float>(ref Unsafe.AsRef(in item)));
                if ((Vector256.GreaterThan(lanes, above) | Vector256.LessThan(lanes, below)) != Vector256<float>.Zero) continue;
                if (!nearest && found && !IsBefore(sphere.Entity, best.Entity)) continue;
                var len = MathF.Sqrt(d2);
                var n = len > 1e-7f ? offset / len : Vector3.UnitY;
                var position = sphere.Centre + n * sphere.Radius;
                if (!Wins(sphere.Entity, position, nearest, center, found, best.Entity, ref bestDistance, ref accept)) continue;
                best = new DistanceHit { Entity = sphere.Entity, Position = position, SurfaceNormal = n, Distance = len - sphere.Radius };
            }
            found = true;
            if (stopAtFirst) break;
        }
        (kept.Best, kept.Distance, kept.Found) = (best, bestDistance, found);
    }

    // The visitor's keep test: a nearer point (equal: a lower entity) for the nearest, any for the first; then the caller's.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Wins<TAccept>(Entity entity, Vector3 position, bool nearest, Vector3 center, bool found, Entity bestEntity, ref float bestDistance,
        ref TAccept accept) where TAccept : struct, IBodyAccept
    {
        if (!nearest) return accept.Accepts(entity);
        var d = Vector3.DistanceSquared(center, position);
        if (!(d < bestDistance || (found && d == bestDistance && IsBefore(entity, bestEntity)))) return false;
        if (!accept.Accepts(entity)) return false;
        bestDistance = d;
        return true;
    }

    static int LowerBound(int[] sorted, int lo, int hi, int value)
    {
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (sorted[mid] < value) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }
}
