// Agents sorted into ground-plane cells each step, so that an agent only looks at its neighbourhood. Their ground
// positions and radii are copied in cell order too: the cells of one row of the grid lie next to each other, so a
// neighbourhood is read as a few contiguous runs, one per row, in the same order as cell by cell.
using System.Numerics;

namespace Fray.Engine.Navigation;

internal sealed class AgentGrid
{
    const int MaxCellsPerAxis = 1024;
    int[] _start = new int[2];
    int[] _items = new int[64];
    int[] _fill = new int[2];
    int[] _cellOf = new int[64];
    float[] _x = new float[64], _z = new float[64], _r = new float[64];
    float _cell = 1f, _originX, _originZ;
    int _cellsX, _cellsZ;

    public float MaxRadius { get; private set; }

    public void Build(Vector3[] positions, float[] radii, int count)
    {
        _cellsX = _cellsZ = 0;
        MaxRadius = 0f;
        if (count == 0) return;
        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        for (var i = 0; i < count; i++)
        {
            var p = positions[i];
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
            MaxRadius = MathF.Max(MaxRadius, radii[i]);
        }
        _cell = MathF.Max(MaxRadius * 4f, 0.25f);
        while ((maxX - minX) / _cell >= MaxCellsPerAxis || (maxZ - minZ) / _cell >= MaxCellsPerAxis) _cell *= 2f;
        _originX = minX;
        _originZ = minZ;
        _cellsX = (int)((maxX - minX) / _cell) + 1;
        _cellsZ = (int)((maxZ - minZ) / _cell) + 1;
        var cells = _cellsX * _cellsZ;
        if (_start.Length < cells + 1) _start = new int[Math.Max(cells + 1, _start.Length * 2)];
        if (_fill.Length < cells) _fill = new int[Math.Max(cells, _fill.Length * 2)];
        if (_items.Length < count)
        {
            var size = Math.Max(count, _items.Length * 2);
            _items = new int[size];
            _x = new float[size];
            _z = new float[size];
            _r = new float[size];
            _cellOf = new int[size];
        }
        Array.Clear(_start, 0, cells + 1);
        // Each agent's cell is worked out once and kept for the placing below.
        for (var i = 0; i < count; i++)
        {
            var c = Cell(positions[i]);
            _cellOf[i] = c;
            _start[c + 1]++;
        }
        for (var c = 0; c < cells; c++) _start[c + 1] += _start[c];
        Array.Copy(_start, _fill, cells);
        for (var i = 0; i < count; i++)
        {
            var k = _fill[_cellOf[i]]++;
            _items[k] = i;
            var p = positions[i];
            _x[k] = p.X;
            _z[k] = p.Z;
            _r[k] = radii[i];
        }
    }

    /// <summary>The rows of cells within <paramref name="reach"/> of a point: each row is one run of the cell-ordered arrays.</summary>
    public Rows Near(Vector3 p, float reach) => _cellsX == 0 ? new Rows(this, 0, -1, 0, -1) : new Rows(this, CellX(p.X - reach), CellX(p.X + reach), CellZ(p.Z - reach), CellZ(p.Z + reach));

    public readonly ref struct Rows(AgentGrid grid, int x0, int x1, int z0, int z1)
    {
        public int First => z0;
        public int Last => z1;
        /// <summary>The run of row <paramref name="z"/>: items <c>[start, end)</c>.</summary>
        public void Run(int z, out int start, out int end)
        {
            start = grid._start[x0 + z * grid._cellsX];
            end = grid._start[x1 + 1 + z * grid._cellsX];
        }
        public ReadOnlySpan<int> Items => grid._items;
        public ReadOnlySpan<float> X => grid._x;
        public ReadOnlySpan<float> Z => grid._z;
        public ReadOnlySpan<float> Radii => grid._r;
    }

    int Cell(Vector3 p) => CellX(p.X) + CellZ(p.Z) * _cellsX;
    int CellX(float x) => Math.Clamp((int)((x - _originX) / _cell), 0, _cellsX - 1);
    int CellZ(float z) => Math.Clamp((int)((z - _originZ) / _cell), 0, _cellsZ - 1);
}
