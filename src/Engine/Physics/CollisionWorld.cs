// The world as queries see it: every body of the simulated world placed where the last step left it, in
// a uniform grid over the ground plane (x, z) so that a query costs what is near it, not what exists.
// Built on the main thread after each step and read-only until the next: any number of jobs may query it.
using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Fray.Engine.Ecs;

namespace Fray.Engine.Physics;

/// <summary>
/// Owns the query snapshot of the simulated world as the last step left it; read-only between steps, so any number of
/// jobs may query it.
/// </summary>
public sealed partial class CollisionWorld
{
    // One slot per body of the physics world, written in place by it while it steps; a slot whose body has
    // no shape is absent. Holes cost a skip, and no shape is copied a second time.
    WorldShape[] _shapes = new WorldShape[64];
    int _count, _present;

    // Bodies wider than this many cells (the ground, long walls) are tested by every query instead of
    // filling thousands of cells.
    const int LargeCells = 16;
    const int MaxCellsPerAxis = 2048;
    int[] _large = new int[16];
    int _largeCount;

    float _cellSize = 4f;
    float _originX, _originZ;
    int _cellsX, _cellsZ;
    int[] _cellStart = new int[2];
    // Each filed copy of a body is split in two parallel arrays: what rejection reads (32 bytes, two to a
    // cache line) and what only a box that passes needs.
    CellBounds[] _cellBounds = new CellBounds[64];
    CellBody[] _cellBodies = new CellBody[64];
    // The same copies once more, a lane per copy for a long cast's eight-at-a-time pass: the sphere's centre and
    // radius (a box: its centre and an endless radius, so that it always goes on to the exact tests). Eight lanes
    // longer than the copies, so a row's last block loads inside the arrays.
    float[] _laneX = new float[64 + Lanes], _laneY = new float[64 + Lanes], _laneZ = new float[64 + Lanes], _laneRadius = new float[64 + Lanes];
    // And each copy's entity as one number, so that a cast's list of bodies to leave out drops them eight at a time.
    long[] _laneEntity = new long[64 + Lanes];
    const int Lanes = 8;
    // First cell each small body covers; a body met in several cells is reported from one only.
    int[] _minCellX = new int[64], _minCellZ = new int[64];
    int[] _maxCellX = new int[64], _maxCellZ = new int[64];
    // Per slot: filed in the cells, on the large list, or absent.
    byte[] _placement = new byte[64];
    const byte Filed = 0, Large = 1, Absent = 2;

    /// <summary>Number of bodies queries can find.</summary>
    public int BodyCount => _present;

    /// <summary>Grid cell edge in world units; a change applies at the next rebuild.</summary>
    public float CellSize
    {
        get => _cellSize;
        set
        {
            if (!(value > 0.05f) || !float.IsFinite(value) || value == _cellSize) return;
            _cellSize = value;
            CellSizeChanged = true;
        }
    }

    internal bool CellSizeChanged { get; private set; }

    /// <summary>The slots for <paramref name="count"/> bodies, keeping what the first of them held.</summary>
    internal WorldShape[] Slots(int count)
    {
        if (_shapes.Length < count) Array.Resize(ref _shapes, Math.Max(count, _shapes.Length * 2));
        _count = count;
        return _shapes;
    }

    /// <summary>
    /// Files every present slot in the grid. With <paramref name="parallel"/> (given by a caller whose batch runner has
    /// its workers awake) the slots are split into runs whose copies are written side by side; every cell then lists
    /// its bodies run by run, each run in slot order, which is slot order: the snapshot is the same either way.
    /// </summary>
    internal void Build(ParallelFor? parallel = null)
    {
        CellSizeChanged = false;
        if (_minCellX.Length < _count)
        {
            var size = Math.Max(_count, _minCellX.Length * 2);
            _minCellX = new int[size]; _minCellZ = new int[size];
            _maxCellX = new int[size]; _maxCellZ = new int[size];
            _placement = new byte[size];
        }
        var runs = parallel is null || _count < ParallelBuildFromSlots ? 1 : Math.Min(MaxRuns, _count / (ParallelBuildFromSlots / 4));
        EnsureRuns(runs);
        // Surveying and counting read a line or two per slot: on this thread, so that one wait for the other
        // threads (the fill, which writes every copy) is all a build adds to the frame.
        for (var r = 0; r < runs; r++) Survey(r);
        var cell = _cellSize;
        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        _largeCount = 0;
        _present = 0;
        _layers = 0;
        // Runs are joined in slot order: the large bodies stay listed by slot.
        for (var r = 0; r < runs; r++)
        {
            ref readonly var run = ref _runs[r];
            _present += run.Present;
            _layers |= run.Layers;
            minX = MathF.Min(minX, run.MinX); minZ = MathF.Min(minZ, run.MinZ);
            maxX = MathF.Max(maxX, run.MaxX); maxZ = MathF.Max(maxZ, run.MaxZ);
            for (var i = run.Start; i < run.End; i++)
            {
                if (_placement[i] != Large) continue;
                if (_largeCount == _large.Length) Array.Resize(ref _large, _largeCount * 2);
                _large[_largeCount++] = i;
            }
        }
        if (minX > maxX)
        {
            _cellsX = _cellsZ = 0;
            return;
        }
        // A very spread-out world grows its cells rather than its grid.
        while ((maxX - minX) / cell >= MaxCellsPerAxis || (maxZ - minZ) / cell >= MaxCellsPerAxis) cell *= 2f;
        _originX = minX;
        _originZ = minZ;
        _activeCell = cell;
        _inverseCell = 1f / cell;
        _cellsX = (int)((maxX - minX) / cell) + 1;
        _cellsZ = (int)((maxZ - minZ) / cell) + 1;
        var cells = _cellsX * _cellsZ;
        if (_cellStart.Length < cells + 1) _cellStart = new int[Math.Max(cells + 1, _cellStart.Length * 2)];
        if (_cellLayers.Length < cells) _cellLayers = new uint[Math.Max(cells, _cellLayers.Length * 2)];
        // Each run counts into its own row of cells; a grid too big for a row per run is counted in one run.
        if (runs > 1 && (long)cells * runs > MaxRunCells)
        {
            runs = 1;
            _runs[0] = new Run { Start = 0, End = _count };
        }
        _runCells = cells;
        if (_runCounts.Length < cells * runs)
        {
            _runCounts = new int[Math.Max(cells * runs, _runCounts.Length * 2)];
            _runLayers = new uint[_runCounts.Length];
        }
        for (var r = 0; r < runs; r++) Count(r);
        // Cell by cell, run by run: each run's first place in each cell.
        var total = 0;
        for (var c = 0; c < cells; c++)
        {
            _cellStart[c] = total;
            var layers = 0u;
            for (var r = 0; r < runs; r++)
            {
                var at = r * cells + c;
                var n = _runCounts[at];
                _runCounts[at] = total;
                total += n;
                layers |= _runLayers[at];
            }
            _cellLayers[c] = layers;
        }
        _cellStart[cells] = total;
        if (_cellBounds.Length < total)
        {
            var size = Math.Max(total, _cellBounds.Length * 2);
            _cellBounds = new CellBounds[size];
            _cellBodies = new CellBody[size];
            _laneX = new float[size + Lanes]; _laneY = new float[size + Lanes];
            _laneZ = new float[size + Lanes]; _laneRadius = new float[size + Lanes];
            _laneEntity = new long[size + Lanes];
        }
        if (runs == 1) Fill(0);
        else parallel!(runs, _fillRun!);
    }

