// Turns text holding Arabic into a string that, laid out left to right line by line, reads right to left:
// letters joined, Arabic runs reversed, runs of each line mirrored, brackets of Arabic runs mirrored and the
// rich tags (size, colour, bold, italic) kept well nested on every line. Shared by ArabicTextTool and
// ArabicHelper, which keep one tag list each and differ only in the switches of this class. Positions and
// lengths count UTF-16 units. Nothing here throws to the caller: bad tags are logged and left as they are.
using System.Globalization;
using System.Text;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ui;

namespace Fray;

public enum TagType { TAG_TYPE_UNKNOW = -1, TAG_TYPE_START = 0, TAG_TYPE_END = 1 }

/// <summary>A rich-text tag kind (prefix and end text) or one tag found in a text.</summary>
public sealed class TagSt
{
    public string start = "";
    public string end = "";
    public int pos = -1;
    public int len;
    public int line = -1;

    public TagSt() { }

    public TagSt(string start, string end)
    {
        this.start = start;
        this.end = end;
    }
}

internal sealed class ArabicRtlLayout(bool rewriteSentenceAfterArabic)
{
    List<TagSt>? _tagList;
    public int InitStringLength = 128;

    // Built on first use, in this order.
    public List<TagSt> TagList => _tagList ??=
    [
        new TagSt("<size=", "</size>"), new TagSt("<color=", "</color>"), new TagSt("<b>", "</b>"), new TagSt("<i>", "</i>"),
    ];

    public bool IsInited => _tagList is not null;

    public void ResetTags() => _tagList = null;

    StringBuilder NewBuilder() => new(Math.Max(1, InitStringLength));

    public static bool IsArabicChar(char c) =>
        c is >= '\u0600' and <= '\u06FF' or >= '\u0750' and <= '\u077F' or >= '\uFB50' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF';

    public static bool HasArabicChar(string? str)
    {
        if (str is null) return false;
        foreach (var c in str)
            if (IsArabicChar(c)) return true;
        return false;
    }

    public static string ReverseString(string? input)
    {
        if (string.IsNullOrEmpty(input)) return "";
        var chars = input.ToCharArray();
        Array.Reverse(chars);
        return new string(chars);
    }

    static bool IsOpening(char c) => c is '"' or '\'' or '(' or '[' or '{';
    static bool IsClosing(char c) => c is '"' or '\'' or ')' or ':' or ']' or '}';

    static char Mirror(char c) => c switch
    {
        '(' => ')',
        ')' => '(',
        '[' => ']',
        ']' => '[',
        '{' => '}',
        '}' => '{',
        _ => c,
    };

