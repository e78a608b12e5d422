// Text lines the script UI places on screen, drawn by the game over the world. A stand-in for the text
// widgets until they exist: it lets the scripts show their title screen. Positions are in interface units
// of the 720-unit-wide reference; x is the line's centre.
using System.Globalization;
using Fray.Engine;

namespace Fray;

public static class ScriptLabels
{
    public readonly record struct Label(string Text, float X, float Y, float Size, Color Color);

    static readonly SortedDictionary<string, Label> Labels = new(StringComparer.Ordinal);

    public static int Count => Labels.Count;

    public static SortedDictionary<string, Label>.ValueCollection All => Labels.Values;

    /// <summary>Places or replaces the line <paramref name="id"/>; colour as "#rrggbb" or "#rrggbbaa".</summary>
    public static void Set(string id, string text, float x, float y, float size, string color)
    {
        if (string.IsNullOrEmpty(id)) return;
        Labels[id] = new Label(text ?? "", x, y, size > 0 && float.IsFinite(size) ? size : 32, ParseColor(color));
    }

    public static bool Has(string id) => Labels.ContainsKey(id);

    public static string? TextOf(string id) => Labels.TryGetValue(id, out var label) ? label.Text : null;

    public static void Remove(string id) => Labels.Remove(id);

    public static void Clear() => Labels.Clear();

    static Color ParseColor(string? text)
    {
        if (text is { Length: 7 or 9 } && text[0] == '#'
            && uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            if (text.Length == 7) v = (v << 8) | 0xFF;
            return Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        }
        return Color.White;
    }
}
