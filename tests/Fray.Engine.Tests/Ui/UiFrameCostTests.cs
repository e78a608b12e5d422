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
        for (var i = 0; i < 3; i++) w.Frame(360, 640); // the mouse hovers over the screen
        var layouts = w.Ui.LayoutRebuilds;
        var orders = w.Ui.OrderRebuilds;
        var texts = TextGenerator.Generations;
        var before = GC.GetAllocatedBytesForCurrentThread();
        w.Frame(360, 640);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(layouts, w.Ui.LayoutRebuilds);
        Assert.Equal(orders, w.Ui.OrderRebuilds);
        Assert.Equal(texts, TextGenerator.Generations);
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
        Assert.Equal(loads + 1, w.Draw.FontLoads);
    }
}
