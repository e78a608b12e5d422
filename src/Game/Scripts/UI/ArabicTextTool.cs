// Right-to-left layout for SeniorText. Beside the common rules it moves the closing full stop or exclamation
// mark of a Latin sentence that follows an Arabic one to that sentence's front.
namespace Fray;

public static class ArabicTextTool
{
    static readonly ArabicRtlLayout Layout = new(rewriteSentenceAfterArabic: true);

    public const int INIT_STRING_LENGTH = 128;

    public static List<TagSt> sTagList => Layout.TagList;
    public static bool bIsInited => Layout.IsInited;

    public static bool IsArabicChar(char code) => ArabicRtlLayout.IsArabicChar(code);
    public static bool HasArabicChar(string? str) => ArabicRtlLayout.HasArabicChar(str);
    public static string ReverseString(string? input) => ArabicRtlLayout.ReverseString(input);
    public static bool FindNextTag(string? str, int startPos, out TagSt tag, out TagType tagType) => Layout.FindNextTag(str, startPos, out tag, out tagType);
    public static string Convert(string? text) => Layout.Convert(text);
    public static string Reverse(string? text, IReadOnlyList<int>? lineinfo, bool rtl) => Layout.Reverse(text, lineinfo, rtl);
}
