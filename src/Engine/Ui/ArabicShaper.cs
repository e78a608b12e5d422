// Arabic letter joining, string to string: each base letter becomes its final, initial or medial presentation
// form from its neighbours' joining types (an isolated letter stays the base letter, whose glyph is the one a
// full shaper draws), lam followed by an alef becomes one lam-alef ligature and lam followed by an alef maksura
// that ends the join the lam-alef-maksura ligature, marks (harakat) and digits are kept and nothing is
// reordered. Right-to-left reordering is the caller's. The joining types are Unicode's (ArabicShaping) for the
// Arabic, Arabic Supplement and Arabic Extended-A blocks, with the zero-width non-joiner breaking a join and the
// joiner making one; a letter without a presentation form for its position keeps its base code point, but it
// still joins its neighbours. Checked glyph for glyph against HarfBuzz with the game's Arabic font.
using System.Text;

namespace Fray.Engine.Ui;

/// <summary>
/// Joins Arabic letters into their presentation forms and ligatures, string to string; reordering is the caller's.
/// </summary>
public static class ArabicShaper
{
    internal enum Joining : byte { None, Right, Dual, Causing, Transparent }

    // Explicit joining types by range; everything else in the blocks is non-joining unless it is a mark.
    static readonly (char First, char Last, Joining Type)[] Ranges =
    [
        ('\u0620', '\u0620', Joining.Dual),
        ('\u0622', '\u0625', Joining.Right), ('\u0626', '\u0626', Joining.Dual), ('\u0627', '\u0627', Joining.Right),
        ('\u0628', '\u0628', Joining.Dual), ('\u0629', '\u0629', Joining.Right), ('\u062A', '\u062E', Joining.Dual),
        ('\u062F', '\u0632', Joining.Right), ('\u0633', '\u063F', Joining.Dual), ('\u0640', '\u0640', Joining.Causing),
        ('\u0641', '\u0647', Joining.Dual), ('\u0648', '\u0648', Joining.Right), ('\u0649', '\u064A', Joining.Dual),
        ('\u066E', '\u066F', Joining.Dual), ('\u0671', '\u0673', Joining.Right), ('\u0675', '\u0677', Joining.Right),
        ('\u0678', '\u0687', Joining.Dual), ('\u0688', '\u0699', Joining.Right), ('\u069A', '\u06BF', Joining.Dual),
        ('\u06C0', '\u06C0', Joining.Right), ('\u06C1', '\u06C2', Joining.Dual), ('\u06C3', '\u06CB', Joining.Right),
        ('\u06CC', '\u06CC', Joining.Dual), ('\u06CD', '\u06CD', Joining.Right), ('\u06CE', '\u06CE', Joining.Dual),
        ('\u06CF', '\u06CF', Joining.Right), ('\u06D0', '\u06D1', Joining.Dual), ('\u06D2', '\u06D3', Joining.Right),
        ('\u06D5', '\u06D5', Joining.Right), ('\u06EE', '\u06EF', Joining.Right), ('\u06FA', '\u06FC', Joining.Dual),
        ('\u06FF', '\u06FF', Joining.Dual),
        // Arabic Supplement.
        ('\u0750', '\u0758', Joining.Dual), ('\u0759', '\u075B', Joining.Right), ('\u075C', '\u076A', Joining.Dual),
        ('\u076B', '\u076C', Joining.Right), ('\u076D', '\u0770', Joining.Dual), ('\u0771', '\u0771', Joining.Right),
        ('\u0772', '\u0772', Joining.Dual), ('\u0773', '\u0774', Joining.Right), ('\u0775', '\u0777', Joining.Dual),
        ('\u0778', '\u0779', Joining.Right), ('\u077A', '\u077F', Joining.Dual),
        // Arabic Extended-A.
        ('\u08A0', '\u08A9', Joining.Dual), ('\u08AA', '\u08AC', Joining.Right), ('\u08AE', '\u08AE', Joining.Right),
        ('\u08AF', '\u08B0', Joining.Dual), ('\u08B1', '\u08B2', Joining.Right), ('\u08B3', '\u08B8', Joining.Dual),
        ('\u08B9', '\u08B9', Joining.Right), ('\u08BA', '\u08C8', Joining.Dual),
        ('\u200C', '\u200C', Joining.None), ('\u200D', '\u200D', Joining.Causing),
    ];

