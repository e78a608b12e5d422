namespace Fray.Engine.Backend;

/// <summary>Sizing the window to the game's aspect, and the game's picture to the window.</summary>
public static class WindowSize
{
    /// <summary>The largest size of the given aspect that fits the area, at least 1x1.</summary>
    public static (int Width, int Height) Fit(int areaWidth, int areaHeight, int aspectWidth, int aspectHeight)
    {
        if (areaWidth <= 0 || areaHeight <= 0 || aspectWidth <= 0 || aspectHeight <= 0) return (Math.Max(1, aspectWidth), Math.Max(1, aspectHeight));
        var height = areaHeight;
        var width = (int)((long)height * aspectWidth / aspectHeight);
        if (width > areaWidth)
        {
            width = areaWidth;
            height = (int)((long)width * aspectHeight / aspectWidth);
        }
        return (Math.Max(1, width), Math.Max(1, height));
    }

    /// <summary>
    /// Where a picture of the render resolution shows in a window, in whole window pixels: the largest rectangle of
    /// its aspect that fits, centred (black bars fill the rest). Empty when the window or the picture has no area.
    /// </summary>
    public static (int X, int Y, int Width, int Height) Letterbox(int windowWidth, int windowHeight, int renderWidth, int renderHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0 || renderWidth <= 0 || renderHeight <= 0) return default;
        var scale = Math.Min((double)windowWidth / renderWidth, (double)windowHeight / renderHeight);
        var width = Math.Clamp((int)Math.Round(renderWidth * scale), 1, windowWidth);
        var height = Math.Clamp((int)Math.Round(renderHeight * scale), 1, windowHeight);
        return ((windowWidth - width) / 2, (windowHeight - height) / 2, width, height);
    }

    /// <summary>
    /// Whether a frame of the render resolution is best drawn straight into the window, at the letterbox's pixel size:
    /// true when the window shows the picture at its own size or smaller, so drawing all of its pixels and scaling
    /// them down would cost more for nothing seen. A picture smaller than the window is drawn at its resolution and
    /// scaled up (false), as is any frame in a window with no area.
    /// </summary>
    public static bool DrawsIntoWindow(int windowWidth, int windowHeight, int renderWidth, int renderHeight)
    {
        var (_, _, width, height) = Letterbox(windowWidth, windowHeight, renderWidth, renderHeight);
        return width > 0 && width <= renderWidth && height <= renderHeight;
    }
}
