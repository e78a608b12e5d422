// A screen with one of every interface control, shown by the "--ui-test" switch: texts in Latin, Chinese and
// Arabic, a button, a toggle, a slider, a text field, a scroll view with a column of rows and a grid of images.
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Backend;
using Fray.Engine.Scene;
using Fray.Engine.Ui;

namespace Fray;

/// <summary>
/// Builds a fixed test interface in code, so that drawing, layout and input can be tried without
/// any content files for the screen itself. Build makes the canvas and then adds each control from
/// top to bottom, using Element for a placed rectangle and Label for a text on such a rectangle.
/// Controls get their child graphics first and are then linked to them, and listeners write to
/// status texts that were made before them. The draw backend is used only to upload the pixels that
/// Gradient computes.
/// </summary>
public static class UiTestScreen
{
    public const string Switch = "--ui-test";

    public static SceneObject Build(IDrawBackend draw)
    {
        // The event system is a separate object with no parent here, so it is not part of the
        // returned root and a caller that removes the root does not remove it.
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var root = new SceneObject("UiTestCanvas");
        var canvas = root.AddComponent<Canvas>();
        // Sizes and positions below are chosen for a canvas 720 units wide: a 680-wide label
        // leaves 40 units over.
        canvas.ReferenceWidth = 720;
        root.AddComponent<GraphicRaycaster>();

        var bg = Element("Background", root.Transform);
        bg.Stretch();
        bg.SceneObject.AddComponent<Image>().Color = new Color(0.12f, 0.14f, 0.2f);
        // The background covers the whole canvas, so it is kept out of hit tests.
        bg.SceneObject.GetComponent<Image>()!.RaycastTarget = false;

        Label(root.Transform, "Latin", "Fray interface test: Hello, world!", new Vector2(0, 560), 34, Color.White);
        Label(root.Transform, "Chinese", "中文测试：你好，世界！按钮与滑块", new Vector2(0, 500), 34, new Color(1f, 0.9f, 0.5f));
        // Joined forms, then reversed for a left-to-right drawing of one right-to-left line.
        var arabic = ArabicShaper.Shape("مرحبا بالعالم");
        // Shaping has to come first, because a letter's joined form depends on its neighbours in
        // reading order. The reversal goes char by char, which suits this text but not characters
        // made of several chars.
        var reversed = new string(arabic.Reverse().ToArray());
        // Label has already set its usual font, so the Arabic one replaces it on the returned
        // text.
        Label(root.Transform, "Arabic", reversed, new Vector2(0, 430), 34, new Color(0.6f, 1f, 0.7f), new Vector2(680, 60)).FontName = "NotoSansArabic";
        Label(root.Transform, "Rich", "<b>Bold</b>, <i>italic</i>, <color=#FF6060>red</color> and <size=44>big</size>", new Vector2(0, 385), 28, Color.White);

        var status = Label(root.Transform, "Status", "Clicks: 0", new Vector2(0, -590), 26, new Color(0.8f, 0.8f, 0.8f));

        // Button
        var button = Element("Button", root.Transform, new Vector2(-180, 300), new Vector2(260, 80));
        button.SceneObject.AddComponent<Image>().Color = new Color(0.2f, 0.5f, 0.9f);
        var b = button.SceneObject.AddComponent<Button>();
        // The text is as large as the button; with its raycast target off, a hit lands on the
        // button's image instead.
        Label(button, "Text", "Button 按钮", Vector2.Zero, 30, Color.White, new Vector2(260, 80)).RaycastTarget = false;
        var clicks = 0;
        // The lambda keeps the local counter alive between clicks and raises it before writing, so
        // the first click shows 1.
        b.OnClick.AddListener(() => status.text = "Clicks: " + ++clicks);

        // Toggle
        var toggle = Element("Toggle", root.Transform, new Vector2(160, 300), new Vector2(60, 60));
        toggle.SceneObject.AddComponent<Image>().Color = Color.White;
        var check = Element("Check", toggle, Vector2.Zero, new Vector2(40, 40));
        var checkImage = check.SceneObject.AddComponent<Image>();
        checkImage.Color = new Color(0.2f, 0.8f, 0.3f);
        checkImage.RaycastTarget = false;
        var t = toggle.SceneObject.AddComponent<Toggle>();
        // The toggle gets the green check as its graphic, not the white box, which stays as the
        // frame and the hit area.
        t.Graphic = checkImage;
        Label(root.Transform, "ToggleLabel", "Toggle", new Vector2(260, 300), 28, Color.White, new Vector2(140, 60));

        // Slider
        var slider = Element("Slider", root.Transform, new Vector2(0, 200), new Vector2(560, 30));
        slider.SceneObject.AddComponent<Image>().Color = new Color(0.3f, 0.3f, 0.35f);
        var fill = Element("Fill", slider);
        fill.Stretch();
        var fillImage = fill.SceneObject.AddComponent<Image>();
        fillImage.Color = new Color(0.95f, 0.6f, 0.2f);
        fillImage.RaycastTarget = false;
        var handle = Element("Handle", slider, Vector2.Zero, new Vector2(36, 50));
        var handleImage = handle.SceneObject.AddComponent<Image>();
        handleImage.RaycastTarget = false;
        var s = slider.SceneObject.AddComponent<Slider>();
        s.FillRect = fill;
        s.HandleRect = handle;
        // Set after both rectangles are linked and before the listener is added, so this first
        // value does not reach the label.
        s.Value = 0.6f;
        // The starting text is written by hand and has to match the value set above.
        var sliderLabel = Label(root.Transform, "SliderValue", "Slider 0.60", new Vector2(0, 150), 24, Color.White);
        // The invariant culture keeps the decimal point, as in the starting 0.60, on systems that
        // write a comma.
        s.OnValueChanged.AddListener(v => sliderLabel.text = "Slider " + v.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));