    /// <summary>What the last build filed (cells, copies, lanes, large bodies), to compare two builds.</summary>
    internal (int[] Starts, uint[] Layers, CellBounds[] Bounds, CellBody[] Bodies, float[] Lanes, long[] Entities, int[] Large) FiledCopies()
    {
        var cells = _cellsX * _cellsZ;
        var total = cells == 0 ? 0 : _cellStart[cells];
        var lanes = new float[total * 4];
        for (var k = 0; k < total; k++) (lanes[k * 4], lanes[k * 4 + 1], lanes[k * 4 + 2], lanes[k * 4 + 3]) = (_laneX[k], _laneY[k], _laneZ[k], _laneRadius[k]);
        return (_cellStart[..(cells + 1)], _cellLayers[..cells], _cellBounds[..total], _cellBodies[..total], lanes, _laneEntity[..total], _large[.._largeCount]);
    }

    /// <summary>Runs <c>work(0)</c> .. <c>work(count - 1)</c> side by side and returns when all are done.</summary>
    internal delegate void ParallelFor(int count, Action<int> work);

    /// <summary>From this many slots a build given a batch runner splits its slots into runs.</summary>
    internal const int ParallelBuildFromSlots = 1_024;
    const int MaxRuns = 16;
    const long MaxRunCells = 1 << 20;

    // One run of slots: what its survey found.
    struct Run
    {
        public int Start, End, Present;
        public uint Layers;
        public float MinX, MinZ, MaxX, MaxZ;
    }

    Run[] _runs = new Run[1];
    int[] _runCounts = new int[2];
    uint[] _runLayers = new uint[2];
    int _runCells;
    Action<int>? _fillRun;

    void EnsureRuns(int runs)
    {
        _fillRun ??= Fill;
        if (_runs.Length < runs) _runs = new Run[MaxRuns];
        for (var r = 0; r < runs; r++)
            _runs[r] = new Run { Start = (int)((long)_count * r / runs), End = (int)((long)_count * (r + 1) / runs) };
    }

    // Which slots are present, filed or large, the layers and the filed bodies' extent.
    void Survey(int r)
    {
        ref var run = ref _runs[r];
        var cell = _cellSize;
        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        var present = 0;
        var layers = 0u;
        for (var i = run.Start; i < run.End; i++)
        {
            ref readonly var s = ref _shapes[i];
            if (!s.Present)
            {
                _placement[i] = Absent;
                continue;
            }
            present++;
            layers |= s.Filter.BelongsTo;
            var large = (s.Max.X - s.Min.X) > cell * LargeCells || (s.Max.Z - s.Min.Z) > cell * LargeCells
                || !float.IsFinite(s.Min.X + s.Max.X + s.Min.Z + s.Max.Z);
            _placement[i] = large ? Large : Filed;
            if (large) continue;
            minX = MathF.Min(minX, s.Min.X); minZ = MathF.Min(minZ, s.Min.Z);
            maxX = MathF.Max(maxX, s.Max.X); maxZ = MathF.Max(maxZ, s.Max.Z);
        }
        (run.Present, run.Layers, run.MinX, run.MinZ, run.MaxX, run.MaxZ) = (present, layers, minX, minZ, maxX, maxZ);
    }

    // The run's copies per cell, and the layers it files there.
    void Count(int r)
    {
        ref readonly var run = ref _runs[r];
        var counts = _runCounts.AsSpan(r * _runCells, _runCells);
        var layers = _runLayers.AsSpan(r * _runCells, _runCells);
        counts.Clear();
        layers.Clear();
        for (var i = run.Start; i < run.End; i++)
        {
            if (_placement[i] != Filed) continue;
            ref readonly var s = ref _shapes[i];
            _minCellX[i] = CellX(s.Min.X); _maxCellX[i] = CellX(s.Max.X);
            _minCellZ[i] = CellZ(s.Min.Z); _maxCellZ[i] = CellZ(s.Max.Z);
            for (var z = _minCellZ[i]; z <= _maxCellZ[i]; z++)
                for (var x = _minCellX[i]; x <= _maxCellX[i]; x++)
                {
                    counts[z * _cellsX + x]++;
                    layers[z * _cellsX + x] |= s.Filter.BelongsTo;
                }
        }
    }

