// The game's text widget: the font of the player's language branch in place of the "NeedTranslate" font, Arabic
// laid out right to left line by line for the widget's size, alignment mirrored for Arabic, best fit off for
// the CJK branches where asked, and the two characters backslash and n turned into a line break.
using Fray.Engine.Scene;
using Fray.Engine.Ui;

namespace Fray;

public class UIText : Text
{
    public const string TranslatedFontName = "NeedTranslate";
    public const string ArabicBranch = "ar_AE";

    public bool banArabicAlign;
    public bool banArabicLine;
    public bool useArabic;
    public bool kanjiFit;

    RectTransform? _rectTransform;
    CanvasGroup? _canvasGroup;

    static bool IsKanjiBranch(string? branch) => branch is "zh_CN" or "zh_TW" or "ko_KR" or "ja_JP";

    protected override void Awake()
    {
        base.Awake();
        if (!GameInit.Inited) return;
        var branch = XGameSetting.LanguageBranch;
        if (XPlatform.Platform != EPlatform.Editor && GameInit.GetFontByLanguage(branch) is { } font && FontName == TranslatedFontName)
        {
            Font = font;
            if (branch == ArabicBranch) SetArabicAlign(true);
        }
        if (kanjiFit && IsKanjiBranch(branch) && ResizeTextForBestFit) ResizeTextForBestFit = false;
    }

    public new RectTransform? RectTransform => Widgets.Rect(this, ref _rectTransform);
    public float Width { get => Widgets.Width(RectTransform); set => Widgets.SetWidth(RectTransform, value); }
    public float Height { get => Widgets.Height(RectTransform); set => Widgets.SetHeight(RectTransform, value); }
    // Widgets whose object is gone fail here as the toolkit does.
    public CanvasGroup CanvasGroup => Widgets.Group(this, ref _canvasGroup)!;
    public void SetActiveByCanvasGroup(bool b) => UIUtility.SetActiveByCanvasGroup(CanvasGroup, b);
    public void SetActive(bool b) => ObjectHelper.SetActiveSafe(SceneObject, b);

    public override string text
    {
        get => base.text;
        set
        {
            // Cut before the right-to-left layout, which costs as much as the layout itself.
            var s = Capped(value).Replace("\\n", "\n", StringComparison.Ordinal);
            if ((XGameSetting.LanguageBranch == ArabicBranch || useArabic) && ArabicHelper.HasArabicChar(s)) s = DoSetArabText(s);
            base.text = s;
        }
    }

    /// <summary>The text laid out right to left, line by line, for the widget's own size.</summary>
    public string DoSetArabText(string? orgStr)
    {
        var converted = ArabicHelper.Convert(orgStr);
        HorizontalOverflow = HorizontalWrapMode.Wrap;
        var vertical = VerticalOverflow;
        VerticalOverflow = VerticalWrapMode.Overflow;
        var lengths = banArabicLine || base.RectTransform is not { } rt
            ? [converted.Length]
            : ArabicRtlLayout.MeasureLines(this, converted, rt.Rect.Size);
        VerticalOverflow = vertical;
        return ArabicHelper.Reverse(converted, lengths, true);
    }

    /// <summary>Left anchors become right ones for Arabic, and back; centred anchors stay.</summary>
    public void SetArabicAlign(bool bArabic)
    {
        if (banArabicAlign) return;
        Alignment = (bArabic, Alignment) switch
        {
            (true, TextAnchor.LowerLeft) => TextAnchor.LowerRight,
            (true, TextAnchor.MiddleLeft) => TextAnchor.MiddleRight,
            (true, TextAnchor.UpperLeft) => TextAnchor.UpperRight,
            (false, TextAnchor.LowerRight) => TextAnchor.LowerLeft,
            (false, TextAnchor.MiddleRight) => TextAnchor.MiddleLeft,
            (false, TextAnchor.UpperRight) => TextAnchor.UpperLeft,
            var (_, same) => same,
        };
    }

    public void SetLanguageFont(string? lang)
    {
        if (GameInit.GetFontByLanguage(lang) is { } font) Font = font;
    }

    public void SetGray(bool b)
    {
        if (Widgets.SharedMaterial(b) is { } material) Material = material;
    }
}