    /// <summary>Maximal runs of characters that are all bound to Arabic or all not.</summary>
    public List<string> GenerateBlockList(string text, bool isLinkPunction, bool isConvertPunctuation)
    {
        var blocks = new List<string>();
        var current = NewBuilder();
        var prevArabic = false;
        var currentArabic = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\0')
            {
                current.Append(c);
                break;
            }
            var bound = false;
            if (c == ' ')
            {
                var k = i + 1;
                while (k < text.Length && text[k] == ' ') k++;
                bound = k < text.Length && IsArabicChar(text[k]);
            }
            else if (IsArabicChar(c)) bound = true;
            else if (isLinkPunction && prevArabic && IsClosing(c))
            {
                bound = true;
                if (isConvertPunctuation) c = Mirror(c);
            }
            else if (isLinkPunction && IsOpening(c) && i + 1 < text.Length && IsArabicChar(text[i + 1]))
            {
                bound = true;
                if (isConvertPunctuation) c = Mirror(c);
            }
            if (current.Length > 0 && bound != currentArabic)
            {
                blocks.Add(current.ToString());
                current.Clear();
            }
            currentArabic = bound;
            current.Append(c);
            prevArabic = bound;
        }
        if (current.Length > 0) blocks.Add(current.ToString());
        return blocks;
    }

    /// <summary>Every Arabic run joined; a text without Arabic letters comes back unchanged.</summary>
    public string Convert(string? text)
    {
        // Callers hand any text here; one without Arabic letters has nothing to join and is kept as it is.
        if (string.IsNullOrEmpty(text)) return "";
        if (!HasArabicChar(text)) return text;
        var sb = NewBuilder();
        foreach (var block in GenerateBlockList(text, false, false))
            sb.Append(HasArabicChar(block) ? ArabicShaper.Shape(block) : block);
        return sb.ToString();
    }

    /// <summary>The next known tag at or after <paramref name="startPos"/>; false when there is none.</summary>
    public bool FindNextTag(string? str, int startPos, out TagSt tag, out TagType tagType)
    {
        tag = new TagSt();
        tagType = TagType.TAG_TYPE_UNKNOW;
        if (str is null) return false;
        var from = Math.Max(0, startPos);
        while (from < str.Length)
        {
            var lt = str.IndexOf('<', from);
            if (lt < 0) return false;
            var gt = str.IndexOf('>', lt + 1);
            if (gt < 0) return false;
            var span = str.AsSpan(lt);
            foreach (var kind in TagList)
            {
                if (span.StartsWith(kind.start, StringComparison.Ordinal))
                {
                    tag = new TagSt(str.Substring(lt, gt - lt + 1), kind.end) { pos = lt, len = gt - lt + 1 };
                    tagType = TagType.TAG_TYPE_START;
                    return true;
                }
            }
            foreach (var kind in TagList)
            {
                if (span.StartsWith(kind.end, StringComparison.Ordinal))
                {
                    tag = new TagSt(kind.start, kind.end) { pos = lt, len = gt - lt + 1 };
                    tagType = TagType.TAG_TYPE_END;
                    return true;
                }
            }
            from = gt + 1;
        }
        return false;
    }

    // Text between known tags and each tag on its own, in order.
    List<string> GenerateSectionList(string text)
    {
        var sections = new List<string>();
        var p = 0;
        while (p < text.Length)
        {
            var lt = FindTagStart(text, p, out var gt);
            if (lt < 0) break;
            if (lt > p) sections.Add(text.Substring(p, lt - p));
            sections.Add(text.Substring(lt, gt - lt + 1));
            p = gt + 1;
        }
        if (p < text.Length) sections.Add(text.Substring(p));
        return sections;
    }

    // The first '<' at or after p that begins a known start or end text and has a '>' after it.
    int FindTagStart(string text, int p, out int gt)
    {
        gt = -1;
        for (var lt = text.IndexOf('<', p); lt >= 0; lt = text.IndexOf('<', lt + 1))
        {
            var close = text.IndexOf('>', lt);
            if (close < 0) return -1;
            var span = text.AsSpan(lt);
            foreach (var kind in TagList)
            {
                if (span.StartsWith(kind.start, StringComparison.Ordinal) || span.StartsWith(kind.end, StringComparison.Ordinal))
                {
                    gt = close;
                    return lt;
                }
            }
        }
        return -1;
    }

    List<string> GenerateNodeList(string text)
    {
        var nodes = new List<string>();
        foreach (var section in GenerateSectionList(text)) nodes.AddRange(GenerateBlockList(section, true, false));
        return nodes;
    }

    bool IsStartTag(string node)
    {
        foreach (var kind in TagList)
            if (node.StartsWith(kind.start, StringComparison.Ordinal) && node.IndexOf('>') == node.Length - 1) return true;
        return false;
    }

    bool IsEndTag(string node)
    {
        foreach (var kind in TagList)
            if (node == kind.end) return true;
        return false;
    }

    // Arabic sentences (an Arabic node with the start tags right before it and the end tags right after it) and
    // the runs of other nodes between them.
    List<string> GenerateSentenceListByNodeList(List<string> nodes)
    {
        var sentences = new List<string>();
        var lastUsed = -1;
        var i = 0;
        while (i < nodes.Count)
        {
            if (!HasArabicChar(nodes[i]))
            {
                i++;
                continue;
            }
            var first = i;
            // Never back into nodes already used, so no node is taken twice.
            while (first - 1 > lastUsed && IsStartTag(nodes[first - 1])) first--;
            var last = i;
            while (last + 1 < nodes.Count && IsEndTag(nodes[last + 1])) last++;
            if (first - 1 > lastUsed) sentences.Add(Concat(nodes, lastUsed + 1, first - 1));
            sentences.Add(Concat(nodes, first, last));
            lastUsed = last;
            // The node right after an Arabic sentence joins the following gap untested.
            i = last + 2;
        }
        if (lastUsed + 1 < nodes.Count) sentences.Add(Concat(nodes, lastUsed + 1, nodes.Count - 1));
        return sentences;
    }

    string Concat(List<string> nodes, int from, int to)
    {
        var sb = NewBuilder();
        for (var k = from; k <= to; k++) sb.Append(nodes[k]);
        return sb.ToString();
    }

    /// <summary>Each element opens the tags open across it and closes those still open at its end.</summary>
    void PreDealTag(List<string> list)
    {
        var stack = new List<TagSt>();
        for (var k = 0; k < list.Count; k++)
        {
            var element = list[k];
            var front = "";
            var pos = 0;
            while (FindNextTag(element, pos, out var tag, out var type))
            {
                tag.line = k;
                pos = tag.pos + tag.len;
                if (type == TagType.TAG_TYPE_START)
                {
                    stack.Add(tag);
                    continue;
                }
                if (stack.Count == 0)
                {
                    Log.Error(string.Format(CultureInfo.InvariantCulture, "[ArabicTool]The end tag[{0}] do not have start tag.\n", tag.end));
                    continue;
                }
                var top = stack[^1];
                if (top.end == tag.end)
                {
                    stack.RemoveAt(stack.Count - 1);
                    if (top.line < k) front = top.start + front;
                }
                else Log.Error(string.Format(CultureInfo.InvariantCulture, "[ArabicTool]The start tag {0} do not match end tag {1}.\n", top.start, tag.end));
            }
            if (stack.Count > 0)
            {
                var open = NewBuilder();
                foreach (var t in stack)
                    if (t.line < k) open.Append(t.start);
                var close = NewBuilder();
                for (var s = stack.Count - 1; s >= 0; s--) close.Append(stack[s].end);
                list[k] = open + front + element + close;
            }
            else if (front.Length > 0) list[k] = front + element;
        }
        if (stack.Count > 0)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "[ArabicTool]There have {0} tag not match.", stack.Count));
            stack.Clear();
        }
    }

    // Swaps each start tag section with its end tag section, so that after the sections are reversed the start
    // tag comes first again.
    void SwapTag(List<string> sections)
    {
        var stack = new List<TagSt>();
        for (var k = 0; k < sections.Count; k++)
        {
            if (!FindNextTag(sections[k], 0, out var tag, out var type)) continue;
            if (tag.pos != 0)
            {
                Log.Error("[ArabicTool][SwapTag]There have tag in block.\n");
                continue;
            }
            if (type == TagType.TAG_TYPE_START)
            {
                tag.line = k;
                stack.Add(tag);
                continue;
            }
            if (stack.Count == 0)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "[ArabicTool][SwapTag]The end tag[{0}] do not have start tag.\n", tag.end));
                continue;
            }
            var top = stack[^1];
            if (top.end != tag.end)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "[ArabicTool][SwapTag]The start tag {0} do not match end tag {1}.\n", top.start, tag.end));
                continue;
            }
            stack.RemoveAt(stack.Count - 1);
            (sections[top.line], sections[k]) = (sections[k], sections[top.line]);
        }
        if (stack.Count > 0)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "[ArabicTool]There have {0} tag not match.", stack.Count));
            stack.Clear();
        }
    }

    string ReverseSection(string section, bool rtl)
    {
        var sb = NewBuilder();
        foreach (var block in GenerateBlockList(section, true, true))
        {
            var piece = HasArabicChar(block) ? ReverseString(block) : block;
            if (rtl) sb.Insert(0, piece);
            else sb.Append(piece);
        }
        return sb.ToString();
    }

    /// <summary>The text reordered line by line; <paramref name="lineinfo"/> holds the lines' lengths in order.</summary>
    public string Reverse(string? text, IReadOnlyList<int>? lineinfo, bool rtl)
    {
        if (string.IsNullOrEmpty(text) || lineinfo is null || lineinfo.Count == 0) return "";
        // Brackets pair up across the lines the text wraps into, so the marks are set on the whole text.
        var marked = rtl && MarkRightToLeftNeutrals(ref text);
        var lines = new List<string>(lineinfo.Count);
        var start = 0;
        for (var l = 0; l < lineinfo.Count; l++)
        {
            var length = Math.Max(0, lineinfo[l]);
            var remain = text.Length - start;
            if (length > remain)
            {
                Log.Error("[ArabicTool]length is big:" + length.ToString(CultureInfo.InvariantCulture) + " text.Length:"
                    + remain.ToString(CultureInfo.InvariantCulture) + " text total: " + text.Length.ToString(CultureInfo.InvariantCulture));
                length = remain;
            }
            var line = text.Substring(start, length);
            if (line.Length > 1 && line[^1] == '\n') line = line[..^1];
            // The spaces a line breaks at take no room at its end, but reordered they would stand at its start
            // and widen it past the width it was measured for, so that it wraps again when shown.
            if (l < lineinfo.Count - 1) line = line.TrimEnd(' ');
            lines.Add(line);
            start += length;
        }
        try
        {
            PreDealTag(lines);
        }
        catch (Exception e)
        {
            Log.Error("[ArabicTool]PreDealTag exception.\n" + e.Message);
        }
        var result = NewBuilder();
        for (var l = 0; l < lines.Count; l++)
        {
            var reversed = ReverseLine(lines[l], rtl);
            result.Append(DealSpacialLine(marked ? UnmarkNeutrals(reversed) : reversed));
            if (lineinfo.Count != 1 && l != lines.Count - 1) result.Append('\n');
        }
        return result.ToString();
    }

    string ReverseLine(string line, bool rtl)
    {
        var sentences = GenerateSentenceListByNodeList(GenerateNodeList(line));
        try
        {
            PreDealTag(sentences);
        }
        catch (Exception e)
        {
            Log.Error("[ArabicTool]PreDealTag exception when for sentence list.\n" + e.Message);
        }
        var joined = NewBuilder();
        var previousArabic = false;
        var mixed = rtl && sentences.Exists(HasArabicChar);
        foreach (var sentence in sentences)
        {
            string piece;
            var arabic = HasArabicChar(sentence);
            if (arabic)
            {
                var sections = GenerateSectionList(sentence);
                if (rtl)
                {
                    try
                    {
                        SwapTag(sections);
                    }
                    catch (Exception e)
                    {
                        Log.Error("[ArabicTool]SwapTag exception when for sentence list.\n" + e.Message);
                    }
                }
                var sb = NewBuilder();
                foreach (var section in sections)
                {
                    var reversed = ReverseSection(section, rtl);
                    if (rtl) sb.Insert(0, reversed);
                    else sb.Append(reversed);
                }
                piece = sb.ToString();
            }
            else if (rewriteSentenceAfterArabic && rtl && previousArabic) piece = MovePunctuation(sentence);
            else piece = mixed ? SwapEdgeSpaces(sentence) : sentence;
            previousArabic = arabic;
            if (rtl) joined.Insert(0, piece);
            else joined.Append(piece);
        }
        return joined.ToString();
    }

    // Brackets and punctuation that belong to the right-to-left flow although no Arabic letter touches them: the
    // closing bracket of "(حتى 3)" follows a digit, so the block rules alone would leave it (and the full stop
    // after it) in the number's run, unmirrored and on the wrong side. While the line is reordered such a
    // character stands as a marker that counts as an Arabic letter, so that it is bound, reversed and placed with
    // the Arabic runs; the markers turn back into their characters (brackets mirrored) once the line is joined.
    // The markers are Unicode noncharacters in the Arabic range; a line that already holds one is left alone.
    const char FirstMarker = '\uFDD0';
    const string Markable = "()[]{}.,!?;:";

    static bool IsMarker(char c) => c >= FirstMarker && c < FirstMarker + Markable.Length;

    static bool IsSentencePunctuation(char c) => c is '.' or ',' or '!' or '?' or ';' or ':';

    static char Marker(char c) => (char)(FirstMarker + Markable.IndexOf(c));

    // False, the text untouched, when nothing is marked.
    bool MarkRightToLeftNeutrals(ref string text)
    {
        if (!HasArabicChar(text)) return false;
        foreach (var c in text)
            if (IsMarker(c)) return false;
        var chars = text.ToCharArray();
        var inTag = new bool[chars.Length];
        for (var p = 0; p < text.Length;)
        {
            var lt = FindTagStart(text, p, out var gt);
            if (lt < 0) break;
            for (var k = lt; k <= gt; k++) inTag[k] = true;
            p = gt + 1;
        }
        var marked = false;
        // A bracket pair reads right to left as a whole, both ends bound, when it holds an Arabic letter or a
        // digit, or Latin words after Arabic text; Latin in brackets after Latin text keeps its own order. Pairs
        // stay inside a paragraph, and one without Arabic letters keeps the plain rules.
        var open = new List<int>();
        var arabicParagraph = HoldsArabicBeforeBreak(text, 0);
        for (var i = 0; i < chars.Length; i++)
        {
            var c = chars[i];
            if (c == '\n')
            {
                open.Clear();
                arabicParagraph = HoldsArabicBeforeBreak(text, i + 1);
            }
            if (inTag[i] || !arabicParagraph) continue;
            if (c is '(' or '[' or '{') open.Add(i);
            else if (c is ')' or ']' or '}')
            {
                var at = open.Count - 1;
                while (at >= 0 && Mirror(chars[open[at]]) != c) at--;
                if (at < 0) continue;
                var start = open[at];
                open.RemoveRange(at, open.Count - at);
                if (!HoldsRightToLeftContent(chars, inTag, start + 1, i) && !(HoldsLetter(chars, inTag, start + 1, i) && FollowsArabic(chars, inTag, start))) continue;
                chars[start] = Marker(chars[start]);
                chars[i] = Marker(c);
                marked = true;
            }
        }
        // Sentence punctuation right after a bound bracket, or after a number that follows Arabic text, takes the
        // line's direction instead of joining the number's run; not inside a number ("1.5") or before a word.
        for (var i = 1; i < chars.Length; i++)
        {
            if (inTag[i] || !IsSentencePunctuation(chars[i])) continue;
            if (i + 1 < chars.Length && !inTag[i + 1] && char.IsLetterOrDigit(chars[i + 1]) && !IsArabicChar(chars[i + 1])) continue;
            if (!IsMarker(chars[i - 1]) && !IsNumberAfterArabic(chars, i - 1)) continue;
            chars[i] = Marker(chars[i]);
            marked = true;
        }
        if (marked) text = new string(chars);
        return marked;
    }

    static bool HoldsArabicBeforeBreak(string text, int from)
    {
        for (var k = from; k < text.Length && text[k] != '\n'; k++)
            if (IsArabicChar(text[k])) return true;
        return false;
    }

    static bool HoldsRightToLeftContent(char[] chars, bool[] inTag, int from, int to)
    {
        for (var k = from; k < to; k++)
            if (!inTag[k] && (IsArabicChar(chars[k]) || chars[k] is >= '0' and <= '9')) return true;
        return false;
    }

    static bool HoldsLetter(char[] chars, bool[] inTag, int from, int to)
    {
        for (var k = from; k < to; k++)
            if (!inTag[k] && char.IsLetter(chars[k])) return true;
        return false;
    }

    // The last letter before the position is Arabic.
    static bool FollowsArabic(char[] chars, bool[] inTag, int before)
    {
        for (var k = before - 1; k >= 0 && chars[k] != '\n'; k--)
            if (!inTag[k] && char.IsLetter(chars[k])) return IsArabicChar(chars[k]);
        return false;
    }

    // The digits ending at end, then any spaces, are preceded by an Arabic letter or a bound mark.
    static bool IsNumberAfterArabic(char[] chars, int end)
    {
        var k = end;
        while (k >= 0 && chars[k] is >= '0' and <= '9') k--;
        if (k == end) return false;
        while (k >= 0 && chars[k] == ' ') k--;
        return k >= 0 && (IsArabicChar(chars[k]) || IsMarker(chars[k]));
    }

    static string UnmarkNeutrals(string line)
    {
        var i = 0;
        while (i < line.Length && !IsMarker(line[i])) i++;
        if (i == line.Length) return line;
        var chars = line.ToCharArray();
        for (; i < chars.Length; i++)
            if (IsMarker(chars[i])) chars[i] = Mirror(Markable[chars[i] - FirstMarker]);
        return new string(chars);
    }

    // A Latin sentence after an Arabic one: its closing '.' or '!' goes to its front and its edge spaces swap
    // sides, as it reads once the line is mirrored.
    static string MovePunctuation(string sentence)
    {
        var trimmed = sentence.Trim();
        if (trimmed.Length > 0 && trimmed[^1] is '.' or '!') trimmed = trimmed[^1] + trimmed[..^1];
        return SwapEdgeSpaces(sentence, trimmed);
    }

    // A sentence without Arabic letters keeps its own order inside a mirrored line, but the spaces at its edges
    // separate it from its Arabic neighbours: they swap sides, or the gap in "label  12%" would end up at the
    // number's far side and the label would touch the number.
    static string SwapEdgeSpaces(string sentence) => SwapEdgeSpaces(sentence, sentence.Trim());

    static string SwapEdgeSpaces(string sentence, string inner)
    {
        if (inner.Length == 0) return sentence;
        var leading = sentence[..(sentence.Length - sentence.TrimStart().Length)];
        var trailing = sentence[sentence.TrimEnd().Length..];
        return trailing + inner + leading;
    }

    /// <summary>An Arabic line ending in a number and a full stop ends in the full stop, then the number.</summary>
    public static string DealSpacialLine(string line)
    {
        var t = line.TrimEnd();
        if (t.Length <= 1 || t[^1] != '.') return line;
        var digits = new StringBuilder();
        var spaceMet = false;
        var k = t.Length - 2;
        for (; k >= 0; k--)
        {
            var c = t[k];
            if (c is >= '0' and <= '9')
            {
                if (!spaceMet) digits.Insert(0, c);
            }
            else if (c == ' ') spaceMet = true;
            else break;
        }
        if (k < 0 || !IsArabicChar(t[k]) || digits.Length == 0) return line;
        var number = digits.ToString();
        var at = line.LastIndexOf(number, StringComparison.Ordinal);
        return line[..at] + line[t.Length..] + "." + number;
    }

    public bool AddCustomTag(string? startTag, string? endTag)
    {
        if (startTag is null || endTag is null || !startTag.StartsWith('<') || !endTag.StartsWith("</", StringComparison.Ordinal) || !endTag.EndsWith('>'))
        {
            Log.Error("[ArabicTool]Wrong tag style.");
            return false;
        }
        foreach (var kind in TagList)
        {
            if (kind.end.Contains(endTag, StringComparison.Ordinal))
            {
                Log.Error("[ArabicTool]The end tag already exist.");
                return false;
            }
            if (kind.start.Contains(startTag, StringComparison.Ordinal))
            {
                Log.Error("[ArabicTool]The start tag already exist.");
                return false;
            }
        }
        TagList.Add(new TagSt(startTag, endTag));
        return true;
    }

    /// <summary>
    /// The lengths of the lines the widget's text generator makes of a text for a size: from each line's start to
    /// the next one's (to the text's end for the last line or when the next start lies before it).
    /// </summary>
    public static List<int> MeasureLines(Text widget, string text, System.Numerics.Vector2 size)
    {
        var generator = new TextGenerator();
        generator.Populate(text, widget.GetGenerationSettings(size));
        var lines = generator.Lines;
        var lengths = new List<int>(lines.Count);
        for (var i = 0; i < lines.Count; i++)
        {
            var start = lines[i].StartCharIdx;
            var length = i + 1 < lines.Count ? lines[i + 1].StartCharIdx - start : -1;
            lengths.Add(length < 0 ? text.Length - start : length);
        }
        return lengths;
    }

    public string ReverseOnly(string? orgStr, string? lineInfo)
    {
        var lengths = new List<int>();
        foreach (var part in (lineInfo ?? "").Split('|'))
            lengths.Add(int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0);
        return Reverse(orgStr, lengths, true);
    }

    public string ReverseOnly(string? orgStr)
    {
        orgStr ??= "";
        var parts = orgStr.Split('\n');
        var lengths = new List<int>(parts.Length);
        for (var i = 0; i < parts.Length; i++) lengths.Add(parts[i].Length + (i < parts.Length - 1 ? 1 : 0));
        return Reverse(orgStr, lengths, true);
    }
}