        // Text field
        var field = Element("InputField", root.Transform, new Vector2(0, 80), new Vector2(560, 60));
        field.SceneObject.AddComponent<Image>().Color = new Color(0.9f, 0.9f, 0.92f);
        // At 540 wide in a 560 field, the text and the placeholder each leave 10 units at either
        // side.
        var fieldText = Label(field, "Text", "", Vector2.Zero, 28, Color.Black, new Vector2(540, 60));
        fieldText.Alignment = TextAnchor.MiddleLeft;
        fieldText.RaycastTarget = false;
        var placeholder = Label(field, "Placeholder", "Type here…", Vector2.Zero, 28, new Color(0.5f, 0.5f, 0.5f), new Vector2(540, 60));
        placeholder.Alignment = TextAnchor.MiddleLeft;
        placeholder.RaycastTarget = false;
        var input = field.SceneObject.AddComponent<InputField>();
        input.TextComponent = fieldText;
        input.Placeholder = placeholder;

        // Scroll view with a column of rows
        var scroll = Element("ScrollView", root.Transform, new Vector2(-170, -230), new Vector2(330, 420));
        scroll.SceneObject.AddComponent<Image>().Color = new Color(0.2f, 0.22f, 0.3f);
        scroll.SceneObject.AddComponent<RectMask>();
        var content = Element("Content", scroll);
        // Anchored along the top edge with the pivot at the top, the content keeps the view's
        // width and grows downwards as rows add height.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 0);
        content.AnchoredPosition = Vector2.Zero;
        var column = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 8;
        column.Padding = new RectOffset(10, 10, 10, 10);
        // The column sets the row widths: 330 less 10 of padding at each side leaves 310, whatever
        // width a row was made with.
        column.ChildControlWidth = true;
        column.ChildForceExpandWidth = true;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        // Twelve rows of 56, eleven gaps of 8 and 20 of padding come to 780, well over the view's
        // 420, so there is something to scroll and to mask.
        for (var i = 0; i < 12; i++)
        {
            var row = Element("Row" + i, content, Vector2.Zero, new Vector2(300, 56));
            row.SceneObject.AddComponent<Image>().Color = i % 2 == 0 ? new Color(0.35f, 0.4f, 0.55f) : new Color(0.3f, 0.34f, 0.48f);
            Label(row, "Text", $"Row {i + 1} 第{i + 1}行", Vector2.Zero, 26, Color.White, new Vector2(300, 56)).RaycastTarget = false;
        }
        var sr = scroll.SceneObject.AddComponent<ScrollRect>();
        sr.Content = content;
        sr.Horizontal = false;

