// Agents sorted into ground-plane cells each step, so that an agent only looks at its neighbourhood.
using System.Numerics;

namespace Fray.Engine.Navigation;

internal sealed class AgentGrid
{
    const int MaxCellsPerAxis = 1024;
    int[] _start = new int[2];
    int[] _items = new int[64];
    int[] _fill = new int[2];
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
        if (_items.Length < count) _items = new int[Math.Max(count, _items.Length * 2)];
        Array.Clear(_start, 0, cells + 1);
        for (var i = 0; i < count; i++) _start[Cell(positions[i]) + 1]++;
        for (var c = 0; c < cells; c++) _start[c + 1] += _start[c];
        Array.Copy(_start, _fill, cells);
        for (var i = 0; i < count; i++) _items[_fill[Cell(positions[i])]++] = i;
    }

    int Cell(Vector3 p) => CellX(p.X) + CellZ(p.Z) * _cellsX;
    int CellX(float x) => Math.Clamp((int)((x - _originX) / _cell), 0, _cellsX - 1);
    int CellZ(float z) => Math.Clamp((int)((z - _originZ) / _cell), 0, _cellsZ - 1);

    public NearEnumerable Near(Vector3 p, float reach) => new(this, p, reach);

    public readonly struct NearEnumerable(AgentGrid grid, Vector3 p, float reach)
    {
        public NearEnumerator GetEnumerator() => new(grid, p, reach);
    }

    public struct NearEnumerator
    {
        readonly AgentGrid _grid;
        readonly int _x0, _x1, _z1;
        int _x, _z, _k, _end;

        public NearEnumerator(AgentGrid grid, Vector3 p, float reach)
        {
            _grid = grid;
            if (grid._cellsX == 0)
            {
                _x0 = _x1 = _z1 = _x = _z = 0;
                _k = _end = 0;
                _z = 1;
                return;
            }
            _x0 = grid.CellX(p.X - reach);
            _x1 = grid.CellX(p.X + reach);
            _z = grid.CellZ(p.Z - reach);
            _z1 = grid.CellZ(p.Z + reach);
            _x = _x0 - 1;
            _k = _end = 0;
        }

        public readonly int Current => _grid._items[_k - 1];

        public bool MoveNext()
        {
            while (_k >= _end)
            {
                if (_z > _z1) return false;
                _x++;
                if (_x > _x1)
                {
                    _x = _x0;
                    _z++;
                    if (_z > _z1) return false;
                }
                var c = _x + _z * _grid._cellsX;
                _k = _grid._start[c];
                _end = _grid._start[c + 1];
            }
            _k++;
            return true;
        }
    }
}