    // Letter -> presentation forms (isolated, final, initial, medial); '\0' where Unicode encodes none.
    static readonly Dictionary<char, (char Isolated, char Final, char Initial, char Medial)> Forms = BuildForms();

    static Dictionary<char, (char, char, char, char)> BuildForms()
    {
        var d = new Dictionary<char, (char, char, char, char)>();
        // Presentation forms B: consecutive runs of two (right-joining) or four (dual-joining) forms.
        (char Letter, char First, int Count)[] b =
        [
            ('\u0621', '\uFE80', 1), ('\u0622', '\uFE81', 2), ('\u0623', '\uFE83', 2), ('\u0624', '\uFE85', 2),
            ('\u0625', '\uFE87', 2), ('\u0626', '\uFE89', 4), ('\u0627', '\uFE8D', 2), ('\u0628', '\uFE8F', 4),
            ('\u0629', '\uFE93', 2), ('\u062A', '\uFE95', 4), ('\u062B', '\uFE99', 4), ('\u062C', '\uFE9D', 4),
            ('\u062D', '\uFEA1', 4), ('\u062E', '\uFEA5', 4), ('\u062F', '\uFEA9', 2), ('\u0630', '\uFEAB', 2),
            ('\u0631', '\uFEAD', 2), ('\u0632', '\uFEAF', 2), ('\u0633', '\uFEB1', 4), ('\u0634', '\uFEB5', 4),
            ('\u0635', '\uFEB9', 4), ('\u0636', '\uFEBD', 4), ('\u0637', '\uFEC1', 4), ('\u0638', '\uFEC5', 4),
            ('\u0639', '\uFEC9', 4), ('\u063A', '\uFECD', 4), ('\u0641', '\uFED1', 4), ('\u0642', '\uFED5', 4),
            ('\u0643', '\uFED9', 4), ('\u0644', '\uFEDD', 4), ('\u0645', '\uFEE1', 4), ('\u0646', '\uFEE5', 4),
            ('\u0647', '\uFEE9', 4), ('\u0648', '\uFEED', 2), ('\u0649', '\uFEEF', 2), ('\u064A', '\uFEF1', 4),
            // Presentation forms A.
            ('\u0671', '\uFB50', 2), ('\u067B', '\uFB52', 4), ('\u067E', '\uFB56', 4), ('\u0680', '\uFB5A', 4),
            ('\u067A', '\uFB5E', 4), ('\u067F', '\uFB62', 4), ('\u0679', '\uFB66', 4), ('\u06A4', '\uFB6A', 4),
            ('\u06A6', '\uFB6E', 4), ('\u0684', '\uFB72', 4), ('\u0683', '\uFB76', 4), ('\u0686', '\uFB7A', 4),
            ('\u0687', '\uFB7E', 4), ('\u068D', '\uFB82', 2), ('\u068C', '\uFB84', 2), ('\u068E', '\uFB86', 2),
            ('\u0688', '\uFB88', 2), ('\u0698', '\uFB8A', 2), ('\u0691', '\uFB8C', 2), ('\u06A9', '\uFB8E', 4),
            ('\u06AF', '\uFB92', 4), ('\u06B3', '\uFB96', 4), ('\u06B1', '\uFB9A', 4), ('\u06BA', '\uFB9E', 2),
            ('\u06BB', '\uFBA0', 4), ('\u06C0', '\uFBA4', 2), ('\u06C1', '\uFBA6', 4), ('\u06BE', '\uFBAA', 4),
            ('\u06D2', '\uFBAE', 2), ('\u06D3', '\uFBB0', 2), ('\u06AD', '\uFBD3', 4), ('\u06C7', '\uFBD7', 2),
            ('\u06C6', '\uFBD9', 2), ('\u06C8', '\uFBDB', 2), ('\u0677', '\uFBDD', 1), ('\u06CB', '\uFBDE', 2),
            ('\u06C5', '\uFBE0', 2), ('\u06C9', '\uFBE2', 2), ('\u06D0', '\uFBE4', 4), ('\u06CC', '\uFBFC', 4),
        ];
        foreach (var (letter, first, count) in b)
            d[letter] = (first, count >= 2 ? (char)(first + 1) : '\0', count == 4 ? (char)(first + 2) : '\0', count == 4 ? (char)(first + 3) : '\0');
        // Alef maksura joins both ways; its initial and medial forms sit apart from the others.
        d['\u0649'] = ('\uFEEF', '\uFEF0', '\uFBE8', '\uFBE9');
        return d;
    }

