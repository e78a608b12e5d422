// The look of the on-screen sticks, drawn here rather than shipped: a ring for the stick's reach and a round knob
// that follows the finger. White, soft-edged, so each stick's images tint them.
using System.Numerics;
using Fray.Engine.Ui;

namespace Fray;

public static class StickArt
{
    const int Size = 128;

    static byte[]? _ring, _knob;

    /// <summary>A ring a tenth of its radius thick over a faint disc.</summary>
    public static UiTexture Ring() => UiTexture.FromPixels(Size, Size, _ring ??= Draw(static r => Band(r, 0.86f, 1f) + 0.12f * Band(r, 0f, 0.86f)));

    /// <summary>A filled disc with a slightly brighter rim.</summary>
    public static UiTexture Knob() => UiTexture.FromPixels(Size, Size, _knob ??= Draw(static r => Band(r, 0f, 1f) * (r > 0.8f ? 1f : 0.8f)));

    public static Sprite KnobSprite() => new("stick knob", Knob(), new UiRect(0, 0, Size, Size));

    // Coverage of the band between two radii (fractions of the half size), one pixel of soft edge on each side.
    static float Band(float r, float inner, float outer)
    {
        const float edge = 2f / Size;
        var a = inner <= 0f ? 1f : Math.Clamp((r - inner) / edge + 0.5f, 0f, 1f);
        var b = Math.Clamp((outer - r) / edge + 0.5f, 0f, 1f);
        return a * b;
    }

    static byte[] Draw(Func<float, float> alpha)
    {
        var pixels = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                var d = new Vector2(x + 0.5f - Size / 2f, y + 0.5f - Size / 2f).Length() / (Size / 2f);
                var i = (y * Size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(Math.Clamp(alpha(d), 0f, 1f) * 255f);
            }
        return pixels;
    }
}
