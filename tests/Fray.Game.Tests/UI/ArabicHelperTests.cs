using Fray.Engine.Diagnostics;

namespace Fray.Game.Tests.UI;

// Letters: b = beh, t = teh, th = theh, j = jeem (base letters: the reordering never shapes).
[Collection(ArabicTagsCollection.Name)]
public sealed class ArabicHelperTests : IDisposable
{
    const string B = "\u0628", T = "\u062A", Th = "\u062B", J = "\u062C";

    public void Dispose() => ArabicHelper.ResetTags();

    public static TheoryData<string, int[], string> Lines => new()
    {
        // Brackets around an Arabic word are mirrored and stay around it; the Latin runs swap sides, each with the
        // space that parts it from the Arabic word still between them.
        { "(" + B + T + ")", [4], "(" + T + B + ")" },
        { "x (" + B + T + ") y", [8], "y (" + T + B + ") x" },
        // Tags on one line: the start tag still comes first.
        { "<b>" + B + T + "</b>", [9], "<b>" + T + B + "</b>" },
        { "<b>" + B + T + "</b> ok", [12], "ok <b>" + T + B + "</b>" },
        { "<color=#ff0000><b>" + B + T + "</b></color>", [33], "<color=#ff0000><b>" + T + B + "</b></color>" },
        { "<i>x<b>" + B + "</b></i>", [16], "<i><b>" + B + "</b></i><i>x</i>" },
        // A tag open across lines is closed at the end of the first and opened again on the second.
        { "<b>" + B + T + "\n" + Th + J + "</b>", [6, 6], "<b>" + T + B + "</b>\n<b>" + J + Th + "</b>" },
        // The line-end number rule: the full stop goes before the number; not with a space before the stop.
        { "12. " + B + T, [6], T + B + " .12" },
        { "12 . " + B + T, [7], T + B + " 12 ." },
        // Text without Arabic letters keeps its order.
        { "abc def", [7], "abc def" },
        // A bracket pair wrapped over two lines still reads right to left on both; a paragraph without Arabic
        // letters keeps its brackets as they are.
        { B + " (" + T + " 3). " + J, [5, 6], T + ") " + B + "\n" + J + " .(3" },
        { B + "\n(3).", [2, 4], B + "\n(3)." },
    };

    [Theory, MemberData(nameof(Lines))]
    public void ReverseLaysLinesOutRightToLeft(string text, int[] lengths, string expected) =>
        Assert.Equal(expected, ArabicHelper.Reverse(text, lengths, true));

    // The spaces between an Arabic run and a number or a Latin run stay between them, in both copies.
    public static TheoryData<bool, string, string> Gaps => new()
    {
        { false, B + T + "  100%", "100%  " + T + B },
        { true, B + T + "  100%", "100%  " + T + B },
        { false, "3. Squad  [X] (" + B + T + ")", "(" + T + B + ") 3. Squad  [X]" },
        { true, "3. Squad  [X] (" + B + T + ")", "(" + T + B + ") 3. Squad  [X]" },
        { true, B + " 12 " + T, T + " 12 " + B },
        { false, B + " 12 " + T, T + " 12 " + B },
    };

    [Theory, MemberData(nameof(Gaps))]
    public void SpacesStayBetweenTheRunsTheyPart(bool textTool, string text, string expected) =>
        Assert.Equal(expected, textTool ? ArabicTextTool.Reverse(text, [text.Length], true) : ArabicHelper.Reverse(text, [text.Length], true));

    // Brackets and the punctuation after them, as the line reads right to left: the opening bracket stays on the
    // right of what it holds and the closing one on its left (each drawn mirrored), a full stop that ends the
    // sentence lands at its left end. The same in both copies.
    public static TheoryData<string, string> Brackets => new()
    {
        // The squad help: "... (until 3). ..." with a number before the closing bracket.
        { B + " (" + T + " 3). " + J, J + " .(3 " + T + ") " + B },
        { B + T + " (" + Th + J + " 3).", ".(3 " + J + Th + ") " + T + B },
        { B + " (" + T + " 3)", "(3 " + T + ") " + B },
        // Around a number, mid-line and before a full stop.
        { B + " (3) " + T, T + " (3) " + B },
        { B + " (3).", ".(3) " + B },
        // Mixed Arabic and Latin inside.
        { B + " (abc " + T + ") " + J, J + " (" + T + " abc) " + B },
        { B + " [" + T + " x2]", "[x2 " + T + "] " + B },
        // A Latin word in brackets, after Arabic and after Latin.
        { B + " (abc) " + T, T + " (abc) " + B },
        { B + " (abc).", ".(abc) " + B },
        { "Go (abc) " + B, B + " Go (abc)" },
        // A number ending an Arabic sentence keeps the full stop at the far end; a decimal point stays inside.
        { B + T + " 12.", ".12 " + T + B },
        { B + " 1.5 " + T, T + " 1.5 " + B },
        // Nested pairs and a bold word inside.
        { B + " (" + T + " [3])", "([3] " + T + ") " + B },
        { B + " (<b>" + T + "</b> 3).", ".(3 <b>" + T + "</b>) " + B },
    };