    // The run's copies into the places the joined counts gave it, in slot order.
    void Fill(int r)
    {
        ref readonly var run = ref _runs[r];
        var places = _runCounts.AsSpan(r * _runCells, _runCells);
        for (var i = run.Start; i < run.End; i++)
        {
            if (_placement[i] != Filed) continue;
            ref readonly var s = ref _shapes[i];
            var bounds = CellBounds.From(s, i);
            var body = CellBody.From(s);
            var centre = new Vector3(bounds.MinX + bounds.MaxX, bounds.MinY + bounds.MaxY, bounds.MinZ + bounds.MaxZ) * 0.5f;
            var laneRadius = body.IsSphere ? (bounds.MaxX - bounds.MinX) * 0.5f : float.PositiveInfinity;
            for (var z = _minCellZ[i]; z <= _maxCellZ[i]; z++)
                for (var x = _minCellX[i]; x <= _maxCellX[i]; x++)
                {
                    bounds.Tag = x | (x == _minCellX[i] ? CellBounds.FirstColumn : 0) | (z == _minCellZ[i] ? CellBounds.FirstRow : 0)
                        | (body.IsSphere ? CellBounds.Sphere : 0);
                    var slot = places[z * _cellsX + x]++;
                    _cellBounds[slot] = bounds;
                    _cellBodies[slot] = body;
                    (_laneX[slot], _laneY[slot], _laneZ[slot], _laneRadius[slot]) = (centre.X, centre.Y, centre.Z, laneRadius);
                    _laneEntity[slot] = EntityKey(body.Entity);
                }
        }
    }

    float _activeCell = 4f, _inverseCell = 0.25f;
    // Every layer a body of the snapshot belongs to: a query for none of them is answered before it starts.
    uint _layers;

    bool MayMatch(in CollisionFilter filter) => (filter.CollidesWith & _layers) != 0;
    // Per cell, every layer a body filed there belongs to: a query for other layers (a wall ray among
    // creatures) passes over the cell without reading its bodies.
    uint[] _cellLayers = new uint[2];

    /// <summary>Whether a body of one of the cells <paramref name="x0"/>..<paramref name="x1"/> of row <paramref name="z"/> may pass <paramref name="filter"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool RowMayMatch(int z, int x0, int x1, in CollisionFilter filter)
    {
        var layers = 0u;
        var row = z * _cellsX;
        for (var x = x0; x <= x1; x++) layers |= _cellLayers[row + x];
        return (layers & filter.CollidesWith) != 0;
    }

    int CellX(float x) => Math.Clamp((int)((x - _originX) / _activeCell), 0, _cellsX - 1);

    // A band's column by a product, not a quotient: it may differ from CellX by one at a cell's edge, which the
    // band's margin covers (the path is never within the margin of the edge it lies beyond).
    int BandColumn(float x) => Math.Clamp((int)((x - _originX) * _inverseCell), 0, _cellsX - 1);
    int CellZ(float z) => Math.Clamp((int)((z - _originZ) / _activeCell), 0, _cellsZ - 1);

    /// <summary>Calls <paramref name="visit"/> once for each body whose box meets the query box and whose filter meets <paramref name="filter"/>.</summary>
    void ForEachCandidate<TVisitor>(Vector3 min, Vector3 max, in CollisionFilter filter, ref TVisitor visit) where TVisitor : struct, IShapeVisitor
    {
        for (var k = 0; k < _largeCount; k++) Consider(_large[k], min, max, filter, ref visit);
        if (_cellsX == 0) return;
        if (max.X < _originX || max.Z < _originZ) return;
        if (min.X > _originX + _cellsX * _activeCell || min.Z > _originZ + _cellsZ * _activeCell) return;
        ForEachFiled(min, max, filter, ref visit);
    }

    void ForEachFiled<TVisitor>(Vector3 min, Vector3 max, in CollisionFilter filter, ref TVisitor visit) where TVisitor : struct, IShapeVisitor
    {
        int x0 = CellX(min.X), x1 = CellX(max.X), z0 = CellZ(min.Z), z1 = CellZ(max.Z);
        ref var bounds = ref MemoryMarshal.GetArrayDataReference(_cellBounds);
        ref var bodies = ref MemoryMarshal.GetArrayDataReference(_cellBodies);
        var starts = _cellStart;
        var shapes = _shapes;
        var cellsX = _cellsX;
        // An item's eight lanes (min x, min z, max x, max z, min y, max y, index, tag) against these: any
        // true lane means the boxes miss. The infinities keep the other bound's lanes false, NaN the last two.
        const float Inf = float.PositiveInfinity;
        var above = Vector256.Create(max.X, max.Z, Inf, Inf, max.Y, Inf, float.NaN, float.NaN);
        var below = Vector256.Create(-Inf, -Inf, min.X, min.Z, -Inf, min.Y, float.NaN, float.NaN);
        for (var z = z0; z <= z1; z++)
        {
            if (!RowMayMatch(z, x0, x1, filter)) continue;
            // The cells of one row are neighbours in the item array: one run from the first to the last.
            var end = starts[z * cellsX + x1 + 1];
            Debug.Assert(end <= _cellBounds.Length);
            // A copy filed outside the body's first column (row) is reported only when the query starts
            // at that column (row): so each body comes once, from the first cell both cover.
            var rowTag = z == z0 ? CellBounds.FirstRow : 0;
            for (var k = starts[z * cellsX + x0]; k < end; k++)
            {
                ref readonly var item = ref Unsafe.Add(ref bounds, k);
                var tag = item.Tag | rowTag;
                var repeat = (tag & CellBounds.FirstRow) == 0 | ((tag & CellBounds.FirstColumn) == 0 & (tag & CellBounds.ColumnMask) != x0);
                var lanes = Vector256.LoadUnsafe(ref Unsafe.As<CellBounds, float>(ref Unsafe.AsRef(in item)));
                var miss = (Vector256.GreaterThan(lanes, above) | Vector256.LessThan(lanes, below)) != Vector256<float>.Zero;
                if (repeat | miss) continue;
                ref readonly var body = ref Unsafe.Add(ref bodies, k);
                if ((filter.BelongsTo & body.CollidesWith) == 0 || (filter.CollidesWith & body.BelongsTo) == 0) continue;
                visit.Visit(in item, in body, shapes);
            }
        }
    }

