// Right-to-left layout for UIText, with tag kinds that the game can add and reversal without a widget.
namespace Fray;

public static class ArabicHelper
{
    static readonly ArabicRtlLayout Layout = new(rewriteSentenceAfterArabic: false);

    public static List<TagSt> sTagList => Layout.TagList;
    public static bool bIsInited => Layout.IsInited;
    public static int INIT_STRING_LENGTH => Layout.InitStringLength;

    public static bool IsArabicChar(char code) => ArabicRtlLayout.IsArabicChar(code);
    public static bool HasArabicChar(string? str) => ArabicRtlLayout.HasArabicChar(str);
    public static string ReverseString(string? input) => ArabicRtlLayout.ReverseString(input);
    public static bool FindNextTag(string? str, int startPos, out TagSt tag, out TagType tagType) => Layout.FindNextTag(str, startPos, out tag, out tagType);
    public static string Convert(string? text) => Layout.Convert(text);
    public static string Reverse(string? text, IReadOnlyList<int>? lineinfo, bool rtl) => Layout.Reverse(text, lineinfo, rtl);
    public static bool AddCustomTag(string? startTag, string? endTag) => Layout.AddCustomTag(startTag, endTag);

    /// <summary>The starting capacity of the working buffers (at least 1).</summary>
    public static void SetNewStringCapacity(int capacity) => Layout.InitStringLength = Math.Max(1, capacity);

    /// <summary>Reverses with line lengths given as decimal numbers separated by '|' (a part that is no number counts 0).</summary>
    public static string ReverseOnly(string? orgStr, string? lineInfo) => Layout.ReverseOnly(orgStr, lineInfo);

    /// <summary>Reverses with one line per '\n' of the text.</summary>
    public static string ReverseOnly(string? orgStr) => Layout.ReverseOnly(orgStr);

    // Tests add kinds; this puts the list back as it is built.
    internal static void ResetTags() => Layout.ResetTags();
}
