using Fray.Engine.Ui;

namespace Fray.Engine.Tests.Ui;

public class ArabicShaperTests
{
    [Theory]
    [InlineData("\u0628", "\u0628")]                          // beh alone: the base letter is the isolated glyph
    [InlineData("\u0628\u0628\u0628", "\uFE91\uFE92\uFE90")]  // initial, medial, final
    [InlineData("\u0628\u0627\u0628", "\uFE91\uFE8E\u0628")]  // alef joins only to the right: the next beh is isolated
    [InlineData("\u062F\u0628", "\u062F\u0628")]              // dal does not join forward
    [InlineData("\u0644\u0627", "\uFEFB")]                    // lam-alef ligature
    [InlineData("\u0628\u0644\u0627", "\uFE91\uFEFC")]        // ... final after a joining letter
    [InlineData("\u0644\u0623", "\uFEF7")]                    // lam with alef hamza above
    [InlineData("\u0628\u064E\u0628", "\uFE91\u064E\uFE90")]  // a mark between letters is kept and skipped for joining
    [InlineData("\u0628 \u0628", "\u0628 \u0628")]            // a space breaks the joining
    [InlineData("\u0628\u0640\u0628", "\uFE91\u0640\uFE90")]  // tatweel joins both ways
    [InlineData("\u0628 12 \u0661\u0662", "\u0628 12 \u0661\u0662")] // digits kept, no reordering
    [InlineData("abc", "abc")]
    [InlineData("\u06A9\u062A\u0627\u0628", "\uFB90\uFE98\uFE8E\u0628")] // keheh (Persian) initial
    [InlineData("\u0649\u0628", "\uFBE8\uFE90")]          // alef maksura joins forward too
    [InlineData("\u0628\u0649\u0628", "\uFE91\uFBE9\uFE90")]
    [InlineData("\u0628\u0750\u0628", "\uFE91\u0750\uFE90")] // a Supplement letter without forms still joins
    [InlineData("\u0628\u08AA\u0628", "\uFE91\u08AA\u0628")] // Extended-A reh: joins back only
    [InlineData("\u0628\u0621\u0628", "\u0628\u0621\u0628")] // hamza joins neither way
    [InlineData("\u0628\u061C\u0628", "\uFE91\u061C\uFE90")] // the letter mark is transparent
    [InlineData("\u0628\u200C\u0628", "\u0628\u200C\u0628")] // the non-joiner breaks the join
    [InlineData("\u0628\u06BA", "\uFE91\uFB9F")]          // noon ghunna final
    [InlineData("\u0639\u0644\u0649", "\uFECB\uFC86")]     // lam-alef maksura, final
    [InlineData("\u0644\u0649\u0628", "\uFEDF\uFBE9\uFE90")] // ... not when the maksura joins on
    public void LettersTakeTheirJoinedForms(string input, string expected) =>
        Assert.Equal(Hex(expected), Hex(ArabicShaper.Shape(input)));

    [Fact]
    public void NullAndEmptyGiveEmpty()
    {
        Assert.Equal("", ArabicShaper.Shape(null));
        Assert.Equal("", ArabicShaper.Shape(""));
    }

    // Every form the shaper gives a letter is that letter's compatibility form for the position (the font's
    // presentation-form glyph), and the form count agrees with the letter's joining type.
    [Fact]
    public void EveryFormIsTheLettersPresentationFormInTheArabicFont()
    {
        // Read apart from the shared font library, which other test classes load at the same time.
        var face = FontFace.Create("NotoSansArabic", File.ReadAllBytes(ArabicFontPath()))!;
        const char Beh = '\u0628', Tatweel = '\u0640';
        var missing = new List<string>();
        for (var c = '\u0620'; c <= '\u08FF'; c++)
        {
            if (c is > '\u06FF' and < '\u0750' or > '\u077F' and < '\u08A0') continue;
            var joining = ArabicShaper.JoiningOf(c);
            if (joining is not (ArabicShaper.Joining.Dual or ArabicShaper.Joining.Right)) continue;
            string[] cases = joining == ArabicShaper.Joining.Dual
                ? [c.ToString(), Beh + c.ToString(), c + Beh.ToString(), Beh + c.ToString() + Beh]
                : [c.ToString(), Beh + c.ToString()];
            string[] tags = ["isolated", "final", "initial", "medial"];
            for (var k = 0; k < cases.Length; k++)
            {
                var shaped = ArabicShaper.Shape(cases[k]);
                var form = shaped[k is 1 or 3 ? 1 : 0];
                if (c == '\u0644' || form == c) continue; // lam-alef aside; no encoded form: the base letter stays
                var decomposition = form.ToString().Normalize(System.Text.NormalizationForm.FormKD);
                if (decomposition != c.ToString().Normalize(System.Text.NormalizationForm.FormKD)) missing.Add($"{(int)c:X4} {tags[k]}: {(int)form:X4} is not its form");
                else if (!face.HasGlyph(form)) missing.Add($"{(int)c:X4} {tags[k]}: {(int)form:X4} not in the font");
            }
        }
        Assert.Empty(missing);
        // Tatweel joins both ways without forms of its own.
        Assert.Equal(Hex("\uFE91\u0640"), Hex(ArabicShaper.Shape(Beh + Tatweel.ToString())));
    }

    static string ArabicFontPath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "content", "Assets", "Content", "Fonts", "NotoSansArabic-Regular.ttf");
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("No Arabic font above " + AppContext.BaseDirectory);
    }

    static string Hex(string s) => string.Join(" ", s.Select(c => ((int)c).ToString("X4")));
}
