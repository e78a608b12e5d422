// Command-line switches of the executable. Bare words are kept for the game (it reads "debug" itself);
// a bad value is an error the program stops on, an unknown option only a warning.
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Fray.Engine;

/// <summary>
/// The executable's command line, parsed: switches, their errors and warnings, and the bare words left for the game.
/// </summary>
public sealed class LaunchOptions
{
    /// <summary>The switch that shows every interface control instead of the game.</summary>
    public const string UiTestSwitch = "--ui-test";

    /// <summary>"--headless": run the frame loop with no window.</summary>
    public bool Headless { get; set; }
    /// <summary>"--frames": stop after this many frames; 0 runs until closed.</summary>
    public int Frames { get; set; }
    /// <summary>"--screenshot": the PNG file the last frame is written to, or null.</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>"--seed": the fixed battle seed, or null for a fresh one.</summary>
    public int? Seed { get; set; }
    /// <summary>"--frame-time": seconds every frame is simulated as (above 0), or null for the wall clock.</summary>
    public float? FrameTime { get; set; }
    /// <summary>"--mission": the mission (1 or more) whose battle is entered once start-up is done, or null.</summary>
    public int? Mission { get; set; }
    /// <summary>"--state-hash": log the battle's state hash once a second.</summary>
    public bool StateHash { get; set; }
    /// <summary>The fight mode a scripted play-through plays (its name, checked by the game).</summary>
    public string? Play { get; set; }
    /// <summary>The folder a scripted play-through writes a picture of each screen into.</summary>
    public string? ShotsFolder { get; set; }
    /// <summary>Whether "--help", "-h" or "-?" was given.</summary>
    public bool HelpRequested { get; private set; }
    /// <summary>Print the battle frame's resolved system order and stop.</summary>
    public bool FrameOrder { get; set; }
    /// <summary>Every argument as given, in order.</summary>
    public IReadOnlyList<string> Arguments { get; private set; } = [];
    /// <summary>Bad values: the program prints them with the usage and exits with code 2.</summary>
    public List<string> Errors { get; } = [];
    /// <summary>Unknown options: logged, the run goes on.</summary>
    public List<string> Warnings { get; } = [];

    /// <summary>Whether <paramref name="argument"/> was given as it stands (case-sensitive).</summary>
    public bool Has(string argument) => Arguments.Contains(argument, StringComparer.Ordinal);

    static readonly Option<bool> HeadlessOption = new("--headless") { Description = "Run the frame loop with no window." };
    static readonly Option<int> FramesOption = new("--frames")
    {
        Description = "Stop after N frames (0: run until closed).", HelpName = "N",
        CustomParser = r => ParseInt(r, min: 0),
    };
    static readonly Option<string?> ScreenshotOption = new("--screenshot") { Description = "Write the last frame as PNG to FILE.", HelpName = "FILE" };
    static readonly Option<int?> SeedOption = new("--seed")
    {
        Description = "Fix the battle seed.", HelpName = "N",
        CustomParser = r => ParseInt(r, min: int.MinValue),
    };
    static readonly Option<float?> FrameTimeOption = new("--frame-time")
    {
        Description = "Simulate every frame as this many seconds.", HelpName = "SECONDS",
        CustomParser = ParseFrameTime,
    };
    static readonly Option<int?> MissionOption = new("--mission")
    {
        Description = "Enter the battle of mission N once start-up is done.", HelpName = "N",
        CustomParser = r => ParseInt(r, min: 1),
    };
    static readonly Option<bool> StateHashOption = new("--state-hash") { Description = "Log the battle's state hash once a second." };
    static readonly Option<string?> PlayOption = new("--play")
    {
        Description = "Play MODE or MODE@MISSION (mission 1 by default), or a comma-separated list of them one after another, from the title screen to each result, then stop.",
        HelpName = "PLAYS",
    };
    static readonly Option<string?> ShotsOption = new("--shots") { Description = "With --play: write each screen as PNG into DIR.", HelpName = "DIR" };
    static readonly Option<bool> FrameOrderOption = new("--frame-order") { Description = "Print the battle frame's system order, then stop." };
    static readonly Option<bool> UiTestOption = new(UiTestSwitch) { Description = "Show every interface control instead of the game." };
    static readonly Argument<string[]> WordsArgument = new("words")
    {
        Description = "\"debug\": read tables and scripts as loose files.", Arity = ArgumentArity.ZeroOrMore,
    };

    static RootCommand CreateCommand()
    {
        var command = new RootCommand("Fray, a top-down survivor shooter.")
        {
            HeadlessOption, FramesOption, ScreenshotOption, SeedOption, FrameTimeOption, MissionOption, StateHashOption, UiTestOption,
            PlayOption, ShotsOption,
            FrameOrderOption,
            WordsArgument,
        };
        command.TreatUnmatchedTokensAsErrors = false;
        // The program has no version of its own to print; "--version" would only start the game.
        foreach (var version in command.Options.OfType<VersionOption>().ToArray()) command.Options.Remove(version);
        return command;
    }

    // No "@file" expansion: a word of the game's own must never be read as a file name.
    static readonly ParserConfiguration Configuration = new() { ResponseFileTokenReplacer = null };

    /// <summary>
    /// Parses the arguments; bad values land in <see cref="Errors"/> (their options keep defaults), unknown options
    /// in <see cref="Warnings"/>.
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions { Arguments = args.ToArray() };
        var result = CreateCommand().Parse(args, Configuration);
        foreach (var error in result.Errors) options.Errors.Add(error.Message);
        options.HelpRequested = args.Any(a => a is "--help" or "-h" or "-?");
        options.Headless = result.GetValue(HeadlessOption);
        options.ScreenshotPath = result.GetValue(ScreenshotOption);
        options.StateHash = result.GetValue(StateHashOption);
        options.Play = result.GetValue(PlayOption);
        options.ShotsFolder = result.GetValue(ShotsOption);
        options.FrameOrder = result.GetValue(FrameOrderOption);
        if (options.Errors.Count == 0)
        {
            options.Frames = result.GetValue(FramesOption);
            options.Seed = result.GetValue(SeedOption);
            options.FrameTime = result.GetValue(FrameTimeOption);
            options.Mission = result.GetValue(MissionOption);
        }
        foreach (var word in (result.GetValue(WordsArgument) ?? []).Concat(result.UnmatchedTokens))
            if (word.StartsWith('-') && !options.Warnings.Contains("Unknown option " + word))
                options.Warnings.Add("Unknown option " + word);
        return options;
    }

    /// <summary>The options and what they take, as `--help` prints them.</summary>
    public static string Usage()
    {
        var writer = new StringWriter(CultureInfo.InvariantCulture);
        CreateCommand().Parse(["--help"], Configuration).Invoke(new InvocationConfiguration { Output = writer, Error = writer });
        return writer.ToString();
    }

    static int ParseInt(ArgumentResult result, int min)
    {
        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value >= min) return value;
        result.AddError(min == int.MinValue
            ? $"{OptionName(result)} needs a whole number, not '{text}'"
            : $"{OptionName(result)} needs a whole number of at least {min}, not '{text}'");
        return 0;
    }

    static float? ParseFrameTime(ArgumentResult result)
    {
        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value > 0 && float.IsFinite(value)) return value;
        result.AddError($"{OptionName(result)} needs a number of seconds above 0, not '{text}'");
        return null;
    }

    static string OptionName(ArgumentResult result) => (result.Parent as OptionResult)?.Option.Name ?? "option";
}
