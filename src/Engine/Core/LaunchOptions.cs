// Command-line switches of the executable. Unknown words are kept for the game (it reads "debug" itself).
using System.Globalization;

namespace Fray.Engine;

public sealed class LaunchOptions
{
    public bool Headless { get; set; }
    public int Frames { get; set; }
    public string? ScreenshotPath { get; set; }
    public int? Seed { get; set; }
    public float? FrameTime { get; set; }
    public IReadOnlyList<string> Arguments { get; private set; } = [];
    public List<string> Errors { get; } = [];

    public bool Has(string argument) => Arguments.Contains(argument, StringComparer.Ordinal);

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions { Arguments = args.ToArray() };
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--headless":
                    options.Headless = true;
                    break;
                case "--frames" when TryInt(args, i + 1, out var frames) && frames >= 0:
                    options.Frames = frames;
                    i++;
                    break;
                case "--seed" when TryInt(args, i + 1, out var seed):
                    options.Seed = seed;
                    i++;
                    break;
                case "--frame-time" when i + 1 < args.Count
                    && float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var ft) && ft > 0 && float.IsFinite(ft):
                    options.FrameTime = ft;
                    i++;
                    break;
                case "--screenshot" when i + 1 < args.Count:
                    options.ScreenshotPath = args[++i];
                    break;
                case "--frames" or "--seed" or "--screenshot" or "--frame-time":
                    options.Errors.Add($"{args[i]} needs a valid value");
                    break;
            }
        }
        return options;
    }

    static bool TryInt(IReadOnlyList<string> args, int index, out int value)
    {
        value = 0;
        return index < args.Count && int.TryParse(args[index], NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }
}
