// Arabic letter joining, string to string: each base letter becomes its isolated, final, initial or medial
// presentation form from its neighbours' joining classes, lam followed by an alef becomes one lam-alef ligature,
// marks (harakat) and digits are kept and nothing is reordered. Right-to-left reordering is the caller's.
using System.Text;

namespace Fray.Engine.Ui;

public static class ArabicShaper
{
    enum Joining : byte { None, Right, Dual, Causing, Transparent }

    // Letter -> first presentation form (isolated) and how many forms follow in the order isolated, final,
    // initial, medial (2: right-joining, 4: dual-joining).
    static readonly Dictionary<char, (char Isolated, byte Forms)> Forms = Build();

    static Dictionary<char, (char, byte)> Build()
    {
        var d = new Dictionary<char, (char, byte)>
        {
            ['\u0621'] = ('\uFE80', 1), ['\u0622'] = ('\uFE81', 2), ['\u0623'] = ('\uFE83', 2), ['\u0624'] = ('\uFE85', 2),
            ['\u0625'] = ('\uFE87', 2), ['\u0626'] = ('\uFE89', 4), ['\u0627'] = ('\uFE8D', 2), ['\u0628'] = ('\uFE8F', 4),
            ['\u0629'] = ('\uFE93', 2), ['\u062A'] = ('\uFE95', 4), ['\u062B'] = ('\uFE99', 4), ['\u062C'] = ('\uFE9D', 4),
            ['\u062D'] = ('\uFEA1', 4), ['\u062E'] = ('\uFEA5', 4), ['\u062F'] = ('\uFEA9', 2), ['\u0630'] = ('\uFEAB', 2),
            ['\u0631'] = ('\uFEAD', 2), ['\u0632'] = ('\uFEAF', 2), ['\u0633'] = ('\uFEB1', 4), ['\u0634'] = ('\uFEB5', 4),
            ['\u0635'] = ('\uFEB9', 4), ['\u0636'] = ('\uFEBD', 4), ['\u0637'] = ('\uFEC1', 4), ['\u0638'] = ('\uFEC5', 4),
            ['\u0639'] = ('\uFEC9', 4), ['\u063A'] = ('\uFECD', 4), ['\u0641'] = ('\uFED1', 4), ['\u0642'] = ('\uFED5', 4),
            ['\u0643'] = ('\uFED9', 4), ['\u0644'] = ('\uFEDD', 4), ['\u0645'] = ('\uFEE1', 4), ['\u0646'] = ('\uFEE5', 4),
            ['\u0647'] = ('\uFEE9', 4), ['\u0648'] = ('\uFEED', 2), ['\u0649'] = ('\uFEEF', 2), ['\u064A'] = ('\uFEF1', 4),
            // Persian and Urdu letters (presentation forms A).
            ['\u0671'] = ('\uFB50', 2), ['\u0679'] = ('\uFB66', 4), ['\u067E'] = ('\uFB56', 4), ['\u0686'] = ('\uFB7A', 4),
            ['\u0688'] = ('\uFB88', 2), ['\u0691'] = ('\uFB8C', 2), ['\u0698'] = ('\uFB8A', 2), ['\u06A9'] = ('\uFB8E', 4),
            ['\u06AF'] = ('\uFB92', 4), ['\u06BA'] = ('\uFB9E', 2), ['\u06BE'] = ('\uFBAA', 4), ['\u06C1'] = ('\uFBA6', 4),
            ['\u06CC'] = ('\uFBFC', 4), ['\u06D2'] = ('\uFBAE', 2),
        };
        return d;
    }

    static Joining JoiningOf(char c)
    {
        if (Forms.TryGetValue(c, out var f)) return f.Forms switch { 4 => Joining.Dual, 2 => Joining.Right, _ => Joining.None };
        if (c == '\u0640') return Joining.Causing; // tatweel
        if (c is >= '\u064B' and <= '\u065F' or '\u0670' or >= '\u0610' and <= '\u061A' or >= '\u06D6' and <= '\u06DC'
            or >= '\u06DF' and <= '\u06E4' or '\u06E7' or '\u06E8' or >= '\u06EA' and <= '\u06ED') return Joining.Transparent;
        if (c is '\u200D') return Joining.Causing;
        return Joining.None;
    }

    static bool JoinsToNext(Joining j) => j is Joining.Dual or Joining.Causing;
    static bool JoinsToPrevious(Joining j) => j is Joining.Dual or Joining.Right or Joining.Causing;

    static char LamAlef(char alef) => alef switch
    {
        '\u0622' => '\uFEF5', '\u0623' => '\uFEF7', '\u0625' => '\uFEF9', '\u0627' => '\uFEFB', _ => '\0',
    };

    /// <summary>The text with its Arabic letters in their joined presentation forms; null gives "".</summary>
    public static string Shape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            var j = JoiningOf(c);
            if (j is Joining.None or Joining.Transparent or Joining.Causing || !Forms.TryGetValue(c, out var forms))
            {
                sb.Append(c);
                continue;
            }
            var prev = Neighbour(text, i, -1);
            var joinPrev = prev >= 0 && JoinsToNext(JoiningOf(text[prev]));
            var next = Neighbour(text, i, +1);
            if (c == '\u0644' && next >= 0 && LamAlef(text[next]) is var lig and not '\0')
            {
                // Lam-alef: one ligature for both letters, final when the lam joins its previous letter. Marks
                // between the two are kept after the ligature.
                sb.Append((char)(lig + (joinPrev ? 1 : 0)));
                for (var k = i + 1; k < next; k++) sb.Append(text[k]);
                i = next;
                continue;
            }
            var joinNext = j == Joining.Dual && next >= 0 && JoinsToPrevious(JoiningOf(text[next]));
            var form = forms.Forms switch
            {
                4 => joinPrev && joinNext ? 3 : joinPrev ? 1 : joinNext ? 2 : 0,
                2 => joinPrev ? 1 : 0,
                _ => 0,
            };
            sb.Append((char)(forms.Isolated + form));
        }
        return sb.ToString();
    }

    // The nearest letter before or after, skipping marks; -1 when there is none.
    static int Neighbour(string text, int i, int step)
    {
        for (var k = i + step; k >= 0 && k < text.Length; k += step)
            if (JoiningOf(text[k]) != Joining.Transparent) return k;
        return -1;
    }
}