    /// <summary>
    /// The candidates of a cast from <paramref name="a"/> to <paramref name="b"/> with <paramref name="radius"/>: the
    /// same bodies as <see cref="ForEachCandidate"/> over the cast's box would give, less those filed only in cells
    /// the cast passes nowhere near. A long diagonal cast reads the band of cells along its path, not its whole box.
    /// </summary>
    void ForEachCandidateAlong<TVisitor>(Vector3 a, Vector3 b, float radius, in CollisionFilter filter, ref TVisitor visit)
        where TVisitor : struct, IShapeVisitor
    {
        var min = QueryMin(a, b, radius);
        var max = QueryMax(a, b, radius);
        for (var k = 0; k < _largeCount; k++) Consider(_large[k], min, max, filter, ref visit);
        if (_cellsX == 0) return;
        if (max.X < _originX || max.Z < _originZ) return;
        if (min.X > _originX + _cellsX * _activeCell || min.Z > _originZ + _cellsZ * _activeCell) return;
        int x0 = CellX(min.X), x1 = CellX(max.X), z0 = CellZ(min.Z), z1 = CellZ(max.Z);
        var rows = z1 - z0 + 1;
        // A box of one column or one row has no band narrower than itself.
        if (x1 == x0 || rows == 1 || rows > 512)
        {
            ForEachFiled(min, max, filter, ref visit);
            return;
        }

        // Each row's columns: those the path reaches while within the row's band, both grown by the radius and
        // a margin above the rounding of the bounds and of this arithmetic. The rows at the grid's edges also
        // hold what lies beyond it.
        Span<int> first = stackalloc int[rows];
        Span<int> last = stackalloc int[rows];
        var scale = Math.Max(Math.Max(MathF.Abs(a.X), MathF.Abs(a.Z)), Math.Max(MathF.Abs(b.X), MathF.Abs(b.Z)));
        double grow = radius + 1e-3f + scale * 1e-5f;
        double ax = a.X, az = a.Z, dx = (double)b.X - a.X, dz = (double)b.Z - a.Z;
        // The path's part within each row's band (its depth grown by the margin) runs between the band's edges
        // clipped to the path's own depth; x follows z along the path.
        var flatInDepth = Math.Abs(dz) < 1e-12;
        var slope = flatInDepth ? 0.0 : dx / dz;
        double pathNear = Math.Min(az, az + dz), pathFar = Math.Max(az, az + dz);
        for (var z = z0; z <= z1; z++)
        {
            var lo = z == 0 ? double.NegativeInfinity : _originZ + (double)z * _activeCell - grow;
            var hi = z == _cellsZ - 1 ? double.PositiveInfinity : _originZ + (z + 1.0) * _activeCell + grow;
            double xa, xb;
            if (flatInDepth)
            {
                if (az < lo || az > hi)
                {
                    (first[z - z0], last[z - z0]) = (int.MaxValue, int.MinValue);
                    continue;
                }
                (xa, xb) = (ax, ax + dx);
            }
            else
            {
                var near = lo > pathNear ? lo : pathNear;
                var far = hi < pathFar ? hi : pathFar;
                if (near > far)
                {
                    (first[z - z0], last[z - z0]) = (int.MaxValue, int.MinValue);
                    continue;
                }
                (xa, xb) = (ax + (near - az) * slope, ax + (far - az) * slope);
            }
            if (xa > xb) (xa, xb) = (xb, xa);
            first[z - z0] = Math.Max(x0, BandColumn((float)(xa - grow)));
            last[z - z0] = Math.Min(x1, BandColumn((float)(xb + grow)));
        }

        ref var bounds = ref MemoryMarshal.GetArrayDataReference(_cellBounds);
        ref var bodies = ref MemoryMarshal.GetArrayDataReference(_cellBodies);
        var starts = _cellStart;
        var shapes = _shapes;
        var cellsX = _cellsX;
        // Every copy is tested against the whole box and the line alike, so a body is rejected or kept alike in
        // each cell it is in. The line test: the box (by its centre and its half diagonal on the ground) farther
        // from the path's line on the ground than the radius cannot be met; a nearly vertical cast skips it.
        var flat = MathF.Sqrt((float)(dx * dx + dz * dz));
        var useLine = flat > 1e-3f;
        float nx = useLine ? (float)(-dz / flat) : 0f, nz = useLine ? (float)(dx / flat) : 0f;
        var lineOffset = nx * a.X + nz * a.Z;
        var lineReach = (float)grow;
        // A sphere is tested against the path itself, from its bounds alone: the distance from its centre to the
        // segment, with the same slack as the band (and the height in it).
        var segment = b - a;
        var segmentLength2 = segment.LengthSquared();
        var inverseLength2 = segmentLength2 > 0f ? 1f / segmentLength2 : 0f;
        var segmentReach = radius + 1e-3f + (scale + MathF.Abs(a.Y) + MathF.Abs(b.Y)) * 1e-5f;
        const float Inf = float.PositiveInfinity;
        var above = Vector256.Create(max.X, max.Z, Inf, Inf, max.Y, Inf, float.NaN, float.NaN);
        var below = Vector256.Create(-Inf, -Inf, min.X, min.Z, -Inf, min.Y, float.NaN, float.NaN);
        // Eight copies at a time are first held against the path by their centres and radii alone, with a wider
        // slack than the test below: a copy it drops is one that test would drop too, so the survivors (a few of a
        // row's copies) meet the same tests in the same order as every copy would.
        var laneA = (X: Vector256.Create(a.X), Y: Vector256.Create(a.Y), Z: Vector256.Create(a.Z));
        var laneSegment = (X: Vector256.Create(segment.X), Y: Vector256.Create(segment.Y), Z: Vector256.Create(segment.Z));
        var laneInverse = Vector256.Create(inverseLength2);
        var laneSlack = Vector256.Create(segmentReach + 1e-3f + (scale + MathF.Abs(a.Y) + MathF.Abs(b.Y) + MathF.Sqrt(segmentLength2)) * 1e-5f);
        ref var laneX = ref MemoryMarshal.GetArrayDataReference(_laneX);
        ref var laneY = ref MemoryMarshal.GetArrayDataReference(_laneY);
        ref var laneZ = ref MemoryMarshal.GetArrayDataReference(_laneZ);
        ref var laneRadius = ref MemoryMarshal.GetArrayDataReference(_laneRadius);
        ref var laneEntity = ref MemoryMarshal.GetArrayDataReference(_laneEntity);
        // A short list of bodies to leave out (a bullet's recent hits, which a long sweep meets again and again)
        // is dropped here by entity; a longer one is left to the visitor's own test.
        var listed = visit.ListedCount;
        if (listed > MaxListedLanes) listed = 0;
        Span<long> listedKeys = stackalloc long[listed];
        for (var i = 0; i < listed; i++) listedKeys[i] = visit.ListedKey(i);
        Debug.Assert(_laneX.Length >= _cellBounds.Length + Lanes);
        for (var z = z0; z <= z1; z++)
        {
            int from = first[z - z0], to = last[z - z0];
            if (from > to || !RowMayMatch(z, from, to, filter)) continue;
            var end = starts[z * cellsX + to + 1];
            for (var block = starts[z * cellsX + from]; block < end; block += Lanes)
            {
                var vx = Vector256.LoadUnsafe(ref laneX, (nuint)block) - laneA.X;
                var vy = Vector256.LoadUnsafe(ref laneY, (nuint)block) - laneA.Y;
                var vz = Vector256.LoadUnsafe(ref laneZ, (nuint)block) - laneA.Z;
                var along = (vx * laneSegment.X + vy * laneSegment.Y + vz * laneSegment.Z) * laneInverse;
                along = Vector256.Min(Vector256.Max(along, Vector256<float>.Zero), Vector256<float>.One);
                var ex = vx - laneSegment.X * along;
                var ey = vy - laneSegment.Y * along;
                var ez = vz - laneSegment.Z * along;
                var reachLanes = Vector256.LoadUnsafe(ref laneRadius, (nuint)block) + laneSlack;
                // Rejected only when surely beyond reach: NaN lanes go on, as the test below lets them.
                var beyond = Vector256.GreaterThan(ex * ex + ey * ey + ez * ez, reachLanes * reachLanes).ExtractMostSignificantBits();
                var near = ~beyond & (end - block >= Lanes ? 0xFFu : (1u << (end - block)) - 1);
                if (listed > 0 && near != 0)
                {
                    var low = Vector256.LoadUnsafe(ref laneEntity, (nuint)block);
                    var high = Vector256.LoadUnsafe(ref laneEntity, (nuint)block + 4);
                    foreach (var listedKey in listedKeys)
                    {
                        var key = Vector256.Create(listedKey);
                        near &= ~(Vector256.Equals(low, key).ExtractMostSignificantBits() | Vector256.Equals(high, key).ExtractMostSignificantBits() << 4);
                    }
                }
                for (; near != 0; near &= near - 1)
                {
                    var k = block + BitOperations.TrailingZeroCount(near);
                    ref readonly var item = ref Unsafe.Add(ref bounds, k);
                    // A copy outside its body's first column is reported only from the row's first band column (see
                    // IsFirstVisit); told by its tag alone, before any geometry.
                    if ((item.Tag & CellBounds.FirstColumn) == 0 && (item.Tag & CellBounds.ColumnMask) != from) continue;
                    var lanes = Vector256.LoadUnsafe(ref Unsafe.As<CellBounds, float>(ref Unsafe.AsRef(in item)));
                    if ((Vector256.GreaterThan(lanes, above) | Vector256.LessThan(lanes, below)) != Vector256<float>.Zero) continue;
                    if ((item.Tag & CellBounds.Sphere) != 0)
                    {
                        var centre = new Vector3(item.MinX + item.MaxX, item.MinY + item.MaxY, item.MinZ + item.MaxZ) * 0.5f;
                        var v = centre - a;
                        var t = Math.Clamp(Vector3.Dot(v, segment) * inverseLength2, 0f, 1f);
                        var reach = (item.MaxX - item.MinX) * 0.5f + segmentReach;
                        if ((v - segment * t).LengthSquared() > reach * reach) continue;
                    }
                    else if (useLine)
                    {
                        float hx = (item.MaxX - item.MinX) * 0.5f, hz = (item.MaxZ - item.MinZ) * 0.5f;
                        // hx + hz bounds the half diagonal from above without a square root.
                        var across = nx * (item.MinX + hx) + nz * (item.MinZ + hz) - lineOffset;
                        if (MathF.Abs(across) > lineReach + hx + hz) continue;
                    }
                    ref readonly var body = ref Unsafe.Add(ref bodies, k);
                    if ((filter.BelongsTo & body.CollidesWith) == 0 || (filter.CollidesWith & body.BelongsTo) == 0) continue;
                    if (!IsFirstVisit(item, z, z0, from, first, last)) continue;
                    visit.Visit(in item, in body, shapes);
                }
            }
        }
    }

