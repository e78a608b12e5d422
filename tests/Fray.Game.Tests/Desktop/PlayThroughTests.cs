using System.Diagnostics;
using System.IO.Compression;
using System.Reflection;
using System.Security.Cryptography;

namespace Fray.Game.Tests.Desktop;

// The built program's scripted play-through (--play MODE): each fight mode played from the title screen into a real
// battle with a fixed seed and the phone's frame time, through the shops its real wave ends open, to its result. Each
// mode is a program of its own, so the six run side by side. Under a virtual screen the window's pictures of every
// screen are checked too. The programs are started before the first test (see ProgramRuns) and read here at the end.
[Collection(ProgramRunCollection.Name)]
public sealed class PlayThroughTests(Xunit.Abstractions.ITestOutputHelper output) : IReadsProgramRuns, IDisposable
{
    readonly List<string> _folders = [];

    public void Dispose() => DeleteFolders(_folders);

    internal static void DeleteFolders(IEnumerable<string> folders)
    {
        foreach (var folder in folders)
        {
            try { Directory.Delete(folder, true); }
            catch (IOException) { }
        }
    }

    static void IReadsProgramRuns.StartRuns(IReadOnlySet<string> tests)
    {
        if (tests.Contains(nameof(EveryFightModeIsPlayedFromTheTitleScreenToItsResult))) _ = FightModeRuns();
        if (tests.Contains(nameof(BattlesPlayedOneAfterAnotherEachReplayAsInAFreshProcessAndLeaveNothingBehind))) _ = SessionRuns();
    }

    /// <summary>One run of the program: its data folder (the test that reads it deletes it), its console lines and
    /// how long it took.</summary>
    internal sealed record Run(string Folder, string[] Log, TimeSpan Took);

    internal static string Program => typeof(PlayThroughTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "DesktopProgram").Value!;

