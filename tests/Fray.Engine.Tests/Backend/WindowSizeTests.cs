using Fray.Engine.Backend;

namespace Fray.Engine.Tests.Backend;

public sealed class WindowSizeTests
{
    // Window, render resolution, where the picture shows in the window, and whether it is drawn straight into it.
    public static TheoryData<(int, int), (int, int), (int, int, int, int), bool> Pictures => new()
    {
        // The portrait window that fits a 720x1280 screen, at each quality: never more pixels than it shows.
        { (660, 1174), (720, 1280), (0, 0, 660, 1173), true },
        { (660, 1174), (1080, 1920), (0, 0, 660, 1173), true },
        { (660, 1174), (540, 960), (0, 0, 660, 1173), false },
        // Exactly the render resolution; wider (bars at the sides) and taller (bars above and below) than it.
        { (720, 1280), (720, 1280), (0, 0, 720, 1280), true },
        { (800, 1280), (720, 1280), (40, 0, 720, 1280), true },
        { (720, 1400), (720, 1280), (0, 60, 720, 1280), true },
        // Larger than the picture in both: drawn at its resolution and scaled up.
        { (1440, 2560), (720, 1280), (0, 0, 1440, 2560), false },
        // A landscape window shows the portrait picture small, between bars.
        { (1280, 720), (720, 1280), (437, 0, 405, 720), true },
        // A minimised window has no area to draw into.
        { (0, 0), (720, 1280), (0, 0, 0, 0), false },
        { (1, 1), (720, 1280), (0, 0, 1, 1), true },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void APictureNeverTakesMorePixelsThanTheWindowShowsOfIt((int W, int H) window, (int W, int H) render, (int, int, int, int) letterbox, bool intoWindow)
    {
        Assert.Equal(letterbox, WindowSize.Letterbox(window.W, window.H, render.W, render.H));
        Assert.Equal(intoWindow, WindowSize.DrawsIntoWindow(window.W, window.H, render.W, render.H));
    }
}