    [Theory, MemberData(nameof(Brackets))]
    public void BracketsAndTheirPunctuationReadRightToLeft(string text, string expected)
    {
        Assert.Equal(expected, ArabicHelper.Reverse(text, [text.Length], true));
        Assert.Equal(expected, ArabicTextTool.Reverse(text, [text.Length], true));
    }

    // Noncharacters from outside are kept as they came: the layout marks brackets with them while it works.
    [Fact]
    public void NoncharactersInTheTextSurviveTheLayout()
    {
        var text = B + " (" + T + " 3)\uFDD0\uFDD1.";
        var result = ArabicHelper.Reverse(text, [text.Length], true);
        Assert.Equal(1, result.Count(c => c == '\uFDD0'));
        Assert.Equal(1, result.Count(c => c == '\uFDD1'));
    }

    [Fact]
    public void EmptyTextOrNoLengthsGiveEmpty()
    {
        Assert.Equal("", ArabicHelper.Reverse("", [3], true));
        Assert.Equal("", ArabicHelper.Reverse(B, [], true));
        Assert.Equal("", ArabicHelper.ReverseOnly(null));
    }

    [Fact]
    public void ALengthPastTheEndIsCutAndLogged()
    {
        using var log = Log.Capture();
        Assert.Equal("abcde\nfg", ArabicHelper.Reverse("abcdefg", [5, 5], true));
        Assert.True(log.Contains(LogLevel.Error, "[ArabicTool]length is big:5 text.Length:2 text total: 7"));
    }

    [Fact]
    public void HelloAfterArabicMovesItsFullStopOnlyInTheTextTool()
    {
        var text = B + T + " Hello.";
        Assert.Equal(".Hello " + T + B, ArabicTextTool.Reverse(text, [text.Length], true));
        Assert.Equal("Hello. " + T + B, ArabicHelper.Reverse(text, [text.Length], true));
    }

    [Fact]
    public void ConvertJoinsArabicAndKeepsOtherTextAsItIs()
    {
        Assert.Equal("abc <b>1</b>", ArabicHelper.Convert("abc <b>1</b>"));
        Assert.Equal("", ArabicHelper.Convert(null));
        Assert.Equal("<b>\uFE91\uFE96</b> 12", ArabicHelper.Convert("<b>" + B + T + "</b> 12"));
    }

    [Fact]
    public void ReverseOnlyTakesLinesFromBreaksOrFromNumbers()
    {
        Assert.Equal(T + B + "\n" + J + Th, ArabicHelper.ReverseOnly(B + T + "\n" + Th + J));
        // "x" is no number: an empty first line.
        Assert.Equal("\n" + T + B, ArabicHelper.ReverseOnly(B + T, "x|2"));
    }

    [Fact]
    public void CustomTagsAreAddedOnceAndKeptNested()
    {
        using var log = Log.Capture();
        Assert.True(ArabicHelper.AddCustomTag("<u>", "</u>"));
        Assert.False(ArabicHelper.AddCustomTag("<u>", "</u>"));
        Assert.True(log.Contains(LogLevel.Error, "[ArabicTool]The end tag already exist."));
        Assert.False(ArabicHelper.AddCustomTag("u>", "</w>"));
        Assert.True(log.Contains(LogLevel.Error, "[ArabicTool]Wrong tag style."));
        Assert.False(ArabicHelper.AddCustomTag("<b", "</bb>"));
        Assert.True(log.Contains(LogLevel.Error, "[ArabicTool]The start tag already exist."));
        Assert.Equal("<u>" + T + B + "</u>", ArabicHelper.Reverse("<u>" + B + T + "</u>", [9], true));
        // The other copy does not know the new kind.
        Assert.False(ArabicTextTool.FindNextTag("<u>", 0, out _, out _));
    }

