/*
 * Compares ArabicShaper.Shape with HarfBuzz by turning both results into a string of glyph ids.
 * The theory shapes a case, looks the characters up in the font's cmap and reverses them, while
 * HarfBuzz(text) starts hb-shape on the same font file and rewrites its output to the same layout.
 * FontPath feeds both sides, so the ids refer to one font. The attribute decides beforehand
 * whether the theory runs at all.
 */
using System.Diagnostics;
using Fray.Engine.Ui;

namespace Fray.Engine.Tests.Ui;

// The shaper against HarfBuzz (Debian's hb-shape) with the game's Arabic font: for every case the glyphs our
// presentation forms map to through the font's cmap, in visual order, are the glyphs HarfBuzz picks.
public class ArabicShaperHarfBuzzTests
{
    /// <summary>
    /// The first string serves the failure message; the second is the text in logical order, first
    /// letter first.
    /// </summary>
    public static readonly TheoryData<string, string> Cases = new()
    {
        { "beh alone", "\u0628" },
        { "beh initial, medial, final", "\u0628\u0628\u0628" },
        { "alef joins only to the right", "\u0628\u0627\u0628" },
        { "dal does not join forward", "\u062F\u0628" },
        { "a word", "\u0645\u0631\u062D\u0628\u0627" },
        { "a sentence", "\u0643\u064A\u0641 \u062D\u0627\u0644\u0643" },
        { "zero-width non-joiner breaks the join", "\u0628\u200C\u0628" },
        { "non-joiner after a medial", "\u0628\u0628\u200C\u0628\u0628" },
        { "zero-width joiner joins", "\u0628\u200D" },
        { "noon ghunna alone", "\u06BA" },
        { "noon ghunna final", "\u0628\u06BA" },
        { "noon ghunna initial", "\u06BA\u0628" },
        { "noon ghunna medial", "\u0628\u06BA\u0628" },
        { "lam-alef", "\u0644\u0627" },
        { "lam-alef final", "\u0628\u0644\u0627" },
        { "lam-alef madda, hamza above and below", "\u0644\u0622 \u0644\u0623 \u0644\u0625" },
        { "lam-alef then a letter", "\u0633\u0644\u0627\u0645" },
        { "lam-alef maksura final (on)", "\u0639\u0644\u0649" },
        { "lam-alef maksura isolated", "\u0644\u0649" },
        { "lam-alef maksura after a beh", "\u0628\u0644\u0649" },
        { "lam with a medial alef maksura makes no ligature", "\u0644\u0649\u0628" },
        { "lam-alef maksura with a mark between", "\u0644\u064E\u0649" },
        { "alef maksura final", "\u0628\u0649" },
        { "a mark between letters", "\u0628\u064E\u0628" },
        { "tatweel", "\u0628\u0640\u0628" },
        { "hamza joins neither way", "\u0628\u0621\u0628" },
        { "teh marbuta", "\u0645\u062F\u0631\u0633\u0629" },
        { "Persian keheh, gaf, yeh", "\u06A9\u062A\u0627\u0628 \u06AF\u0644 \u06CC\u06A9" },
        { "peh, tcheh, jeh", "\u067E\u0686\u0698\u0628" },
        { "Arabic-Indic digits", "\u0628 \u0661\u0662" },
    };

    [HarfBuzzTheory]
    [MemberData(nameof(Cases))]
    public void GlyphsAreHarfBuzzs(string name, string text)
    {
        var cmap = FontFile.ReadMetrics(File.ReadAllBytes(FontPath))!.GlyphOfCodepoint;
        // Shape keeps logical order while hb-shape lists right-to-left text from the left, hence
        // the Reverse: three behs leave Shape as initial, medial, final and are compared as final,
        // medial, initial. A character the cmap lacks becomes glyph 0 instead of throwing.
        var ours = ArabicShaper.Shape(text)
            .Where(c => c is not ('\u200C' or '\u200D'))
            .Select(c => cmap.GetValueOrDefault(c))
            .Reverse();
        Assert.True(string.Join(" ", ours) == HarfBuzz(text), $"{name}: ours [{string.Join(" ", ours)}], HarfBuzz [{HarfBuzz(text)}]");
    }

    // Glyph ids in visual order, with the zero-width controls removed as the drawing drops them.
    static string HarfBuzz(string text)
    {
        var start = new ProcessStartInfo("hb-shape") { RedirectStandardOutput = true, UseShellExecute = false };
        // These switches leave bare numeric ids in the output, such as [12|34], which the last
        // line turns into "12 34". ArgumentList keeps a case with a space in it as one argument.
        foreach (var a in new[] { "--no-glyph-names", "--no-positions", "--no-clusters", "--remove-default-ignorables", "--direction=rtl", "--script=arab", FontPath, text })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Read to the end before waiting: a child blocked on a full pipe would not exit.
        var output = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return output.Trim('[', ']').Replace('|', ' ');
    }

    static readonly string FontPath = FindFont();

    static string FindFont()
    {
        // Climbs from the test binaries' folder until a parent holds the font, so the working
        // directory does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "content", "Assets", "Content", "Fonts", "NotoSansArabic-Regular.ttf");
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("No Arabic font above " + AppContext.BaseDirectory);
    }

    // Skips, saying why, where HarfBuzz's command-line shaper is not installed.
    sealed class HarfBuzzTheoryAttribute : TheoryAttribute
    {
        public HarfBuzzTheoryAttribute()
        {
            // An unset PATH becomes one empty entry, which the length test drops before it is
            // combined into a relative path.
            var found = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
                .Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "hb-shape")));
            if (!found) Skip = "hb-shape is not installed (Debian package libharfbuzz-bin)";
        }
    }
}