        // Grid of images, one a raw image of a generated texture
        var grid = Element("Grid", root.Transform, new Vector2(185, -230), new Vector2(320, 420));
        var g = grid.SceneObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(90, 90);
        g.Spacing = new Vector2(12, 12);
        g.Constraint = GridConstraint.FixedColumnCount;
        // Three cells of 90, two gaps of 12 and 8 of padding take 302 of the grid's 320 units.
        g.ConstraintCount = 3;
        g.Padding = new RectOffset(4, 4, 4, 4);
        var texture = UiTexture.FromHandle(draw.CreateTexture(32, 32, Gradient(32)));
        for (var i = 0; i < 9; i++)
        {
            var cell = Element("Cell" + i, grid, Vector2.Zero, new Vector2(90, 90));
            // Index 4 is the middle of the three by three grid.
            if (i == 4) cell.SceneObject.AddComponent<RawImage>().Texture = texture;
            else
            {
                var image = cell.SceneObject.AddComponent<Image>();
                // Dividing by 8f gives a float from 0 for the first cell to 1 for the last; cell 2
                // gets 0.25.
                image.Color = Color.Lerp(new Color(0.9f, 0.3f, 0.3f), new Color(0.3f, 0.6f, 0.95f), i / 8f);
                if (i == 8)
                {
                    image.Type = ImageType.Filled;
                    image.FillAmount = 0.5f;
                }
            }
        }
        return root;
    }

    /// <summary>
    /// A size left at its default of zero means "do not set it", so the rectangle keeps its own
    /// size until Stretch, an anchor setting or a layout decides it. The position is written in
    /// either case, after the parent is set.
    /// </summary>
    static RectTransform Element(string name, Transform parent, Vector2 position = default, Vector2 size = default)
    {
        var obj = new SceneObject(name);
        // The rectangle transform is put in place before parenting, so that it is the one attached
        // to the parent.
        var rt = obj.UseTransform<RectTransform>();
        rt.SetParent(parent, false);
        if (size != default) rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>
    /// Gives a centred text in the common font and returns it, so callers can still change font,
    /// alignment or hit testing. Without a box it is 680 by 60.
    /// </summary>
    static Text Label(Transform parent, string name, string text, Vector2 position, float size, Color color, Vector2? box = null)
    {
        var rt = Element(name, parent, position, box ?? new Vector2(680, 60));
        var label = rt.SceneObject.AddComponent<Text>();
        label.FontName = "WenQuanYiMicroHei";
        label.FontSize = size;
        label.Color = color;
        label.Alignment = TextAnchor.MiddleCenter;
        label.text = text;
        return label;
    }

    /// <summary>
    /// Returns n by n pixels of four bytes, row by row: the first byte rises with x, the second
    /// with y, the others are constant. n must be at least 2, since n - 1 is a divisor.
    /// </summary>
    static byte[] Gradient(int n)
    {
        var px = new byte[n * n * 4];
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                // For n = 32, the pixel at x = 1, y = 2 starts at byte (64 + 1) * 4 = 260.
                var i = (y * n + x) * 4;
                // Multiplying before the integer division keeps the steps: with n = 32, x = 16
                // gives 4080 / 31 = 131 and x = 31 gives exactly 255.
                px[i] = (byte)(x * 255 / (n - 1));
                px[i + 1] = (byte)(y * 255 / (n - 1));
                px[i + 2] = 160;
                px[i + 3] = 255;
            }
        return px;
    }
}