    /// <summary>The Unicode joining type of a character (marks and most format characters are transparent).</summary>
    internal static Joining JoiningOf(char c)
    {
        if (c < '\u0600') return Joining.None;
        foreach (var (first, last, type) in Ranges)
        {
            if (c < first) break;
            if (c <= last) return type;
        }
        if (c == '\u200D') return Joining.Causing;
        // Marks and format characters (apart from the prepended number signs, which stand alone).
        var category = char.GetUnicodeCategory(c);
        if (category is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.EnclosingMark)
            return Joining.Transparent;
        if (category == System.Globalization.UnicodeCategory.Format && c is not (>= '\u0600' and <= '\u0605') and not '\u06DD' and not '\u08E2')
            return Joining.Transparent;
        return Joining.None;
    }

    static bool JoinsToNext(Joining j) => j is Joining.Dual or Joining.Causing;
    static bool JoinsToPrevious(Joining j) => j is Joining.Dual or Joining.Right or Joining.Causing;

    static char LamAlef(char alef) => alef switch
    {
        '\u0622' => '\uFEF5',
        '\u0623' => '\uFEF7',
        '\u0625' => '\uFEF9',
        '\u0627' => '\uFEFB',
        _ => '\0',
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
            if (j is not (Joining.Dual or Joining.Right) && !Forms.ContainsKey(c))
            {
                sb.Append(c);
                continue;
            }
            var prev = Neighbour(text, i, -1);
            var joinPrev = j != Joining.None && prev >= 0 && JoinsToNext(JoiningOf(text[prev]));
            var next = Neighbour(text, i, +1);
            if (c == '\u0644' && next >= 0 && text[next] == '\u0649' && !JoinsForward(text, next))
            {
                // Lam-alef maksura, when the maksura ends the join (a medial maksura stays a letter of its own).
                sb.Append(joinPrev ? '\uFC86' : '\uFC43');
                for (var k = i + 1; k < next; k++) sb.Append(text[k]);
                i = next;
                continue;
            }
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
            if (!Forms.TryGetValue(c, out var forms))
            {
                sb.Append(c);
                continue;
            }
            var form = joinPrev && joinNext ? forms.Medial : joinPrev ? forms.Final : joinNext ? forms.Initial : c;
            sb.Append(form != '\0' ? form : c);
        }
        return sb.ToString();
    }

    // Whether the dual-joining letter at i joins the letter after it.
    static bool JoinsForward(string text, int i)
    {
        var next = Neighbour(text, i, +1);
        return JoiningOf(text[i]) == Joining.Dual && next >= 0 && JoinsToPrevious(JoiningOf(text[next]));
    }

    // The nearest letter before or after, skipping marks; -1 when there is none.
    static int Neighbour(string text, int i, int step)
    {
        for (var k = i + step; k >= 0 && k < text.Length; k += step)
            if (JoiningOf(text[k]) != Joining.Transparent) return k;
        return -1;
    }
}
