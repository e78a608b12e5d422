// A text element that lays Arabic out right to left, line by line, for its own size (or one given), and keeps
// the source text beside the laid-out one it shows.
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ui;

namespace Fray;

public class SeniorText : Text
{
    string m_orgText = "";

    public override string text
    {
        get => base.text;
        set => SetText(value, 0, 0);
    }

    public void SetText(string? str, float width, float height)
    {
        str ??= "";
        if (str == m_orgText) return;
        m_orgText = str;
        SetArabText(str, width, height);
    }

    public void SetArabText(string? str, float width, float height)
    {
        str ??= "";
        if (!ArabicTextTool.HasArabicChar(str))
        {
            base.text = str;
            return;
        }
        var converted = ArabicTextTool.Convert(str);
        HorizontalOverflow = HorizontalWrapMode.Wrap;
        var vertical = VerticalOverflow;
        VerticalOverflow = VerticalWrapMode.Overflow;
        var size = width > 0 && height > 0 ? new Vector2(width, height) : RectTransform.Rect.Size;
        if (size == Vector2.Zero) Log.Error("[ArabicTool]Text rect is zero.");
        var lengths = ArabicRtlLayout.MeasureLines(this, converted, size);
        // The reordered lines are laid out as they are: wrapping them again would break them elsewhere.
        HorizontalOverflow = HorizontalWrapMode.Overflow;
        VerticalOverflow = vertical;
        base.text = ArabicTextTool.Reverse(converted, lengths, true);
    }

    public void SetRawText(string? str) => base.text = str ?? "";

    public string GetOrignalText() => m_orgText;
}
