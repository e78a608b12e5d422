/*
 * Runs the built desktop program as a child process and checks its exit code, its console lines
 * and its log file. Start launches it with this instance's own data folder, and RunToEnd adds the
 * wait for the exit and the collecting of both streams. The damaged-data cases first copy the
 * program's whole folder, then spoil either a packed file (DamagedCopy) or the scripts before they
 * are packed again (ScriptsCopy), so the build output stays as it was. xUnit makes a new instance
 * for each case, so the folder fields are not shared, and Dispose deletes those folders
 * afterwards.
 */
using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Fray.Game.Tests.Desktop;

// The built program, started as a user starts it (headless, in a folder of its own): its command line, how it
// ends on a signal and what it shows when its data is damaged.
public sealed partial class DesktopProgramTests : IDisposable
{
    readonly string _persistent = Path.Combine(Path.GetTempPath(), "fray-program-" + Guid.NewGuid().ToString("N"));
    readonly List<string> _copies = [];

    public void Dispose()
    {
        // A data folder that was never made raises DirectoryNotFoundException, which is an
        // IOException, so a run that ended before writing anything does not fail here. One folder
        // that cannot be deleted does not keep the next from being tried.
        foreach (var folder in _copies.Append(_persistent))
        {
            try { Directory.Delete(folder, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// The path is read from the metadata of the test assembly under the key "DesktopProgram".
    /// Single throws if that key is absent or given twice.
    /// </summary>
    static string Program => typeof(DesktopProgramTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "DesktopProgram").Value!;

    sealed record Run(int ExitCode, string Output, string Errors);

    Process Start(string program, params string[] args)
    {
        // The dotnet host is what gets started, so the program's path has to be the first
        // argument. DOTNET_HOST_PATH, where set, names the host to use; otherwise "dotnet" is
        // looked up on the PATH.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        start.ArgumentList.Add(program);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["FRAY_PERSISTENT_DIR"] = _persistent;
        // Never a window from a test run, whatever display the machine has.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        return Process.Start(start)!;
    }

    Run RunToEnd(string program, params string[] args)
    {
        using var process = Start(program, args);
        // Both streams are drained while the program runs. If one were left unread, its pipe could
        // fill, the program would block on writing, and the wait below would run out.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not end: " + string.Join(' ', args));
        }
        return new Run(process.ExitCode, output.Result, errors.Result);
    }

    [Theory]
    [InlineData(new[] { "--frames", "many" }, 2, "--frames needs a whole number", true)]
    [InlineData(new[] { "--headless", "--frames", "-1" }, 2, "--frames needs a whole number of at least 0", true)]
    [InlineData(new[] { "--mission", "first" }, 2, "--mission needs a whole number of at least 1", true)]
    [InlineData(new[] { "--frame-time", "NaN" }, 2, "--frame-time needs a number of seconds above 0", true)]
    [InlineData(new[] { "--seed" }, 2, "--seed", true)]
    [InlineData(new[] { "--help" }, 0, "Usage:", false)]
    [InlineData(new[] { "--headless", "--frames", "3", "--turbo", "debug" }, 0, "Unknown option --turbo", false)]
    // A mission the table does not have is refused once the tables are read, before any battle is made.
    [InlineData(new[] { "--headless", "--mission", "999999", "--frames", "600" }, 2, "--mission 999999: the mission table has no such mission", false)]
    public void CommandLine(string[] args, int exitCode, string shown, bool usage)
    {
        var run = RunToEnd(Program, args);
        Assert.Equal(exitCode, run.ExitCode);
        // The text may be on either stream, but the usage is looked for in the errors alone. The
        // comparison works both ways: rows with false, --help among them, also require that the
        // usage stays out of the errors.
        Assert.Contains(shown, run.Output + run.Errors, StringComparison.Ordinal);
        // Every malformed option comes with the usage, so the right form is at hand.
        Assert.Equal(usage, run.Errors.Contains("--mission <N>", StringComparison.Ordinal));
        Assert.DoesNotContain("MissionInitSystem error", run.Errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// Process.Kill would end the program outright, with no chance to shut down, so the signal is
    /// sent through libc. The call returns 0 when the signal was sent.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int SendSignal(int pid, int signal);

    [Fact]
    public async Task ATerminateSignalEndsARunWithNoFrameLimitCleanly()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var process = Start(Program, "--headless");
        var errors = process.StandardError.ReadToEndAsync();
        string? line;
        // Waits until the program is fully up. ReadLine gives null once the output closes, so a
        // program that ends early leaves the loop and fails at the next assertion.
        while ((line = process.StandardOutput.ReadLine()) is not null && !line.Contains("[ui] title screen open", StringComparison.Ordinal)) { }
        Assert.NotNull(line);
        const int sigterm = 15;
        Assert.Equal(0, SendSignal(process.Id, sigterm));
        // The lines up to the title screen are already consumed, so a "[ui] disposed" found in the
        // rest was printed after the title opened.
        var rest = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("no exit after SIGTERM");
        }
        // A process ended by the signal itself would be reported as 128 + 15 = 143; 0 means the
        // program finished in its own way.
        Assert.Equal(0, process.ExitCode);
        Assert.Contains("[ui] disposed", await rest, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled", await errors, StringComparison.Ordinal);
        // The log file has the end of the run too.
        var log = File.ReadAllText(Path.Combine(_persistent, "logs", "fray.log"));
        Assert.Contains("Signal SIGTERM: stopping", log, StringComparison.Ordinal);
        Assert.Contains("[ui] disposed", log, StringComparison.Ordinal);
    }

    // A copy of the program with one packed file (if any) overwritten by bytes that are no archive.
    string DamagedCopy(string? packedFile)
    {
        var source = Path.GetDirectoryName(Program)!;
        var copy = Path.Combine(Path.GetTempPath(), "fray-damaged-" + Guid.NewGuid().ToString("N"));
        // Noted before the first file is copied, so Dispose also removes a copy that failed
        // halfway.
        _copies.Add(copy);
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        if (packedFile is not null)
        {
            // The fixed seed gives the same damaged bytes in each run, so a failure can be
            // repeated.
            var damaged = new byte[4096];
            new Random(21).NextBytes(damaged);
            File.WriteAllBytes(Path.Combine(copy, "Fray_Data", "StreamingAssets", packedFile), damaged);
        }
        return Path.Combine(copy, Path.GetFileName(Program));
    }

    // A copy of the program whose scripts are the shipped ones changed by the edit, packed as the build packs them.
    string ScriptsCopy(Action<string> edit)
    {
        var program = DamagedCopy(null);
        var content = Path.Combine(Path.GetDirectoryName(program)!, "content-source");
        foreach (var file in Directory.GetFiles(ContentRoot(), "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(content, Path.GetRelativePath(ContentRoot(), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // The edit must come before the packing, since the program is given the packed result. It
        // receives the scripts folder of the copied content, never the shipped one.
        edit(Path.Combine(content, "TsClient", "output", "scripts"));
        Assert.Equal(0, ContentPacker.Run(content, Path.Combine(Path.GetDirectoryName(program)!, "Fray_Data", "StreamingAssets")));
        return program;
    }

    static string ContentRoot()
    {
        // Climbs from the test's output folder to the nearest parent holding content/TsClient.
        // Asking for the subfolder passes over an unrelated folder named "content".
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "content", "TsClient"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("No content folder above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Each row holds the case name, the packed file to damage, the edit to the scripts, the error
    /// text expected and whether the launcher scene still loads. Exactly one of the second and
    /// third is set, which the test relies on to choose its kind of copy.
    /// </summary>
    public static readonly TheoryData<string, string?, Action<string>?, string, bool> StartUpFailures = new()
    {
        // Found before the launcher scene loads: the run stops there.
        { "text archive", "textzip", null, "Damaged game data: the text archive \"textzip\"", false },
        { "launcher scene", "launcher_scene", null, "Damaged game data: the launcher scene \"Launcher\"", false },
        { "loading scene", "loading_scene", null, "Damaged game data: the loading scene \"Loading\"", false },
        { "empty bootstrap", null, scripts => File.WriteAllText(Path.Combine(scripts, "bootstrap.mjs"), ""),
            "the script UI \"scripts/bootstrap.mjs\" did not start: it has no default export to run", true },
        { "truncated module", null, scripts => Truncate(Path.Combine(scripts, "ui", "title.mjs")),
            "did not start: Error while loading module: error in module 'scripts/ui/title.mjs'", true },
        { "missing ui module", null, scripts => File.Delete(Path.Combine(scripts, "ui", "widgets.mjs")),
            "did not start: Could not load module ./ui/widgets.mjs", true },
        { "runaway top-level recursion", null, scripts => File.WriteAllText(Path.Combine(scripts, "bootstrap.mjs"),
            "function f(n) { return f(n + 1) + 1; }\nf(0);\nexport default function main(l) {}\n"), "did not start: The recursion is forbidden", true },
    };

    static void Truncate(string path)
    {
        var text = File.ReadAllText(path);
        // Integer division rounds down: a text of 101 characters keeps its first 50.
        File.WriteAllText(path, text[..(text.Length / 2)]);
    }

    // A start-up that cannot go on names what is damaged, and a headless run then stops at once with exit code 1
    // rather than idling (or, without a frame limit, waiting for ever) on a loading screen no one sees.
    [Theory, MemberData(nameof(StartUpFailures))]
    public void DamagedStartUpDataIsNamedAndTheRunFails(string name, string? packedFile, Action<string>? editScripts, string named, bool launcherLoads)
    {
        var program = packedFile is not null ? DamagedCopy(packedFile) : ScriptsCopy(editScripts!);
        var run = RunToEnd(program, "--headless");
        Assert.True(run.ExitCode == 1, name + ": exit code " + run.ExitCode);
        Assert.Contains(named, run.Errors, StringComparison.Ordinal);
        Assert.Contains("Start-up failed, stopping the headless run", run.Errors, StringComparison.Ordinal);
        // Checked in both directions: a damaged archive or scene must stop the run before this
        // line is printed, while a script failure must come with it.
        Assert.Equal(launcherLoads, run.Output.Contains("launcher scene loaded", StringComparison.Ordinal));
        Assert.DoesNotContain("Unhandled", run.Errors, StringComparison.Ordinal);
    }
}
