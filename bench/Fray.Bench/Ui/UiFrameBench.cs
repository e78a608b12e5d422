/*
 * Builds a screen once on a headless backend, then times frames in which nothing about it changes.
 * Setup wires the frame loop, scenes, interface and a motionless mouse together, runs a few frames
 * so the first layouts are done, and notes the layout count. It also sizes the baseline's arrays
 * from what the screen really drew, so both benchmarks issue equal numbers of rectangles and
 * glyphs. Check compares the layout count again at the end and fails the run if it has moved.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Fray.Engine;
using Fray.Engine.Backend;
using Fray.Engine.Backend.Headless;
using Fray.Engine.Device;
using Fray.Engine.Scene;
using Fray.Engine.Ui;

namespace Fray.Bench.Ui;

// One frame of an unchanged interface screen (about 200 elements: texts, images, a scroll view with a column
// of rows, a grid, a button and a slider): ray casting the hovering mouse, the layout pass (nothing dirty) and
// the draw pass into the headless backend, beside drawing the same rectangles and glyphs from plain arrays.
// The claim measured: an unchanged screen allocates nothing and lays nothing out again.
[MemoryDiagnoser]
public class UiFrameBench
{
    FrameLoop _loop = null!;
    HeadlessDraw _draw = null!;
    UiSystem _ui = null!;
    Fray.Engine.Input.InputState _input = null!;
    ScreenRect[] _rects = null!;
    /// <summary>
    /// Paired with _codepoints by index: one position and one character for each glyph, so both
    /// must have the same length.
    /// </summary>
    Vector2[] _glyphPositions = null!;
    int[] _codepoints = null!;
    long _layoutsAtSetup;

    [GlobalSetup]
    public void Setup()
    {
        LoadFonts();
        _draw = new HeadlessDraw(720, 1280);
        DeviceFacts.Bind(new HeadlessWindow(720, 1280), _draw);
        _loop = new FrameLoop();
        var scenes = new SceneManager();
        scenes.Attach(_loop);
        _ui = UiSystem.For(scenes);
        _ui.Attach(_loop, _draw);
        // These two steps bracket the interface's drawing with the same BeginFrame and EndFrame
        // calls that PlainArrays makes itself, so both benchmarks pay for them.
        _loop.Add(FramePhase.Draw3D, "begin", _ => _draw.BeginFrame(Color.Black));
        _loop.Add(FramePhase.Present, "present", _ => _draw.EndFrame());
        var events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        _input = new Fray.Engine.Input.InputState();
        events.InputOverride = _input;
        // The middle of the 720 by 1280 window. The input is updated just this once, so the
        // pointer stays put through every measured frame.
        var snapshot = new InputSnapshot { MousePosition = new Vector2(360, 640) };
        _input.Update(snapshot, 1280);
        Build();
        // These frames must come after Build and before the count is read; otherwise the first
        // layouts would count as changes and Check would throw. They also fill the last-frame
        // totals used below.
        for (var i = 0; i < 3; i++) _loop.RunFrame(1f / 60);
        _layoutsAtSetup = _ui.LayoutRebuilds;
        Console.WriteLine($"// The screen draws {_draw.MeshesLastFrame} rectangles and {_draw.GlyphsLastFrame} glyphs a frame");

        // The baseline draws what the screen draws: as many rectangles and glyphs, from arrays.
        _rects = new ScreenRect[_draw.MeshesLastFrame];
        // Twenty 28-unit squares to a row, 30 apart: rectangle 45 lands at x 150, y 60.
        for (var i = 0; i < _rects.Length; i++) _rects[i] = new ScreenRect(i % 20 * 30, i / 20 * 30, 28, 28);
        _glyphPositions = new Vector2[_draw.GlyphsLastFrame];
        _codepoints = new int[_glyphPositions.Length];
        // Seventy glyphs to a line, cycling through a to z: glyph 75 is an x at 50, 24.
        for (var i = 0; i < _codepoints.Length; i++) { _glyphPositions[i] = new Vector2(i * 10 % 700, i / 70 * 24); _codepoints[i] = 'a' + i % 26; }
    }

    [GlobalCleanup]
    public void Check()
    {
        // Runs after the measurements. PlainArrays never runs the loop, so the comparison matters
        // for UnchangedScreenFrame.
        if (_ui.LayoutRebuilds != _layoutsAtSetup) throw new InvalidOperationException("An unchanged screen was laid out again");
    }

    [Benchmark(Baseline = true)]
    public void PlainArrays()
    {
        _draw.BeginFrame(Color.Black);
        for (var i = 0; i < _rects.Length; i++) _draw.DrawRectangle(_rects[i], Color.White);
        for (var i = 0; i < _codepoints.Length; i++) _draw.DrawGlyph(new FontHandle(1), _codepoints[i], _glyphPositions[i], 20, Color.White);
        _draw.EndFrame();
    }

    [Benchmark]
    public void UnchangedScreenFrame() => _loop.RunFrame(1f / 60);

    /// <summary>
    /// Climbs from the program's folder towards the drive root and loads from the first content
    /// folder that has Fonts, so it works from a nested build folder. If none is found it returns
    /// without loading anything. TextCapBench relies on it too.
    /// </summary>
    internal static void LoadFonts()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var root = Path.Combine(dir.FullName, "content", "Assets", "Content");
            if (!Directory.Exists(Path.Combine(root, "Fonts"))) continue;
            FontLibrary.LoadStandard(new LooseFileContentSource(root));
            return;
        }
    }

    static RectTransform Element(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = new SceneObject(name).UseTransform<RectTransform>();
        rt.SetParent(parent, false);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    /// <summary>
    /// Makes 187 elements under the canvas: the title, the button, the slider and its fill, the
    /// view and its content, 60 rows with 60 labels, and the grid with 60 cells. Changing them
    /// changes the baseline as well, since Setup counts what gets drawn.
    /// </summary>
    static void Build()
    {
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>().ReferenceWidth = 720;
        canvasObj.AddComponent<GraphicRaycaster>();
        var root = canvasObj.Transform;
        var title = Element("Title", root, 0, 560, 680, 60).SceneObject.AddComponent<Text>();
        title.FontName = "WenQuanYiMicroHei";
        title.text = "Hello 你好 <b>bold</b> <color=#FF0000>red</color>";
        Element("Button", root, 0, 400, 200, 60).SceneObject.AddComponent<Image>().SceneObject.AddComponent<Button>();
        var slider = Element("Slider", root, 0, 300, 400, 20).SceneObject.AddComponent<Image>().SceneObject.AddComponent<Slider>();
        var fill = Element("Fill", slider.Transform, 0, 0, 0, 0);
        fill.Stretch();
        fill.SceneObject.AddComponent<Image>();
        slider.FillRect = fill;
        slider.Value = 0.5f;
        var view = Element("View", root, -180, -200, 320, 600);
        view.SceneObject.AddComponent<Image>();
        view.SceneObject.AddComponent<RectMask>();
        var content = Element("Content", view, 0, 0, 320, 600);
        var column = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 4;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        // At their given height the rows need 60 * 40 + 59 * 4 = 2636 units against a view 600
        // high, so most of the column lies outside the mask.
        for (var i = 0; i < 60; i++)
        {
            var row = Element("Row" + i, content, 0, 0, 320, 40);
            row.SceneObject.AddComponent<Image>();
            Element("Label", row, 0, 0, 300, 40).SceneObject.AddComponent<Text>().text = "Row " + i + " 第" + i + "行";
        }
        view.SceneObject.AddComponent<ScrollRect>().Content = content;
        var grid = Element("Grid", root, 180, -200, 320, 600).SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(60, 60);
        for (var i = 0; i < 60; i++) Element("Cell" + i, grid.Transform, 0, 0, 60, 60).SceneObject.AddComponent<Image>();
    }
}
