// Text in two fonts (Arabic or Chinese words with Latin digits) alternates atlases glyph by glyph, and each switch
// is a draw call of its own. Quads that cover none of the same pixels may be drawn in any order without changing the
// picture, so a quad may join the last run of its texture when nothing drawn since that run overlaps it. Where quads
// do overlap, the later one is still drawn over the earlier.
namespace Fray.Engine.Backend;

/// <summary>
/// Groups the screen quads of one batch (between clips and world passes) into runs of one texture, keeping the order
/// of every two quads that overlap. Quads are added in draw order; <see cref="Order"/> gives the order to draw them in.
/// </summary>
public sealed class FlatRunOrder
{
    // How many runs back a quad looks for its texture: bounds the cost of a long alternation.
    const int LookBack = 32;

    int[] _texture = new int[256], _next = new int[256], _order = new int[256];
    ScreenRect[] _bounds = new ScreenRect[256];
    Run[] _runs = new Run[64];
    int _count, _runCount;

    struct Run
    {
        public int Texture, First, Last;
        public ScreenRect Bounds;
    }

    /// <summary>Quads added since the last <see cref="Clear"/>.</summary>
    public int Count => _count;

    /// <summary>Runs the quads added so far make (one draw call each).</summary>
    public int Runs => _runCount;

    /// <summary>Forgets the quads added.</summary>
    public void Clear() => _count = _runCount = 0;

    /// <summary>
    /// The next quad in draw order, on the texture, covering at most the bounds (in screen pixels; a bound that is not
    /// finite overlaps everything).
    /// </summary>
    public void Add(int texture, in ScreenRect bounds)
    {
        if (_count == _texture.Length)
        {
            Array.Resize(ref _texture, _count * 2);
            Array.Resize(ref _next, _count * 2);
            Array.Resize(ref _order, _count * 2);
            Array.Resize(ref _bounds, _count * 2);
        }
        var i = _count++;
        var box = Finite(bounds) ? bounds : new ScreenRect(float.MinValue / 4, float.MinValue / 4, float.MaxValue / 2, float.MaxValue / 2);
        _texture[i] = texture;
        _bounds[i] = box;
        _next[i] = -1;
        var target = -1;
        for (int r = _runCount - 1, stop = Math.Max(0, _runCount - LookBack); r >= stop; r--)
        {
            if (_runs[r].Texture == texture)
            {
                target = r;
                break;
            }
            if (Covers(r, box)) break;
        }
        if (target < 0)
        {
            if (_runCount == _runs.Length) Array.Resize(ref _runs, _runCount * 2);
            _runs[_runCount++] = new Run { Texture = texture, First = i, Last = i, Bounds = box };
            return;
        }
        ref var run = ref _runs[target];
        _next[run.Last] = i;
        run.Last = i;
        run.Bounds = Union(run.Bounds, box);
    }

    /// <summary>The indices of the quads added (0 for the first), in the order to draw them: run by run.</summary>
    public ReadOnlySpan<int> Order()
    {
        var n = 0;
        for (var r = 0; r < _runCount; r++)
            for (var i = _runs[r].First; i >= 0; i = _next[i]) _order[n++] = i;
        return _order.AsSpan(0, n);
    }

    // Whether a quad of the run shares pixels with the box.
    bool Covers(int run, in ScreenRect box)
    {
        if (!Overlaps(_runs[run].Bounds, box)) return false;
        for (var i = _runs[run].First; i >= 0; i = _next[i])
            if (Overlaps(_bounds[i], box)) return true;
        return false;
    }

    static bool Finite(in ScreenRect r) =>
        float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Width) && float.IsFinite(r.Height) && r.Width >= 0 && r.Height >= 0;

    // Edges that touch count as overlapping: a pixel on the seam may be shaded by both.
    static bool Overlaps(in ScreenRect a, in ScreenRect b) =>
        a.X <= b.X + b.Width && b.X <= a.X + a.Width && a.Y <= b.Y + b.Height && b.Y <= a.Y + a.Height;

    static ScreenRect Union(in ScreenRect a, in ScreenRect b)
    {
        float x = MathF.Min(a.X, b.X), y = MathF.Min(a.Y, b.Y);
        return new ScreenRect(x, y, MathF.Max(a.X + a.Width, b.X + b.Width) - x, MathF.Max(a.Y + a.Height, b.Y + b.Height) - y);
    }
}