    [Theory]
    [InlineData("a<x>b<size=20>c", 0, TagType.TAG_TYPE_START, 5, 9, "<size=20>", "</size>")]
    [InlineData("</color>", 0, TagType.TAG_TYPE_END, 0, 8, "<color=", "</color>")]
    [InlineData("<b>x</b>", 1, TagType.TAG_TYPE_END, 4, 4, "<b>", "</b>")]
    public void FindNextTagFindsKnownTags(string text, int from, TagType type, int pos, int len, string start, string end)
    {
        Assert.True(ArabicHelper.FindNextTag(text, from, out var tag, out var found));
        Assert.Equal((type, pos, len, start, end), (found, tag.pos, tag.len, tag.start, tag.end));
    }

    [Theory]
    [InlineData("<b")]
    [InlineData("<x>y")]
    [InlineData("")]
    public void FindNextTagWithoutATag(string text) => Assert.False(ArabicHelper.FindNextTag(text, 0, out _, out _));

    // Random mixes of Arabic, Latin, digits, spaces, brackets and nested tags, broken into lines between tokens
    // (where the text generator breaks): nothing throws and every line keeps its tags balanced and nested.
    [Fact]
    public void RandomMixedTextNeverThrowsAndKeepsEveryLineBalanced()
    {
        using var log = Log.Capture();
        var random = new Random(20);
        for (var run = 0; run < 3000; run++)
        {
            var tokens = new List<string>();
            Generate(random, tokens, 0);
            var text = string.Concat(tokens);
            var lengths = RandomLines(random, tokens);
            foreach (var result in new[]
                     {
                         ArabicHelper.Reverse(text, lengths, true), ArabicTextTool.Reverse(text, lengths, true),
                         ArabicHelper.ReverseOnly(ArabicHelper.Convert(text)),
                     })
                foreach (var line in result.Split('\n'))
                    Assert.True(Balanced(line), $"unbalanced line '{line}' of '{text}' [{string.Join(",", lengths)}] => '{result}'");
        }
        // Stray angle brackets may break tags; they must still never throw.
        const string Stray = "<>()[]: .\"'" + B + T + "ab1<b></b><i>";
        for (var run = 0; run < 2000; run++)
        {
            var chars = new char[random.Next(0, 24)];
            for (var i = 0; i < chars.Length; i++) chars[i] = Stray[random.Next(Stray.Length)];
            var text = new string(chars);
            ArabicHelper.Reverse(text, [random.Next(-2, 30), random.Next(0, 30)], true);
            ArabicTextTool.Reverse(ArabicTextTool.Convert(text), [text.Length], true);
        }
    }

    static readonly string[] Plain = [B, T, Th, J, "\u0644\u0627", "\u064E", "a", "bc", " ", "  ", "1", "23", "(", ")", "[", "]", "{", "}", ":", ".", "!", "\"", "'"];
    static readonly (string Start, string End)[] Tags = [("<b>", "</b>"), ("<i>", "</i>"), ("<size=20>", "</size>"), ("<color=#ff0000>", "</color>")];

    static void Generate(Random random, List<string> tokens, int depth)
    {
        var count = random.Next(1, 7);
        for (var i = 0; i < count; i++)
        {
            var roll = random.Next(10);
            if (roll < 2 && depth < 3)
            {
                var (start, end) = Tags[random.Next(Tags.Length)];
                tokens.Add(start);
                Generate(random, tokens, depth + 1);
                tokens.Add(end);
            }
            else if (roll == 2 && tokens.Count > 0 && tokens[^1] != "\n") tokens.Add("\n");
            else tokens.Add(Plain[random.Next(Plain.Length)]);
        }
    }

    static List<int> RandomLines(Random random, List<string> tokens)
    {
        var lengths = new List<int>();
        var current = 0;
        for (var i = 0; i < tokens.Count; i++)
        {
            current += tokens[i].Length;
            // The generator always breaks after a line break, and never leaves one alone on a line (a lone line
            // break is kept as it is, so its line would hold the break itself).
            var nextIsBreak = i + 1 < tokens.Count && tokens[i + 1] == "\n";
            if (tokens[i] == "\n" || (!nextIsBreak && random.Next(4) == 0)) { lengths.Add(current); current = 0; }
        }
        lengths.Add(current);
        return lengths;
    }

    static bool Balanced(string line)
    {
        var open = new Stack<string>();
        var pos = 0;
        while (ArabicHelper.FindNextTag(line, pos, out var tag, out var type))
        {
            pos = tag.pos + tag.len;
            if (type == TagType.TAG_TYPE_START) open.Push(tag.end);
            else if (open.Count == 0 || open.Pop() != tag.end) return false;
        }
        return open.Count == 0;
    }
}

[CollectionDefinition(Name)]
public sealed class ArabicTagsCollection
{
    public const string Name = "Arabic tag lists";
}