    /// <summary>
    /// Whether this copy of a body sits in the first cell of the band that the body covers (rows in order, then
    /// columns): each body is reported once, from there.
    /// </summary>
    bool IsFirstVisit(in CellBounds item, int z, int z0, int from, ReadOnlySpan<int> first, ReadOnlySpan<int> last)
    {
        var tag = item.Tag;
        const int Both = CellBounds.FirstColumn | CellBounds.FirstRow;
        if ((tag & Both) == Both) return true;
        var x = tag & CellBounds.ColumnMask;
        if ((tag & CellBounds.FirstColumn) == 0 && x != from) return false;
        if ((tag & CellBounds.FirstRow) != 0) return true;
        int minX = _minCellX[item.Index], maxX = _maxCellX[item.Index];
        for (var r = Math.Max(_minCellZ[item.Index], z0); r < z; r++)
            if (first[r - z0] <= maxX && last[r - z0] >= minX) return false;
        return true;
    }

    void Consider<TVisitor>(int i, Vector3 min, Vector3 max, in CollisionFilter filter, ref TVisitor visit) where TVisitor : struct, IShapeVisitor
    {
        ref readonly var s = ref _shapes[i];
        if (s.Max.X < min.X || s.Min.X > max.X || s.Max.Y < min.Y || s.Min.Y > max.Y || s.Max.Z < min.Z || s.Min.Z > max.Z) return;
        if (!CollisionFilter.IsCollisionEnabled(filter, s.Filter)) return;
        visit.Visit(CellBounds.From(s, i), CellBody.From(s), _shapes);
    }

