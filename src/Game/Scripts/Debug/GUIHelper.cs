// Labels, buttons and text fields of the developer panels, on the engine's immediate-mode overlay. The coloured
// label styles take their font size from the label's height; every other style is white at size 16.
using Fray.Engine;
using Fray.Engine.Backend;
using Fray.Engine.Rendering;

namespace Fray
{
    public static class GUIHelper
    {
        const float DefaultFontSize = 16f;

        static GuiStyle? _cyan;
        static GuiStyle? _green;
        static GuiStyle? _white;

        public static void GUIString(string? str, float x, float y, float width, float height, Script.EGUIStyle style)
        {
            var rect = new ScreenRect(x, y, width, height);
            switch (style)
            {
                case Script.EGUIStyle.Cyan:
                    _cyan = (_cyan ?? new GuiStyle(DefaultFontSize, new Color(0f, 1f, 1f))) with { FontSize = FontSizeFor(height) };
                    Gui.Label(rect, str ?? "", _cyan.Value);
                    break;
                case Script.EGUIStyle.Green:
                    _green = (_green ?? new GuiStyle(DefaultFontSize, new Color(0f, 1f, 0f))) with { FontSize = FontSizeFor(height) };
                    Gui.Label(rect, str ?? "", _green.Value);
                    break;
                default:
                    _white ??= new GuiStyle(DefaultFontSize, Color.White);
                    Gui.Label(rect, str ?? "", _white.Value);
                    break;
            }
        }

        /// <summary>A button; <paramref name="callBack"/> runs when it is clicked in this pass (one that throws is logged).</summary>
        public static void GUIButton(string? str, float x, float y, float width, float height, Action? callBack)
        {
            if (Gui.Button(new ScreenRect(x, y, width, height), str ?? "")) Widgets.Call(callBack, typeof(GUIHelper), "GUIHelper.GUIButton " + str);
        }

        public static string GUITextField(float x, float y, float w, float h, string? str) => Gui.TextField(new ScreenRect(x, y, w, h), str ?? "");

        // The height truncated to whole pixels; a height that is not a number draws at the default size.
        static float FontSizeFor(float height) => float.IsFinite(height) ? MathF.Truncate(height) : DefaultFontSize;
    }
}

namespace Fray.Script
{
    /// <summary>The label styles of the developer panels.</summary>
    public enum EGUIStyle { Cyan = 1, Green = 2, Small = 3 }
}
