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
        foreach (var folder in _copies.Append(_persistent))
        {
            try { Directory.Delete(folder, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    static string Program => typeof(DesktopProgramTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "DesktopProgram").Value!;

    sealed record Run(int ExitCode, string Output, string Errors);

    Process Start(string program, params string[] args)
    {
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
    [InlineData(new[] { "--frames", "many" }, 2, "--frames needs a whole number")]
    [InlineData(new[] { "--headless", "--frames", "-1" }, 2, "--frames needs a whole number of at least 0")]
    [InlineData(new[] { "--mission", "first" }, 2, "--mission needs a whole number of at least 1")]
    [InlineData(new[] { "--frame-time", "NaN" }, 2, "--frame-time needs a number of seconds above 0")]
    [InlineData(new[] { "--seed" }, 2, "--seed")]
    [InlineData(new[] { "--help" }, 0, "Usage:")]
    [InlineData(new[] { "--headless", "--frames", "3", "--turbo", "debug" }, 0, "Unknown option --turbo")]
    public void CommandLine(string[] args, int exitCode, string shown)
    {
        var run = RunToEnd(Program, args);
        Assert.Equal(exitCode, run.ExitCode);
        Assert.Contains(shown, run.Output + run.Errors, StringComparison.Ordinal);
        // Every refusal comes with the usage, so the right form is at hand.
        if (exitCode == 2) Assert.Contains("--mission <N>", run.Errors, StringComparison.Ordinal);
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int SendSignal(int pid, int signal);

    [Fact]
    public async Task ATerminateSignalEndsARunWithNoFrameLimitCleanly()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var process = Start(Program, "--headless");
        var errors = process.StandardError.ReadToEndAsync();
        string? line;
        while ((line = process.StandardOutput.ReadLine()) is not null && !line.Contains("[ui] title screen open", StringComparison.Ordinal)) { }
        Assert.NotNull(line);
        const int sigterm = 15;
        Assert.Equal(0, SendSignal(process.Id, sigterm));
        var rest = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("no exit after SIGTERM");
        }
        Assert.Equal(0, process.ExitCode);
        Assert.Contains("[ui] disposed", await rest, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled", await errors, StringComparison.Ordinal);
        // The log file has the end of the run too.
        var log = File.ReadAllText(Path.Combine(_persistent, "logs", "fray.log"));
        Assert.Contains("Signal SIGTERM: stopping", log, StringComparison.Ordinal);
        Assert.Contains("[ui] disposed", log, StringComparison.Ordinal);
    }

    // A copy of the program with one packed file overwritten by bytes that are no archive.
    string DamagedCopy(string packedFile)
    {
        var source = Path.GetDirectoryName(Program)!;
        var copy = Path.Combine(Path.GetTempPath(), "fray-damaged-" + Guid.NewGuid().ToString("N"));
        _copies.Add(copy);
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var damaged = new byte[4096];
        new Random(21).NextBytes(damaged);
        File.WriteAllBytes(Path.Combine(copy, "Fray_Data", "StreamingAssets", packedFile), damaged);
        return Path.Combine(copy, Path.GetFileName(Program));
    }

    [Theory]
    [InlineData("textzip", "Damaged game data: the text archive \"textzip\"", true)]
    [InlineData("launcher_scene", "Damaged game data: the launcher scene \"Launcher\"", false)]
    [InlineData("loading_scene", "Damaged game data: the loading scene \"Loading\"", false)]
    public void DamagedStartUpDataIsNamed(string packedFile, string named, bool launcherLoads)
    {
        var run = RunToEnd(DamagedCopy(packedFile), "--headless", "--frames", "60");
        Assert.Equal(0, run.ExitCode);
        Assert.Contains(named, run.Errors, StringComparison.Ordinal);
        Assert.Equal(launcherLoads, run.Output.Contains("launcher scene loaded", StringComparison.Ordinal));
        Assert.DoesNotContain("Unhandled", run.Errors, StringComparison.Ordinal);
    }
}