    // What rejection reads of each filed copy, loaded whole as one vector.
    [StructLayout(LayoutKind.Sequential)]
    internal struct CellBounds
    {
        public const int ColumnMask = 0xFFFF, FirstColumn = 1 << 16, FirstRow = 1 << 17, Sphere = 1 << 18;

        public float MinX, MinZ, MaxX, MaxZ, MinY, MaxY;
        public int Index;
        /// <summary>The column this copy is filed in, whether that is the body's first column and its first row, and whether the body is a sphere.</summary>
        public int Tag;

        public readonly Vector3 Min => new(MinX, MinY, MinZ);
        public readonly Vector3 Max => new(MaxX, MaxY, MaxZ);

        public static CellBounds From(in WorldShape s, int index) => new()
        {
            MinX = s.Min.X, MinZ = s.Min.Z, MaxX = s.Max.X, MaxZ = s.Max.Z, MinY = s.Min.Y, MaxY = s.Max.Y,
            Index = index, Tag = FirstColumn | FirstRow | (s.Kind == ColliderKind.Sphere ? Sphere : 0),
        };
    }

    // What is read only once a copy's box meets the query.
    internal struct CellBody
    {
        public Entity Entity;
        public uint BelongsTo, CollidesWith;
        public bool IsSphere;

        public static CellBody From(in WorldShape s) => new()
        {
            Entity = s.Entity, BelongsTo = s.Filter.BelongsTo, CollidesWith = s.Filter.CollidesWith,
            IsSphere = s.Kind == ColliderKind.Sphere,
        };
    }

    interface IShapeVisitor
    {
        void Visit(in CellBounds item, in CellBody body, WorldShape[] shapes);

        /// <summary>How many bodies <see cref="ListedKey"/> names: each would be left out by <see cref="Visit"/> whatever its shape.</summary>
        int ListedCount { get; }

        /// <summary>The <see cref="EntityKey"/> of the <paramref name="i"/>-th body left out.</summary>
        long ListedKey(int i);
    }

    const int MaxListedLanes = 32;

    static long EntityKey(Entity e) => (long)((uint)e.Index | (ulong)(uint)e.Version << 32);

    // ---- overlap sphere ----

    /// <summary>
    /// Appends one hit per body whose surface lies within <paramref name="radius"/> of <paramref name="center"/>,
    /// ordered by entity. A zero, negative or non-finite radius or centre finds nothing.
    /// </summary>
    public bool OverlapSphere(Vector3 center, float radius, List<DistanceHit> hits, in CollisionFilter filter)
    {
        if (!(radius > 0f) || !float.IsFinite(radius) || !IsFinite(center) || !MayMatch(filter)) return false;
        var first = hits.Count;
        var visitor = new OverlapVisitor(center, radius, hits);
        ForEachCandidate(center - new Vector3(radius), center + new Vector3(radius), filter, ref visitor);
        SortByEntity(hits, first);
        return hits.Count > first;
    }

