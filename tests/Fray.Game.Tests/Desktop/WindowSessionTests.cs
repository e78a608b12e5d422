using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Fray.Game.Tests.Desktop;

// The built program in a window under a virtual screen, driven as a player drives it: keys and clicks sent by
// xdotool to the window, pictures taken by the program itself (--screenshot, written as the run ends on SIGTERM).
// Only where both a virtual screen and xdotool can be had; elsewhere there is no window to drive. Programs of their
// own, so these run beside the parallel tests.
public sealed class WindowSessionTests : IDisposable
{
    readonly List<string> _folders = [];

    public void Dispose()
    {
        foreach (var folder in _folders)
        {
            try { Directory.Delete(folder, true); }
            catch (IOException) { }
        }
    }

    static string Program => typeof(WindowSessionTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "DesktopProgram").Value!;

    static string? OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    internal static bool CanDriveAWindow => OperatingSystem.IsLinux() && OnPath("xvfb-run") is not null && OnPath("xdotool") is not null;

    string NewFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "fray-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "services.json"), "{\"ConsentRequired\": false}");
        _folders.Add(folder);
        return folder;
    }

    // The driver, run inside the virtual screen: starts the program, finds its window, runs the steps (one a line:
    // "wait TEXT" for a log line, "key NAME", "click X Y" in render-target pixels of a 720x1280 target, "sleep S"),
    // then ends the run with SIGTERM, so the program writes its last frame.
    const string Driver = """
        log="$1"; shift
        steps="$1"; shift
        "$@" > "$log" 2>&1 &
        pid=$!
        fail() { echo "[driver] $1" >> "$log"; kill -TERM $pid; wait $pid; exit 3; }
        wid=""
        for i in $(seq 1 240); do wid=$(xdotool search --name '^Fray$' 2>/dev/null | head -1); [ -n "$wid" ] && break; sleep 0.5; done
        [ -n "$wid" ] || fail "no window"
        while IFS= read -r step; do
          [ -z "$step" ] && continue
          case "$step" in
            wait\ *) text="${step#wait }"; ok=""
              for i in $(seq 1 480); do grep -qF -- "$text" "$log" && ok=1 && break; sleep 0.25; done
              [ -n "$ok" ] || fail "never logged: $text" ;;
            key\ *) xdotool key --window "$wid" "${step#key }"; sleep 0.7 ;;
            click\ *) set -- ${step#click }
              eval $(xdotool getwindowgeometry --shell "$wid")
              read x y < <(awk -v w="$WIDTH" -v h="$HEIGHT" -v rx="$1" -v ry="$2" 'BEGIN { s = w / 720; if (h / 1280 < s) s = h / 1280; printf "%d %d\n", (w - 720 * s) / 2 + rx * s, (h - 1280 * s) / 2 + ry * s }')
              xdotool mousemove --window "$wid" "$x" "$y" click 1; sleep 0.7 ;;
            sleep\ *) sleep "${step#sleep }" ;;
          esac
        done <<< "$steps"
        kill -TERM $pid
        wait $pid
        """;

    internal static async Task<string[]> Session(string persistent, IEnumerable<string> steps, params string[] args)
    {
        var log = Path.Combine(persistent, "session.log");
        // The window waits for its steps, not for the processor, but the software renderer draws its menus sixty times a
        // second on several cores: at a lower priority it gives way to the tests beside it that time their frames.
        var nice = OnPath("nice");
        var start = new ProcessStartInfo(nice ?? OnPath("xvfb-run")!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (nice is null ? [] : new[] { "-n", "10", OnPath("xvfb-run")! }).Concat(["-a", "-s", "-screen 0 720x1280x24", "bash", "-c", Driver,
            "driver", log, string.Join('\n', steps), Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", Program]))
            start.ArgumentList.Add(a);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["FRAY_PERSISTENT_DIR"] = persistent;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(5));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the window session did not end");
        }
        await output;
        var lines = File.Exists(log) ? File.ReadAllLines(log) : [];
        Assert.True(process.ExitCode == 0, "exit code " + process.ExitCode + "\n" + await errors + "\n" + string.Join("\n", lines.Where(Worth)));
        return lines;
    }

    internal static bool Worth(string line) => line.StartsWith("[W]", StringComparison.Ordinal) || line.StartsWith("[E]", StringComparison.Ordinal)
        || line.StartsWith("[driver]", StringComparison.Ordinal) || line.Contains("[ui]", StringComparison.Ordinal) || line.Contains("FBO", StringComparison.Ordinal);

    // From the title to the settings screen, by the keyboard (the mission list's focus starts on "Start battle").
    static readonly string[] ToSettings =
        ["wait [ui] title screen open", "sleep 1", "key Return", "wait [ui] mission list open", "key Down", "key Down", "key Return", "wait [ui] settings open"];

    // Where the settings screen's 30-fps switch is, in render-target pixels of the 720x1280 target, from its template.
    static (int X, int Y) SwitchPosition()
    {
        var template = Path.Combine(TS.SampleScriptsTests.ContentRoot(), "Assets", "Content", "UI", "Settings.tpl");
        using var doc = JsonDocument.Parse(File.ReadAllText(template));
        var node = doc.RootElement.GetProperty("children").EnumerateArray().Single(c => c.GetProperty("name").GetString() == "Fps30");
        var fields = node.GetProperty("transformFields");
        float Get(string name, int i) => fields.GetProperty(name)[i].GetSingle();
        return ((int)(Get("AnchorMin", 0) * 720 + Get("AnchoredPosition", 0)), (int)((1 - Get("AnchorMin", 1)) * 1280 - Get("AnchoredPosition", 1)));
    }

    // The quality buttons take the keyboard focus in the order Low, Mid, High, starting on Low; Mid is the start's
    // own class, so it is reached from Low.
    public static TheoryData<string, int, int> Choices => new()
    {
        { "Low", 540, 960 },
        { "Mid", 720, 1280 },
        { "High", 1080, 1920 },
        { "Fps30", 540, 960 },
    };

    static string[] Choose(string choice) => choice switch
    {
        "Low" => ["key Return", "wait SetResolution:540 960"],
        "Mid" => ["key Return", "wait SetResolution:540 960", "key Down", "key Return", "wait SetResolution:720 1280"],
        "High" => ["key Down", "key Down", "key Return", "wait SetResolution:1080 1920"],
        _ => [FormattableString.Invariant($"click {SwitchPosition().X} {SwitchPosition().Y}"), "wait SetResolution:540 960"],
    };

    [Fact]
    public async Task EachQualityAndThe30FpsSwitchKeepEveryLaterFrameDrawnAndSoDoesTheNextStart()
    {
        if (!CanDriveAWindow) return;
        var choices = Choices.Select(row => ((string)row[0], (int)row[1], (int)row[2])).ToArray();
        await Task.WhenAll(choices.Select(async c =>
        {
            var (choice, width, height) = c;
            var folder = NewFolder();
            var first = Path.Combine(folder, "chosen.png");
            var log = await Session(folder, [.. ToSettings, .. Choose(choice), "sleep 3"], "--screenshot", first);
            AssertSettingsDrawn(first, width, height, choice + ", chosen", log);
            // The choice was saved: the next start applies it before the title, and the window draws on.
            var second = Path.Combine(folder, "next start.png");
            log = await Session(folder, [.. ToSettings, "sleep 3"], "--screenshot", second);
            AssertSettingsDrawn(second, width, height, choice + ", next start", log);
        }));
    }

    static void AssertSettingsDrawn(string path, int width, int height, string what, string[] log)
    {
        var context = what + "\n" + string.Join("\n", log.Where(Worth));
        Assert.True(File.Exists(path), "no picture: " + context);
        Assert.DoesNotContain(log, l => l.Contains("FBO", StringComparison.Ordinal));
        var picture = PlayThroughTests.Png.Read(path);
        Assert.True((picture.Width, picture.Height) == (width, height), $"{what}: drawn at {picture.Width}x{picture.Height}");
        // Not black, and the settings screen: its background over most of it, its yellow title and orange sliders.
        Assert.True(Share(picture, 0, 0, 0, 8) < 0.05, what + ": black");
        Assert.True(Share(picture, 31, 26, 41, 6) > 0.4, what + ": not the settings screen's background");
        Assert.True(Share(picture, 255, 209, 102, 24) > 0.0005, what + ": no title");
        Assert.True(Share(picture, 242, 153, 51, 24) > 0.002, what + ": no slider");
    }

    /// <summary>The share of a picture's pixels within <paramref name="tolerance"/> of the colour in every channel.</summary>
    static double Share(PlayThroughTests.Png.Picture picture, int r, int g, int b, int tolerance) =>
        picture.Count(0f, 1f, (pr, pg, pb) => Math.Abs(pr - r) <= tolerance && Math.Abs(pg - g) <= tolerance && Math.Abs(pb - b) <= tolerance)
        / (double)(picture.Width * picture.Height);
}

// The consent form clicked in a window of its own, beside the settings' sessions.
public sealed class WindowClickTests : IDisposable
{
    // A first start's empty folder, so the consent form comes up.
    readonly string _folder = Path.Combine(Path.GetTempPath(), "fray-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    // A click xdotool sends is a press and a release a few milliseconds apart, inside one frame: on a first start the
    // consent form's button takes it all the same.
    [Fact]
    public async Task AClickShorterThanAFramePressesAButton()
    {
        if (!WindowSessionTests.CanDriveAWindow) return;
        var folder = Directory.CreateDirectory(_folder).FullName;
        // The consent form's "Consent" button, laid out by the service screen in the 720x1280 target.
        var log = await WindowSessionTests.Session(folder, ["wait [ui] title screen open", "sleep 2", "click 360 780", "sleep 2"]);
        var choice = Path.Combine(folder, "services", "consent.txt");
        Assert.True(File.Exists(choice), "the click did not reach the consent form\n" + string.Join("\n", log.Where(WindowSessionTests.Worth)));
        Assert.Equal("granted", File.ReadAllText(choice).Trim());
    }
}