    // A data folder of its own; the services' settings as given (none: a new user's first start).
    internal static string NewFolder(string? services = "{\"ConsentRequired\": false}")
    {
        var folder = Path.Combine(Path.GetTempPath(), "fray-play-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // No consent form in the way of the title screen, unless the settings ask for it.
        if (services is not null) File.WriteAllText(Path.Combine(folder, "services.json"), services);
        return folder;
    }

    // The lines of a run read by this test; its folder goes when the test does.
    string[] Read(Run run)
    {
        _folders.Add(run.Folder);
        var plays = run.Log.FirstOrDefault(l => l.Contains("[play] ", StringComparison.Ordinal) && l.EndsWith(" from the title screen", StringComparison.Ordinal));
        output.WriteLine(FormattableString.Invariant($"{run.Took.TotalSeconds:F1} s: {plays}"));
        return run.Log;
    }

    internal static Task<string[]> Play(string persistent, string? wrapper, params string[] args) => Play(persistent, wrapper, TimeSpan.FromMinutes(5), args);

    // These runs play side by side on a machine others share, so each is made light: its code compiled once, optimised
    // (recompiling what turns out hot costs a short battle about a third of its processor time), and job workers for
    // three cores (with one for every core of the machine, a dozen such runs keep their workers waiting for each other:
    // the session took 60 s instead of 48, with twice the processor time and the same state hashes).
    internal static async Task<Run> PlayIn(string persistent, string? wrapper, TimeSpan timeLimit, string[] args)
    {
        var clock = Stopwatch.StartNew();
        var log = await Play(persistent, wrapper, timeLimit, args, light: true);
        return new(persistent, log, clock.Elapsed);
    }

    internal static async Task<string[]> Play(string persistent, string? wrapper, TimeSpan timeLimit, string[] args, bool light = false)
    {
        var command = new List<string>();
        // A light run also gives way to the tests beside it that time their frames.
        if (light && OnPath("nice") is { } nice) command.AddRange([nice, "-n", "10"]);
        if (wrapper is not null) command.AddRange([wrapper, "-a", "-s", "-screen 0 1280x720x24"]);
        command.AddRange([Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", Program, .. args]);
        var start = new ProcessStartInfo(command[0])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in command.Skip(1)) start.ArgumentList.Add(a);
        start.Environment["FRAY_PERSISTENT_DIR"] = persistent;
        if (light)
        {
            start.Environment["DOTNET_TieredCompilation"] = "0";
            start.Environment["DOTNET_PROCESSOR_COUNT"] = "3";
        }
        if (wrapper is null)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = await process.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(timeLimit);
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

    // At the phone's frame time.
    static string[] PlayArgs(string mode, string seed, params string[] extra) =>
        ["--play", mode, "--seed", seed, "--frame-time", "0.0166667", "--frames", "30000", .. extra];

    // A stuck run's limit: these start together with every other program run, on a machine that may be busy.
    static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(10);

    // The kill match's and the survival challenge's waves outgrow the squad: it falls, is revived through the ad and
    // falls again. The endless modes' waves grow until they do the same, later. The normal battle is won or lost by a
    // hair at this frame time (seed 7 falls in its second wave, seed 3 wins), so it plays a seed it wins by.
    static readonly (string Mode, string End, string Seed)[] FightModes =
    [
        ("Normal", "Victory", "3"), ("Endless", "Defeat", "7"), ("KillMatch", "Defeat", "7"),
        ("DailyMission", "Victory", "7"), ("EndlessSurvivor", "Defeat", "7"), ("SurvivalChallenge", "Defeat", "7"),
    ];

    // The first as a new user's first start: the consent form comes up (at once, its hardest case) and is answered.
    // The game services answer at once too, as a phone's would within the simulated frames' time-outs. So do the ads:
    // a revive offer waits paused for its ad, and unpaced paused frames would eat the run's frames by the thousand
    // while a real delay ran.
    static Task<Run[]> FightModeRuns() => ProgramRuns.Get("every fight mode", () =>
        Task.WhenAll(FightModes.Select((p, i) => PlayIn(i == 0 ? NewFolderAskingConsent() : NewFolder(AdsAtOnce), null, RunLimit, PlayArgs(p.Mode, p.Seed, "--headless")))));

    const string AdsAtOnce = "{\"ConsentRequired\": false, \"Services\": {\"ads\": {\"DelaySeconds\": 0}}}";

    [Fact]
    public async Task EveryFightModeIsPlayedFromTheTitleScreenToItsResult()
    {
        var plays = FightModes;
        var runs = (await FightModeRuns()).Select(Read).ToArray();
        Assert.Contains("[I] [play] consent form: consent", runs[0]);
        for (var i = 0; i < plays.Length; i++)
        {
            var (mode, end, _) = plays[i];
            var log = runs[i];
            var summary = mode + ":\n" + string.Join("\n", log.Where(l => l.Contains("[play]", StringComparison.Ordinal) || l.StartsWith("[E]", StringComparison.Ordinal)));
            Assert.True(log.Any(l => l.StartsWith("[I] [play] " + mode + "@1 ended: " + end + " at battle time", StringComparison.Ordinal)), summary);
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

    static string NewFolderAskingConsent() =>
        NewFolder("{\"Services\": {\"consent\": {\"DelaySeconds\": 0}, \"games\": {\"DelaySeconds\": 0}}}");

    // Consent given, and no ad to be had: every revive offer is given up, so each battle's course is fixed by its seed
    // and frame time alone (an ad's answer comes in wall-clock time).
    static string NewFolderWithoutAds() =>
        NewFolder("{\"ConsentRequired\": false, \"Services\": {\"ads\": {\"Mode\": \"Fail\", \"DelaySeconds\": 0}}}");

    internal static readonly string[] Session = ["Normal@1", "Normal@2", "Endless@1", "Normal@1", "SurvivalChallenge@1", "Normal@2"];
    // The squad's shots skim the ground and fly on to the monsters, so the walking mission is won; the endless
    // battle and the survival challenge fall with no ad to revive the squad.
    static readonly string[] SessionEnds = ["Victory", "Victory", "Defeat", "Victory", "Defeat", "Victory"];

    // The "State hash" lines of each battle in a log, battle by battle (a play's end line closes its battle).
    static List<List<string>> HashLinesByBattle(string[] log)
    {
        var battles = new List<List<string>>();
        List<string>? current = null;
        foreach (var line in log)
        {
            var at = line.IndexOf("State hash frame ", StringComparison.Ordinal);
            if (at >= 0)
            {
                if (current is null) battles.Add(current = []);
                current.Add(line[at..]);
            }
            else if (line.Contains("[play] ", StringComparison.Ordinal) && line.Contains(" ended: ", StringComparison.Ordinal)) current = null;
        }
        return battles;
    }

    // The session in one process, and each of its distinct plays alone in a fresh one, all side by side.
    static Task<Run[]> SessionRuns() => ProgramRuns.Get("the session and its plays alone", () =>
    {
        string[] Args(string plays) => ["--headless", "--play", plays, "--seed", "7", "--frame-time", "0.05", "--frames", "200000", "--state-hash"];
        return Task.WhenAll(new[] { string.Join(',', Session) }.Concat(Session.Distinct())
            .Select(plays => PlayIn(NewFolderWithoutAds(), null, RunLimit, Args(plays))));
    });

    [Fact]
    public async Task BattlesPlayedOneAfterAnotherEachReplayAsInAFreshProcessAndLeaveNothingBehind()
    {
        var alone = Session.Distinct().ToArray();
        var runs = (await SessionRuns()).Select(Read).ToArray();
        var session = runs[0];
        var summary = string.Join("\n", session.Where(l => l.Contains("[play]", StringComparison.Ordinal) || l.StartsWith("[E]", StringComparison.Ordinal)));
        var ends = session.Where(l => l.StartsWith("[I] [play] ", StringComparison.Ordinal) && l.Contains(" at battle time ", StringComparison.Ordinal))
            .Select(l => l["[I] [play] ".Length..l.IndexOf(" at battle time ", StringComparison.Ordinal)]);
        Assert.True(Session.Select((p, i) => p + " ended: " + SessionEnds[i]).SequenceEqual(ends), summary);
        // The survival challenge falls and its revive offer is given up.
        Assert.Contains("[I] [play] no ad for the revive: given up", session);
        // What a battle left behind used to break the next one: a dead start, a boss count below zero, players falling.
        Assert.DoesNotContain(session, l => l.Contains("boss数量技术错误", StringComparison.Ordinal) || l.Contains("monster fall", StringComparison.Ordinal));

        var battles = HashLinesByBattle(session);
        Assert.Equal(Session.Length, battles.Count);
        for (var i = 0; i < Session.Length; i++)
        {
            var single = HashLinesByBattle(runs[1 + Array.IndexOf(alone, Session[i])]);
            Assert.Single(single);
            Assert.True(single[0].Count > 50, Session[i] + " logged only " + single[0].Count + " state hash lines");
            Assert.True(single[0].SequenceEqual(battles[i]), "battle " + (i + 1) + " (" + Session[i] + ") differs from the same play alone");
        }

        // On the mission list before the first battle and after each one: the battle world's entities, the physics
        // bodies, the crowd agents and the objects of the loaded scenes (views, HUDs, screens) are back where they were.
        var counts = session.Where(l => l.Contains("[play] mission list after ", StringComparison.Ordinal))
            .Select(l => System.Text.RegularExpressions.Regex.Match(l, @"entities (\d+), bodies (\d+), agents (\d+), scene objects (\d+)"))
            .Select(m => (Entities: m.Groups[1].Value, Bodies: m.Groups[2].Value, Agents: m.Groups[3].Value, Objects: m.Groups[4].Value))
            .ToArray();
        Assert.Equal(Session.Length + 1, counts.Length);
        Assert.All(counts, c => Assert.Equal(counts[0], c));
        Assert.Equal(("0", "0", "0"), (counts[0].Entities, counts[0].Bodies, counts[0].Agents));
    }

    internal static string? XvfbRun() => OnPath("xvfb-run");

    static string? OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    // Enough of PNG for the program's own pictures: 8-bit RGB or RGBA, not interlaced.
    internal static class Png
    {
        /// <summary>Opaque: no pixel has an alpha below full (the window shows none translucent).</summary>
        public sealed record Picture(int Width, int Height, int Colours, string Digest, byte[] Rgb, bool Opaque)
        {
            /// <summary>Pixels between two heights (fractions from the top) whose colour passes the test.</summary>
            public int Count(float from, float to, Func<int, int, int, bool> test)
            {
                var count = 0;
                for (var y = (int)(Height * from); y < (int)(Height * to); y++)
                    for (var x = 0; x < Width; x++)
                    {
                        var i = (y * Width + x) * 3;
                        if (test(Rgb[i], Rgb[i + 1], Rgb[i + 2])) count++;
                    }
                return count;
            }
        }

        public static Picture Read(string path)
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
            var rgb = new byte[width * height * 3];
            var opaque = true;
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
                for (var x = 0; x < width; x++)
                {
                    for (var c = 0; c < 3; c++) rgb[(y * width + x) * 3 + c] = line[x * channels + c];
                    if (channels == 4 && line[x * 4 + 3] != 255) opaque = false;
                }
                hash.AppendData(line);
                (prev, line) = (line, prev);
            }
            return new Picture(width, height, colours.Count, Convert.ToHexString(hash.GetHashAndReset()), rgb, opaque);
        }
    }
}

// Plays refused at start or ending short: quick runs, side by side with the other tests.
public sealed class PlayRefusalTests : IDisposable
{
    readonly string _folder = PlayThroughTests.NewFolder();

    public void Dispose() => PlayThroughTests.DeleteFolders([_folder]);

    // A play that cannot reach its battle is refused at start (2); one that does not come to its end says where it
    // waited (3): here the frames run out before the battle.
    [Theory]
    [InlineData("Normal@x", "", 20000, 2, "'x' in 'Normal@x' is no mission number")]
    [InlineData("Normal,Walk@2", "", 20000, 2, "'Walk' in 'Walk@2' is no fight mode")]
    [InlineData("Endless", "2", 20000, 2, "--play cannot be combined with --mission 2")]
    [InlineData("Normal@1,Normal@9", "", 20000, 2, "mission 9 of Normal@9 is not on the mission list")]
    [InlineData("Normal@3", "", 20000, 2, "mission 3 of Normal@3 is locked on the mission list")]
    [InlineData("Normal", "", 30, 3, "of Normal@1 before the plays ended")]
    public async Task APlayThatCannotReachItsBattleIsRefusedAndOneThatDoesNotEndSaysWhereItWaited(string plays, string mission, int frames, int exitCode, string message)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in new[] { PlayThroughTests.Program, "--headless", "--play", plays, "--frame-time", "0.05", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        if (mission.Length > 0)
        {
            start.ArgumentList.Add("--mission");
            start.ArgumentList.Add(mission);
        }
        start.Environment["FRAY_PERSISTENT_DIR"] = _folder;
        start.Environment.Remove("DISPLAY");
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.True(process.ExitCode == exitCode, "exit code " + process.ExitCode + "\n" + output);
        Assert.Contains(message, output + await errors);
        Assert.DoesNotContain("[battle] start mission", output);
    }
}

// The pictured session: one window playing the whole session, started with the other program runs.
[Collection(ProgramRunCollection.Name)]
public sealed class PlayThroughWindowTests(Xunit.Abstractions.ITestOutputHelper output) : IReadsProgramRuns, IDisposable
{
    readonly List<string> _folders = [];

    public void Dispose() => PlayThroughTests.DeleteFolders(_folders);

    // Only where a virtual screen can be had (CI installs one); elsewhere there is no window to draw in.
    static bool CanShowAWindow => PlayThroughTests.XvfbRun() is not null && OperatingSystem.IsLinux();

    static void IReadsProgramRuns.StartRuns(IReadOnlySet<string> tests)
    {
        if (CanShowAWindow) _ = SessionRun();
    }

    // A new user's first start: an empty data folder, so the consent form comes up over the first screens. The battles
    // step at 50 ms, as the headless session does: the same results there (at 75 ms the first battle's wall falls in
    // its second wave, and longer steps make longer battles: a squad revived at 100 ms steps holds out for ten minutes
    // of battle). Its pictures are written under the folder's "shots".
    static Task<PlayThroughTests.Run> SessionRun() => ProgramRuns.Get("the pictured session", () =>
    {
        var folder = PlayThroughTests.NewFolder(services: null);
        return PlayThroughTests.PlayIn(folder, PlayThroughTests.XvfbRun(), TimeSpan.FromMinutes(25),
            ["--play", string.Join(',', PlayThroughTests.Session), "--seed", "7", "--frame-time", "0.05", "--frames", "400000", "--shots", Path.Combine(folder, "shots")]);
    });

    [Fact]
    public async Task UnderAVirtualScreenASessionFromAFirstStartDrawsEveryScreenAndEachBattlesPlayerAndSquad()
    {
        if (!CanShowAWindow) return;
        var run = await SessionRun();
        _folders.Add(run.Folder);
        output.WriteLine(FormattableString.Invariant($"the pictured session played in {run.Took.TotalSeconds:F1} s"));
        var (log, shots) = (run.Log, Path.Combine(run.Folder, "shots"));
        var summary = string.Join("\n", log.Where(l => l.Contains("[play]", StringComparison.Ordinal)));
        Assert.Contains("[I] [play] consent form: consent", log);
        foreach (var play in PlayThroughTests.Session.Distinct())
            Assert.True(log.Count(l => l.StartsWith("[I] [play] " + play + " ended: ", StringComparison.Ordinal)) == PlayThroughTests.Session.Count(p => p == play), summary);
        // Later plays' pictures carry their number: "start-2" is the second battle's first second.
        string[] screens =
        [
            "consent", "title", "menu", "settings", "squad", "start", "battle", "pause", "shop", "victory", "start-2", "start-4",
            "revive-3", "defeat-3",
        ];
        var digests = new Dictionary<string, string>();
        var pictures = new Dictionary<string, PlayThroughTests.Png.Picture>();
        foreach (var screen in screens)
        {
            var path = Path.Combine(shots, screen + ".png");
            Assert.True(File.Exists(path), "no picture of " + screen + "\n" + summary);
            var picture = PlayThroughTests.Png.Read(path);
            Assert.True(picture.Colours >= 2, screen + " is one flat colour");
            digests[screen] = picture.Digest;
            pictures[screen] = picture;
        }
        // Every screen differs from every other, but the fourth battle's first second, which is the first one's again.
        Assert.Equal(screens.Length - 1, digests.Where(d => d.Key != "start-4").Select(d => d.Value).Distinct().Count());
        // The first second of battles 1, 2 and 4 (the wall, the walk after a victory, the wall again after three
        // battles): the squad's heads and the player (the wall's band, or the walking player's blue body) are drawn.
        foreach (var (screen, walking) in new[] { ("start", false), ("start-2", true), ("start-4", false) })
        {
            var p = pictures[screen];
            var heads = p.Count(0.3f, 1f, (r, g, b) => r > 200 && g is > 170 and < 220 && b is > 130 and < 190 && r > b + 40);
            Assert.True(heads > 1200, screen + ": the squad is not drawn (" + heads + " pixels of its heads)");
            var player = walking
                ? p.Count(0.3f, 1f, (r, g, b) => b > 200 && r < 110 && b > g + 60)
                : p.Count(0.62f, 0.78f, (r, g, b) => r is > 100 and < 160 && r > g && g > b && r - b is > 20 and < 50 && g - b > 10);
            Assert.True(player > 8000, screen + ": the player is not drawn (" + player + " pixels of it)");
        }
        // The fourth battle's first second is the first one's again, but for the scrolling path, whose texture moves
        // with the process's own clock: a few pixels of it may differ.
        var (first, fourth) = (pictures["start"].Rgb, pictures["start-4"].Rgb);
        Assert.Equal(first.Length, fourth.Length);
        var differing = 0;
        for (var i = 0; i < first.Length; i += 3)
            if (first[i] != fourth[i] || first[i + 1] != fourth[i + 1] || first[i + 2] != fourth[i + 2]) differing++;
        Assert.True(differing < first.Length / 3 / 500, "the fourth battle's first second differs from the first's in " + differing + " pixels");
    }
}

// The window's first frames: the loading screen a few frames in, then the script UI's title once it has hidden it.
// Two different pictures, neither one flat colour.
public sealed class WindowStartTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "fray-start-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    [Fact]
    public async Task TheLoadingScreenAndThenTheTitleAreDrawn()
    {
        if (PlayThroughTests.XvfbRun() is not { } xvfb || !OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, "services.json"), "{\"ConsentRequired\": false}");
        var loading = Path.Combine(_folder, "loading.png");
        var title = Path.Combine(_folder, "title.png");
        await PlayThroughTests.Play(_folder, xvfb, ["--frames", "3", "--screenshot", loading]);
        var log = await PlayThroughTests.Play(_folder, xvfb, ["--frames", "120", "--screenshot", title]);
        Assert.Contains(log, l => l.Contains("loading screen hidden", StringComparison.Ordinal));
        var (first, second) = (PlayThroughTests.Png.Read(loading), PlayThroughTests.Png.Read(title));
        Assert.True(first.Colours >= 2, "the loading screen is one flat colour");
        Assert.True(second.Colours >= 2, "the title is one flat colour");
        Assert.NotEqual(first.Digest, second.Digest);
        // The pictures are as the window shows them: its translucent panels and letter edges over what lies under
        // them, not left translucent for a viewer to lay over its own background.
        Assert.True(first.Opaque && second.Opaque, "a picture has translucent pixels");
        // The title's crates show their outsides: the lit tops above the fronts turned to the camera. Drawn inside out
        // (the wrong faces left out) the bottoms would show below the backs.
        var (top, front) = (Rows(second, (r, g, b) => (r, g, b) == (204, 84, 60)), Rows(second, (r, g, b) => (r, g, b) == (130, 53, 40)));
        Assert.True(top.Count > 20000 && front.Count > 8000, $"the crates are not drawn ({top.Count} and {front.Count} pixels)");
        Assert.True(top.Mean < front.Mean - 20, $"the crates' tops (row {top.Mean:F0}) are not above their fronts (row {front.Mean:F0})");
        // The ground is one colour from just below its far edge (under the sky) to the bottom, whichever way each of
        // its rows was drawn.
        int Pixel(int x, int y) => (second.Rgb[(y * second.Width + x) * 3] << 16) | (second.Rgb[(y * second.Width + x) * 3 + 1] << 8) | second.Rgb[(y * second.Width + x) * 3 + 2];
        var (sky, ground) = (Pixel(5, 5), Pixel(5, second.Height - 5));
        var edge = Enumerable.Range(0, second.Height).First(y => Pixel(5, y) != sky);
        Assert.InRange(edge, second.Height / 20, second.Height / 4);
        foreach (var y in Enumerable.Range(edge, 8).Concat(Enumerable.Range(second.Height * 9 / 10, second.Height / 10)))
            for (var x = 0; x < second.Width; x++)
                Assert.True(Pixel(x, y) == ground, FormattableString.Invariant($"the ground at {x}, {y} is {Pixel(x, y):X6}, not {ground:X6}"));
    }

    // Pixels of a colour in the crates' band of the title, and their mean row.
    static (int Count, double Mean) Rows(PlayThroughTests.Png.Picture picture, Func<int, int, int, bool> test)
    {
        var (count, sum) = (0, 0.0);
        for (var y = picture.Height * 45 / 100; y < picture.Height * 66 / 100; y++)
            for (var x = 0; x < picture.Width; x++)
            {
                var i = (y * picture.Width + x) * 3;
                if (!test(picture.Rgb[i], picture.Rgb[i + 1], picture.Rgb[i + 2])) continue;
                count++;
                sum += y;
            }
        return (count, count == 0 ? 0 : sum / count);
    }
}