    /// <summary>The sphere a cell's bounds hold and its offset from a query sphere's centre; false when the two do not
    /// reach each other. Every sphere query measures with this, so they find the same points and distances.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool SphereInReach(in CellBounds item, Vector3 center, float radius, out Vector3 sphereCentre, out float sphereRadius,
        out Vector3 offset, out float d2)
    {
        sphereCentre = (item.Min + item.Max) * 0.5f;
        sphereRadius = (item.Max.X - item.Min.X) * 0.5f;
        offset = center - sphereCentre;
        var reach = radius + sphereRadius;
        d2 = offset.LengthSquared();
        return !(d2 > reach * reach);   // NaN goes on to the exact test, as it always did
    }

    struct OverlapVisitor(Vector3 center, float radius, List<DistanceHit> hits) : IShapeVisitor
    {
        public readonly int ListedCount => 0;

        public readonly long ListedKey(int i) => 0;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Visit(in CellBounds item, in CellBody body, WorldShape[] shapes)
        {
            if (body.IsSphere)
            {
                // The common case (creatures, bullets), answered from the cell's copy of the bounds.
                if (!SphereInReach(item, center, radius, out var sphereCentre, out var sphereRadius, out var offset, out var d2)) return;
                var len = MathF.Sqrt(d2);
                var n = len > 1e-7f ? offset / len : Vector3.UnitY;
                hits.Add(new DistanceHit { Entity = body.Entity, Position = sphereCentre + n * sphereRadius, SurfaceNormal = n, Distance = len - sphereRadius });
                return;
            }
            ref readonly var shape = ref shapes[item.Index];
            var d = ShapeGeometry.Closest(shape, center, out var point, out var normal);
            if (d > radius) return;
            hits.Add(new DistanceHit { Entity = shape.Entity, Position = point, SurfaceNormal = normal, Distance = d });
        }
    }

    // ---- rays ----

    /// <summary>The closest hit of the ray from <paramref name="start"/> to <paramref name="end"/>; ties go to the lower entity.</summary>
    public bool CastRay(Vector3 start, Vector3 end, in CollisionFilter filter, out RaycastHit hit)
    {
        if (!MayMatch(filter))
        {
            hit = default;
            return false;
        }
        var visitor = CastVisitor<SkipNone>.Segment(start, end, closest: true);
        if (visitor.Valid) ForEachCandidateAlong(start, end, 0f, filter, ref visitor);
        hit = visitor.Best.ToRay();
        return visitor.Found;
    }

    /// <summary>Appends every body the ray meets, nearest first (equal fractions by entity).</summary>
    public bool CastRay(Vector3 start, Vector3 end, in CollisionFilter filter, List<RaycastHit> allHits)
    {
        if (!MayMatch(filter)) return false;
        var first = allHits.Count;
        var visitor = CastVisitor<SkipNone>.Segment(start, end, closest: false);
        visitor.Rays = allHits;
        if (!visitor.Valid) return false;
        ForEachCandidateAlong(start, end, 0f, filter, ref visitor);
        SortByFraction(allHits, first);
        return allHits.Count > first;
    }

    // ---- sphere casts ----

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along <paramref name="direction"/>
    /// (normalised here) for <paramref name="maxDistance"/>; the first contact. Zero or non-finite input finds nothing.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, in CollisionFilter filter, out ColliderCastHit hit)
    {
        hit = default;
        if (!MayMatch(filter)) return false;
        if (!CastVisitor<SkipNone>.Sweep(origin, radius, direction, maxDistance, closest: true, default, out var visitor, out var end)) return false;
        ForEachCandidateAlong(origin, end, radius, filter, ref visitor);
        hit = visitor.Best;
        return visitor.Found;
    }

    /// <summary>Appends every contact of the swept sphere, one per body, nearest first.</summary>
    public bool SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, List<ColliderCastHit> allHits, in CollisionFilter filter) =>
        SphereCastAll(origin, radius, direction, maxDistance, allHits, filter, default(SkipNone));

    /// <summary>
    /// As <see cref="SphereCastAll(Vector3, float, Vector3, float, List{ColliderCastHit}, in CollisionFilter)"/>, less the
    /// bodies <paramref name="skip"/> names: they are left out before the exact test, and the other hits are the same.
    /// </summary>
    public bool SphereCastAll<TSkip>(Vector3 origin, float radius, Vector3 direction, float maxDistance, List<ColliderCastHit> allHits,
        in CollisionFilter filter, TSkip skip) where TSkip : struct, IBodySkip
    {
        if (!MayMatch(filter)) return false;
        if (!CastVisitor<TSkip>.Sweep(origin, radius, direction, maxDistance, closest: false, skip, out var visitor, out var end)) return false;
        var first = allHits.Count;
        visitor.All = allHits;
        ForEachCandidateAlong(origin, end, radius, filter, ref visitor);
        SortByFraction(allHits, first);
        return allHits.Count > first;
    }

    // The box a cast sweeps, grown a little: the end point and the bounds are rounded to float, the casts are not.
    static Vector3 QueryMin(Vector3 a, Vector3 b, float radius) => Grow(Vector3.Min(a, b), -(radius + 1e-4f));

    static Vector3 QueryMax(Vector3 a, Vector3 b, float radius) => Grow(Vector3.Max(a, b), radius + 1e-4f);

    static Vector3 Grow(Vector3 v, float by) => v + new Vector3(by) + Vector3.Abs(v) * (by < 0f ? -1e-6f : 1e-6f);

    struct CastVisitor<TSkip> : IShapeVisitor where TSkip : struct, IBodySkip
    {
        D3 _start, _dir;
        double _length, _radius, _bestT;
        bool _closest;
        TSkip _skip;
        // The cast in single precision, for passing over spheres it stays clear of before the exact test.
        Vector3 _roughStart, _roughDir;
        float _roughLength, _roughReach;
        public ColliderCastHit Best;
        public List<RaycastHit>? Rays;
        public List<ColliderCastHit>? All;
        public bool Found;
        public bool Valid;

        public static CastVisitor<TSkip> Segment(Vector3 start, Vector3 end, bool closest)
        {
            var visitor = new CastVisitor<TSkip> { _start = D3.From(start), _closest = closest };
            var d = D3.From(end) - visitor._start;
            visitor._length = d.Length();
            visitor.Valid = IsFinite(start) && double.IsFinite(visitor._length) && visitor._length > 1e-7;
            visitor._dir = visitor._length > 1e-7 ? d / visitor._length : new D3(0.0, 1.0, 0.0);
            visitor.SetRough(start, end);
            return visitor;
        }

        /// <summary>The cast of a sphere; <paramref name="end"/> (rounded) only bounds the candidates.</summary>
        public static bool Sweep(Vector3 origin, float radius, Vector3 direction, float maxDistance, bool closest, TSkip skip,
            out CastVisitor<TSkip> visitor, out Vector3 end)
        {
            visitor = default;
            end = default;
            if (!(radius > 0f) || !float.IsFinite(radius) || !(maxDistance >= 0f) || !float.IsFinite(maxDistance) || !IsFinite(origin)) return false;
            var d = D3.From(direction);
            var len = d.Length();
            if (!(len > 1e-6) || !double.IsFinite(len)) return false;
            visitor = new CastVisitor<TSkip>
            {
                _start = D3.From(origin), _dir = d / len, _length = maxDistance, _radius = radius, _closest = closest, _skip = skip, Valid = true,
            };
            end = (visitor._start + visitor._dir * maxDistance).ToVector();
            visitor.SetRough(origin, end);
            return true;
        }

        // The slack covers the rounding of the float arithmetic below and of the sphere's bounds (both grow with
        // the coordinates), with the margin the band of cells keeps.
        void SetRough(Vector3 start, Vector3 end)
        {
            _roughStart = start;
            _roughDir = _dir.ToVector();
            _roughLength = (float)_length;
            var scale = MathF.Max(MathF.Max(MathF.Abs(start.X), MathF.Abs(start.Z)), MathF.Max(MathF.Abs(end.X), MathF.Abs(end.Z)))
                + MathF.Abs(start.Y) + MathF.Abs(end.Y) + _roughLength;
            _roughReach = (float)_radius + 1e-3f + scale * 1e-5f;
        }

        /// <summary>Whether the cast passes near enough the sphere filed as <paramref name="item"/> for the exact test to be worth it.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        readonly bool MayTouchSphere(in CellBounds item)
        {
            var centre = new Vector3(item.MinX + item.MaxX, item.MinY + item.MaxY, item.MinZ + item.MaxZ) * 0.5f;
            var reach = (item.MaxX - item.MinX) * 0.5f + _roughReach;
            var v = centre - _roughStart;
            var t = Math.Clamp(Vector3.Dot(v, _roughDir), 0f, _roughLength);
            return (v - _roughDir * t).LengthSquared() <= reach * reach;
        }

        public readonly int ListedCount => _skip.ListedCount;

        public readonly long ListedKey(int i) => EntityKey(_skip.ListedAt(i));

        public void Visit(in CellBounds item, in CellBody body, WorldShape[] shapes)
        {
            // Most candidates of a long cast pass beside it; a sphere's own bounds tell so without its shape.
            if (body.IsSphere && !MayTouchSphere(item)) return;
            if (_skip.Skips(body.Entity)) return;
            ref readonly var shape = ref shapes[item.Index];
            if (!ShapeGeometry.Cast(shape, _start, _dir, _length, _radius, out var t, out var castNormal)) return;
            var fraction = _length > 1e-7 ? (float)Math.Clamp(t / _length, 0.0, 1.0) : 0f;
            D3 point, normal;
            if (t == 0.0)
            {
                // Starts touching: the contact is the surface point nearest the start.
                ShapeGeometry.Closest(shape, _start, out point, out normal);
            }
            else
            {
                var centre = _start + _dir * t;
                normal = castNormal;
                point = _radius > 0.0 ? ShapeSurface(shape, centre, castNormal) : centre;
            }
            var hit = new ColliderCastHit { Entity = shape.Entity, Position = point.ToVector(), SurfaceNormal = normal.ToVector(), Fraction = fraction };
            if (!_closest)
            {
                if (Rays is not null) Rays.Add(hit.ToRay());
                else All!.Add(hit);
                return;
            }
            // Compared unrounded: two contacts a float fraction apart on a long cast are still told apart.
            if (!Found || t < _bestT || (t == _bestT && Before(hit.Entity, Best.Entity)))
            {
                Best = hit;
                _bestT = t;
                Found = true;
            }
        }

        readonly D3 ShapeSurface(in WorldShape shape, D3 centre, D3 castNormal)
        {
            ShapeGeometry.Closest(shape, centre, out var point, out _);
            return double.IsFinite(point.X) ? point : centre - castNormal * _radius;
        }
    }

    // No body is left out.
    struct SkipNone : IBodySkip
    {
        public readonly bool Skips(Entity entity) => false;

        public readonly int ListedCount => 0;

        public readonly Entity ListedAt(int i) => default;
    }

    static bool Before(Entity a, Entity b) => a.Index < b.Index || (a.Index == b.Index && a.Version < b.Version);

    static void SortByEntity(List<DistanceHit> hits, int first)
    {
        // Few hits per query: insertion sort allocates nothing and keeps equal entities in found order.
        var span = CollectionsMarshal.AsSpan(hits)[first..];
        for (var i = 1; i < span.Length; i++)
        {
            var item = span[i];
            var j = i - 1;
            while (j >= 0 && Before(item.Entity, span[j].Entity)) { span[j + 1] = span[j]; j--; }
            span[j + 1] = item;
        }
    }

    static void SortByFraction<THit>(List<THit> hits, int first) where THit : struct, ICastHit
    {
        var span = CollectionsMarshal.AsSpan(hits)[first..];
        for (var i = 1; i < span.Length; i++)
        {
            var item = span[i];
            var j = i - 1;
            while (j >= 0 && (item.Fraction < span[j].Fraction || (item.Fraction == span[j].Fraction && Before(item.Entity, span[j].Entity))))
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = item;
        }
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>Bodies a query leaves out before its exact test: hits its caller would drop anyway (a bullet's creatures it may not hit again yet).</summary>
public interface IBodySkip
{
    /// <summary>True when no hit on <paramref name="entity"/> is wanted.</summary>
    bool Skips(Entity entity);

    /// <summary>
    /// How many entities <see cref="ListedAt"/> names, all of which <see cref="Skips"/> leaves out: a long cast drops
    /// them in bulk before any other test. Zero when the skip is no list.
    /// </summary>
    int ListedCount { get; }

    /// <summary>The <paramref name="i"/>-th listed entity, 0 to <see cref="ListedCount"/> - 1.</summary>
    Entity ListedAt(int i);
}

internal static class CastHitExtensions
{
    public static RaycastHit ToRay(this in ColliderCastHit h) =>
        new() { Entity = h.Entity, Position = h.Position, SurfaceNormal = h.SurfaceNormal, Fraction = h.Fraction };
}
