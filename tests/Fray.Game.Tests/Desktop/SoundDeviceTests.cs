using System.Diagnostics;
using System.Reflection;

namespace Fray.Game.Tests.Desktop;

// The window's run on a sound device that plays nothing (ALSA's null device, as CI machines have): the program
// finds that the device takes samples faster than they play and goes on silently, instead of leaving the sound
// thread to mix for it as fast as a core allows.
public sealed class SoundDeviceTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "fray-sound-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    static string Program => typeof(SoundDeviceTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "DesktopProgram").Value!;

    [Fact]
    public async Task ANullSoundDeviceIsFoundAndTheRunGoesOnSilently()
    {
        if (PlayThroughTests.XvfbRun() is not { } xvfb || !OperatingSystem.IsLinux() || !File.Exists("/usr/share/alsa/alsa.conf")) return;
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, "services.json"), "{\"ConsentRequired\": false}");
        var alsa = Path.Combine(_folder, "alsa.conf");
        File.WriteAllText(alsa, "</usr/share/alsa/alsa.conf>\npcm.!default { type null }\n");
        var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 720x1280x24", Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", Program, "--frames", "60" })
            start.ArgumentList.Add(a);
        start.Environment["FRAY_PERSISTENT_DIR"] = _folder;
        start.Environment["ALSA_CONFIG_PATH"] = alsa;
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = await process.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        await process.WaitForExitAsync(limit.Token);
        Assert.True(process.ExitCode == 0, "exit code " + process.ExitCode + "\n" + await errors);
        Assert.Contains("The audio device plays no sound (it takes samples faster than they play): sound is off.", output);
    }
}
