using System.Diagnostics;
using System.IO.Compression;
using System.Reflection;
using System.Security.Cryptography;

namespace Fray.Game.Tests.Desktop;

// The built program's scripted play-through (--play MODE): each fight mode played from the title screen into a real
// battle with a fixed seed and the phone's frame time, through the shops its real wave ends open, to its result. Each
// mode is a program of its own, so the six run side by side. Under a virtual screen the window's pictures of every
// screen are checked too.
public sealed class PlayThroughTests : IDisposable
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

    static string Program => typeof(PlayThroughTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "DesktopProgram").Value!;

    string NewFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "fray-play-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // No consent form in the way of the title screen.
        File.WriteAllText(Path.Combine(folder, "services.json"), "{\"ConsentRequired\": false}");
        _folders.Add(folder);
        return folder;
    }

    static async Task<string[]> Play(string persistent, string? wrapper, params string[] args)
    {
        var start = new ProcessStartInfo(wrapper ?? Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        if (wrapper is not null)
        {
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet" })
                start.ArgumentList.Add(a);
        }
        start.ArgumentList.Add(Program);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["FRAY_PERSISTENT_DIR"] = persistent;
        if (wrapper is null)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = await process.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(5));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the play-through did not end: " + string.Join(' ', args));
        }
        Assert.True(process.ExitCode == 0, "exit code " + process.ExitCode + "\n" + await errors);
        // A window's run opens the sound device: with no sound card the sound system's own error lines stay off the
        // console (the program says once that sound is off).
        if (wrapper is not null) Assert.DoesNotContain("ALSA lib", await errors + output);
        return output.Split('\n', StringSplitOptions.TrimEntries);
    }

    // The phone's frame time unless another is asked for.
    static string[] PlayArgs(string mode, params string[] extra) => PlayArgsAt(mode, "0.0166667", extra);

    static string[] PlayArgsAt(string mode, string frameTime, params string[] extra) =>
        ["--play", mode, "--seed", "7", "--frame-time", frameTime, "--frames", "30000", .. extra];

    [Fact]
    public async Task EveryFightModeIsPlayedFromTheTitleScreenToItsResult()
    {
        // The kill match's and the survival challenge's waves outgrow the squad: it falls, is revived through the ad
        // and falls again. The endless modes' waves grow until they do the same, later.
        (string Mode, string End)[] plays =
        [
            ("Normal", "Victory"), ("Endless", "Defeat"), ("KillMatch", "Defeat"),
            ("DailyMission", "Victory"), ("EndlessSurvivor", "Defeat"), ("SurvivalChallenge", "Defeat"),
        ];
        var runs = await Task.WhenAll(plays.Select(p => Play(NewFolder(), null, PlayArgs(p.Mode, "--headless"))));
        for (var i = 0; i < plays.Length; i++)
        {
            var (mode, end) = plays[i];
            var log = runs[i];
            var summary = mode + ":\n" + string.Join("\n", log.Where(l => l.Contains("[play]", StringComparison.Ordinal) || l.StartsWith("[E]", StringComparison.Ordinal)));
            Assert.True(log.Any(l => l.StartsWith("[I] [play] " + mode + " ended: " + end + " at battle time", StringComparison.Ordinal)), summary);
            Assert.Contains("[I] [battle] fight mode " + mode, log);
            // The shop opened on the battle's own wave ends.
            Assert.Contains("[I] [battle] wave 1 ended, shop open", log);
            Assert.Contains("[I] [battle] wave 2 ended, shop open", log);
            // Gold is picked up in every mode, and a shop sells an item for it.
            Assert.Contains(log, l => l.StartsWith("[I] [ui] JsEvent PickGold", StringComparison.Ordinal));
            Assert.Contains(log, l => l.StartsWith("[I] [play] bought ", StringComparison.Ordinal) && !l.StartsWith("[I] [play] bought nothing", StringComparison.Ordinal));
            if (end == "Victory") Assert.Contains(log, l => l.StartsWith("[I] [play] result: Victory (Wave: 3 / 3)", StringComparison.Ordinal));
            if (end == "Defeat")
            {
                Assert.Contains("[I] [play] revive offer", log);
                Assert.Contains(log, l => l.StartsWith("[I] [play] result: Defeat", StringComparison.Ordinal));
            }
            Assert.Equal([], log.Where(l => l.StartsWith("[E]", StringComparison.Ordinal)));
        }
    }

    static string? XvfbRun() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists);

    [Fact]
    public async Task UnderAVirtualScreenEveryScreenOfAPlayIsDrawnAndEachDiffers()
    {
        // Only where a virtual screen can be had (CI installs one); elsewhere there is no window to draw in.
        if (XvfbRun() is not { } xvfb || !OperatingSystem.IsLinux()) return;
        // A won battle and a lost one (the survival challenge: the fall, the revive offer, the defeat), side by side.
        var won = NewFolder();
        var lost = NewFolder();
        // Each window frame is drawn by the virtual screen's software renderer: battle steps of 50 ms reach the same
        // screens in a third of the frames that the phone's step takes.
        var logs = await Task.WhenAll(
            Play(won, xvfb, PlayArgsAt("Normal", "0.05", "--shots", Path.Combine(won, "shots"))),
            Play(lost, xvfb, PlayArgsAt("SurvivalChallenge", "0.05", "--shots", Path.Combine(lost, "shots"))));
        Assert.Contains(logs[0], l => l.StartsWith("[I] [play] Normal ended: Victory", StringComparison.Ordinal));
        Assert.Contains(logs[1], l => l.StartsWith("[I] [play] SurvivalChallenge ended: Defeat", StringComparison.Ordinal));
        var log = logs[0].Concat(logs[1]).ToArray();
        (string Folder, string Screen)[] screens =
        [
            (won, "title"), (won, "menu"), (won, "settings"), (won, "squad"), (won, "battle"), (won, "pause"), (won, "shop"),
            (won, "victory"), (lost, "revive"), (lost, "defeat"),
        ];
        var digests = new Dictionary<string, string>();
        foreach (var (folder, screen) in screens)
        {
            var path = Path.Combine(folder, "shots", screen + ".png");
            Assert.True(File.Exists(path), "no picture of " + screen + "\n" + string.Join("\n", log.Where(l => l.Contains("[play]", StringComparison.Ordinal))));
            var (colours, digest) = Png.Read(path);
            Assert.True(colours >= 2, screen + " is one flat colour");
            digests[screen] = digest;
        }
        Assert.Equal(screens.Length, digests.Values.Distinct().Count());
    }

    // Enough of PNG for the program's own pictures: 8-bit RGB or RGBA, not interlaced.
    static class Png
    {
        public static (int Colours, string Digest) Read(string path)
        {
            var data = File.ReadAllBytes(path);
            int width = 0, height = 0, channels = 0;
            using var idat = new MemoryStream();
            for (var pos = 8; pos + 8 <= data.Length;)
            {
                var length = (data[pos] << 24) | (data[pos + 1] << 16) | (data[pos + 2] << 8) | data[pos + 3];
                var kind = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
                if (kind == "IHDR")
                {
                    width = (data[pos + 8] << 24) | (data[pos + 9] << 16) | (data[pos + 10] << 8) | data[pos + 11];
                    height = (data[pos + 12] << 24) | (data[pos + 13] << 16) | (data[pos + 14] << 8) | data[pos + 15];
                    Assert.Equal(8, data[pos + 16]);
                    channels = data[pos + 17] switch { 2 => 3, 6 => 4, _ => 0 };
                    Assert.True(channels > 0, "unexpected colour type " + data[pos + 17]);
                }
                else if (kind == "IDAT") idat.Write(data, pos + 8, length);
                pos += 12 + length;
            }
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            using var raw = new MemoryStream();
            z.CopyTo(raw);
            var bytes = raw.ToArray();
            var stride = width * channels;
            var prev = new byte[stride];
            var line = new byte[stride];
            var colours = new HashSet<int>();
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            for (var y = 0; y < height; y++)
            {
                var at = y * (stride + 1);
                var filter = bytes[at];
                for (var x = 0; x < stride; x++)
                {
                    int a = x >= channels ? line[x - channels] : 0, b = prev[x], c = x >= channels ? prev[x - channels] : 0;
                    var p = a + b - c;
                    int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    var predictor = filter switch
                    {
                        1 => a,
                        2 => b,
                        3 => (a + b) / 2,
                        4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c,
                        _ => 0,
                    };
                    line[x] = (byte)(bytes[at + 1 + x] + predictor);
                }
                for (var x = 0; x + 2 < stride; x += channels * 7) colours.Add(line[x] | (line[x + 1] << 8) | (line[x + 2] << 16));
                hash.AppendData(line);
                (prev, line) = (line, prev);
            }
            return (colours.Count, Convert.ToHexString(hash.GetHashAndReset()));
        }
    }
}
