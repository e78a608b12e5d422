namespace Fray.Engine.Backend;

/// <summary>Sizing the window to the game's aspect.</summary>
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
}
