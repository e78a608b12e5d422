// The glyph alphabet of damage numbers: digits 0-9 are indexes 0-9 (the number itself), then "+-./%*",
// 'A'-'Z' and 'a'-'z'. Texts of the damage-number table are turned into glyph indexes here.
using System.Globalization;

namespace Fray;

public static class DamageNumberLetter
{
    const string Symbols = "+-./%*";

    /// <summary>The glyph index of a character of the table texts; digits and any other character throw FormatException.</summary>
    public static int GetIndex(char ch)
    {
        var symbol = Symbols.IndexOf(ch);
        if (symbol >= 0) return 10 + symbol;
        if (ch is >= 'A' and <= 'Z') return 16 + (ch - 'A');
        if (ch is >= 'a' and <= 'z') return 42 + (ch - 'a');
        throw new FormatException(string.Format(CultureInfo.InvariantCulture, "DamageNumberLetter 未定义字符:{0}", ch));
    }

    public static List<int> GetIndexByString(string? text)
    {
        var result = new List<int>(text?.Length ?? 0);
        if (string.IsNullOrEmpty(text)) return result;
        foreach (var ch in text) result.Add(GetIndex(ch));
        return result;
    }
}
