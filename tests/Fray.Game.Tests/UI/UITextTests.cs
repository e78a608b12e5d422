/*
 * Checks how text components turn an assigned string into the one they store and show: escapes,
 * Arabic joining and reversal, line breaking, alignment and best fit. Layout happens on assignment
 * and depends on the language branch, the flags, the font and the width, so each test sets these
 * first and reads the text back afterwards. The branch and the init flag are static, and are saved
 * before and restored after each test.
 */
using Fray.Engine.Scene;
using Fray.Engine.Ui;

namespace Fray.Game.Tests.UI;

/// <summary>
/// The branch, the init flag and the fixture's input are process-wide, and xUnit does not run
/// classes of one collection in parallel.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class UITextTests : IDisposable
{
    const string B = "\u0628", T = "\u062A", Th = "\u062B", J = "\u062C";
    readonly UiFixture _ui = new();
    /// <summary>
    /// Field initialisers run before the constructor and any test body, so these two hold the
    /// values from before the test changed them.
    /// </summary>
    readonly string? _branch = XGameSetting.LanguageBranch;
    readonly bool _inited = GameInit.Inited;

    public UITextTests() => UiFixture.LoadFonts();

    public void Dispose()
    {
        XGameSetting.LanguageBranch = _branch;
        GameInit.Inited = _inited;
        _ui.Dispose();
    }

    /// <summary>
    /// Leaves the text itself to the caller, because the font, width and flags must be in place
    /// when it is assigned.
    /// </summary>
    UIText Text(float width = 600, float height = 100, bool useArabic = false, bool banArabicLine = false)
    {
        var text = UiFixture.Add<UIText>("Text", _ui.Canvas.Transform, 0, 0, width, height);
        text.FontName = "NotoSansArabic";
        text.FontSize = 30;
        text.useArabic = useArabic;
        text.banArabicLine = banArabicLine;
        return text;
    }

    /// <summary>
    /// Either an Arabic branch or the flag is enough to reorder Arabic letters. The four letters
    /// join to FE91 FE96, space, FE9B FE9E, which reversed gives the stored order. A typed
    /// backslash and n become a real line break, and Latin text keeps its order even with both
    /// switches on.
    /// </summary>
    public static TheoryData<string, string?, bool, string> Texts => new()
    {
        { "a\\nb", "en_US", false, "a\nb" },
        { B + T + " " + Th + J, "en_US", false, B + T + " " + Th + J },
        // Joined, then the whole run reversed.
        { B + T + " " + Th + J, "en_US", true, "\uFE9E\uFE9B \uFE96\uFE91" },
        { B + T + " " + Th + J, "ar_AE", false, "\uFE9E\uFE9B \uFE96\uFE91" },
        { "Hello\\n", "ar_AE", true, "Hello\n" },
    };

    [Theory, MemberData(nameof(Texts))]
    public void TextIsStoredAsLaidOut(string value, string? branch, bool useArabic, string stored)
    {
        XGameSetting.LanguageBranch = branch;
        var text = Text(useArabic: useArabic);
        text.text = value;
        Assert.Equal(stored, text.text);
    }

    [Fact]
    public void LongArabicWrapsIntoReversedLinesUnlessItIsBannedFromLines()
    {
        var words = string.Join(" ", Enumerable.Repeat(B + T + Th, 12));
        var measured = Text(200, 600, useArabic: true);
        measured.text = words;
        var lines = measured.text.Split('\n');
        Assert.True(lines.Length >= 2, measured.text);
        Assert.All(lines, line => Assert.StartsWith("\uFE9A", line.TrimStart())); // every line begins with a final theh
        Assert.Equal(HorizontalWrapMode.Wrap, measured.HorizontalOverflow);

        // With the ban the twelve words stay one line, which must equal a plain join and reversal
        // of the whole source.
        var single = Text(200, 600, useArabic: true, banArabicLine: true);
        single.text = words;
        Assert.DoesNotContain('\n', single.text);
        Assert.Equal(ArabicHelper.ReverseString(ArabicHelper.Convert(words)), single.text);
    }

    // The reordered lines fit the width they were measured for, so none wraps again when shown: the space a
    // line breaks at ends the line before reordering and would stand at its start after it.
    [Fact]
    public void ArabicLinesAreNotWrappedAgainWhenShown()
    {
        const string Help = "اضغط على بطل عليه + لإضافته (حتى 3). اضغط على بطل في الفريق لاختيار سلاحه، واضغط مرة أخرى لإخراجه.";
        // Tries 61 widths, because whether a space falls at the edge of a line depends on the
        // exact width.
        for (var width = 120; width <= 480; width += 6)
        {
            var text = Text(width, 600, useArabic: true);
            text.text = Help;
            Assert.True(text.text.Split('\n').Length == text.CachedTextGenerator.LineCount, $"width {width}: '{text.text}'");
        }
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, true, TextAnchor.UpperRight)]
    [InlineData(TextAnchor.MiddleLeft, true, TextAnchor.MiddleRight)]
    [InlineData(TextAnchor.LowerLeft, true, TextAnchor.LowerRight)]
    [InlineData(TextAnchor.MiddleCenter, true, TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.UpperRight, false, TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.LowerCenter, false, TextAnchor.LowerCenter)]
    public void ArabicAlignmentMirrorsTheLeftAndRightAnchors(TextAnchor before, bool arabic, TextAnchor after)
    {
        var text = Text();
        text.Alignment = before;
        text.SetArabicAlign(arabic);
        Assert.Equal(after, text.Alignment);
        // Once banned, the opposite call must do nothing; without the ban it would move a left or
        // right anchor back to where it started.
        text.banArabicAlign = true;
        text.SetArabicAlign(!arabic);
        Assert.Equal(after, text.Alignment);
    }

    [Theory]
    [InlineData("ja_JP", false)]
    [InlineData("zh_TW", false)]
    [InlineData("en_US", true)]
    public void KanjiFitTurnsBestFitOffForTheCjkBranches(string branch, bool bestFit)
    {
        // The flag and the branch are set before the template is instantiated, because best fit is
        // read straight after. The template asks for best fit in every row, so only the branch can
        // turn it off.
        GameInit.Inited = true;
        XGameSetting.LanguageBranch = branch;
        var template = ObjectTemplate.Parse("t.tpl",
            """{ "name": "T", "transform": "RectTransform", "components": [ { "type": "UIText", "kanjiFit": true, "ResizeTextForBestFit": true } ] }""")!;
        var text = template.Instantiate(_ui.Canvas.Transform).GetComponent<UIText>()!;
        Assert.Equal(bestFit, text.ResizeTextForBestFit);
    }

    [Fact]
    public void SeniorTextKeepsTheSourceAndShowsItsLinesUnwrapped()
    {
        // The component keeps two strings, the source as given and the broken lines it shows.
        // Overflow mode stops the shown lines from being wrapped a second time.
        var senior = UiFixture.Add<SeniorText>("Senior", _ui.Canvas.Transform, 0, 0, 200, 600);
        senior.FontName = "NotoSansArabic";
        senior.FontSize = 30;
        var words = string.Join(" ", Enumerable.Repeat(B + T + Th, 12));
        senior.text = words;
        Assert.Equal(words, senior.GetOrignalText());
        Assert.True(senior.text.Split('\n').Length >= 2);
        Assert.Equal(HorizontalWrapMode.Overflow, senior.HorizontalOverflow);
        var shown = senior.text;
        senior.SetText(words, 400, 400); // the same source: nothing is laid out again
        Assert.Equal(shown, senior.text);
        senior.text = "plain";
        Assert.Equal("plain", senior.text);
        // A null raw text is shown as an empty string.
        senior.SetRawText(null);
        Assert.Equal("", senior.text);
    }
}
