/*
 * Guards the running cost of the interface: allocations, layout passes, text generation, font
 * atlas loads and the handling of huge strings. BuildScreen makes one busy screen that the tests
 * share as a recipe, each building its own. A test first runs frames until the screen has settled,
 * then notes counters, acts, and compares the counters again. The counters are read as
 * differences, since setting up the screen already moves them.
 */
using Fray.Engine.Tests.Scene;
using Fray.Engine.Ui;

namespace Fray.Engine.Tests.Ui;

[Collection(SceneCollection.Name)]
public class UiFrameCostTests
{
    /// <summary>A screen of every kind of element: texts, images, a button, a slider, a scroll view with rows, a grid.</summary>
    public static UiWorld BuildScreen()
    {
        UiWorld.LoadFonts();
        var w = new UiWorld();
        var root = w.Canvas.Transform;
        UiWorld.Add<Text>("Title", root, 0, 500, 600, 60).text = "Hello 你好 <b>bold</b>";
        UiWorld.Add<Image>("Button", root, 0, 300, 200, 60).SceneObject.AddComponent<Button>();
        var slider = UiWorld.Add<Image>("Slider", root, 0, 200, 400, 20).SceneObject.AddComponent<Slider>();
        var fill = UiWorld.Element("Fill", slider.Transform);
        fill.Stretch();
        fill.SceneObject.AddComponent<Image>();
        slider.FillRect = fill;
        slider.Value = 0.5f;
        var view = UiWorld.Add<Image>("View", root, 0, -200, 300, 400);
        view.SceneObject.AddComponent<RectMask>();
        var content = UiWorld.Element("Content", view.Transform, 0, 0, 300, 400);
        var column = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 4;
        // The content's height comes from the rows the column lays out, so the 400 given above is
        // only a starting value.
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 20; i++)
            UiWorld.Add<Text>("Row" + i, content, 0, 0, 300, 40).text = "Row " + i;
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        var grid = UiWorld.Add<GridLayoutGroup>("Grid", root, 200, -200, 300, 300);
        for (var i = 0; i < 9; i++) UiWorld.Add<Image>("Cell" + i, grid.Transform);
        return w;
    }

    [Fact]
    public void AnUnchangedScreenAllocatesNothingAndLaysNothingOutPerFrame()
    {
        var w = BuildScreen();
        // The first frames lay out, generate text and fill caches, so they must be over before
        // anything is measured.
        for (var i = 0; i < 3; i++) w.Frame(360, 640); // the mouse hovers over the screen
        var layouts = w.Ui.LayoutRebuilds;
        var orders = w.Ui.OrderRebuilds;
        // This counter is static and shared by all generators. xUnit runs the classes of one
        // collection one after another, so they do not disturb it.
        var texts = TextGenerator.Generations;
        var before = GC.GetAllocatedBytesForCurrentThread();
        w.Frame(360, 640);
        // Taken before the asserts, which may allocate themselves. Only this thread's allocations
        // are counted.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(layouts, w.Ui.LayoutRebuilds);
        Assert.Equal(orders, w.Ui.OrderRebuilds);
        Assert.Equal(texts, TextGenerator.Generations);
        // Shows that the cheap frame really drew text. The title has at most 11 glyphs, so the
        // rows must be there too.
        Assert.True(w.Draw.GlyphsLastFrame > 50);
    }

    [Fact]
    public void NewCodePointsReloadAFontAtlasOnceNotEveryFrame()
    {
        var w = BuildScreen();
        w.Frame();
        var title = w.Canvas.Transform.Find("Title")!.SceneObject.GetComponent<Text>()!;
        var loads = w.Draw.FontLoads;
        w.Frame();
        Assert.Equal(loads, w.Draw.FontLoads);
        title.text = "世界和平";
        w.Frame();
        w.Frame();
        // Four new characters and two frames cost a single load.
        Assert.Equal(loads + 1, w.Draw.FontLoads);
    }

    // Ten million characters once cost a frame several seconds and 1.4 GB; the element keeps what it can lay out.
    [Theory]
    [InlineData('x', Text.MaxTextLength)]
    [InlineData('\uD83D', Text.MaxTextLength - 1)]     // a surrogate pair is not cut in two
    public void AHugeTextIsCutToWhatAnElementLaysOutWithAWarningNamingIt(char filler, int kept)
    {
        var w = BuildScreen();
        w.Frame();
        var tips = UiWorld.Add<Text>("Tips", w.Canvas.Transform, 0, 0, 600, 400);
        // The leading "x" puts each high surrogate at an odd index, so a cut at the even limit
        // would split a pair, and one more char is dropped. The string is built before measuring
        // starts, so its own 20 MB are not counted.
        var huge = filler == 'x' ? new string('x', 10_000_000) : "x" + string.Concat(Enumerable.Repeat("\uD83D\uDE00", 5_000_000));
        using var log = Fray.Engine.Diagnostics.Log.Capture();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        tips.text = huge;
        w.Frame();
        watch.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(kept, tips.text.Length);
        Assert.True(log.Contains(Fray.Engine.Diagnostics.LogLevel.Warning, "Text of 'Tips' cut from " + huge.Length + " to " + kept));
        // 64L << 20 is 64 MiB, about three times the size of the input string.
        Assert.True(allocated < 64L << 20, allocated + " bytes");
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(1), watch.Elapsed.ToString());
    }
}
