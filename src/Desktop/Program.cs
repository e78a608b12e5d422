using System.Runtime.InteropServices;
using Fray;
using Fray.Desktop.Backend;
using Fray.Engine;
using Fray.Engine.Backend.Headless;
using Fray.Engine.Device;
using Fray.Engine.Diagnostics;

if (args.Length == 3 && args[0] == "--pack")
    return ContentPacker.Run(args[1], args[2]);

var options = LaunchOptions.Parse(args);
if (options.HelpRequested)
{
    Console.Out.Write(LaunchOptions.Usage());
    return 0;
}
if (options.Errors.Count > 0)
{
    foreach (var error in options.Errors) Console.Error.WriteLine(error);
    Console.Error.WriteLine();
    Console.Error.Write(LaunchOptions.Usage());
    return 2;
}

using var fileLog = TryFileLog();
if (fileLog is not null) Log.AddSink(fileLog);
foreach (var warning in options.Warnings) Log.Warning(warning);

// raylib crashes the process (uncatchably) when it opens a window with no display, so look first.
var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
    || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
if (!options.Headless && !hasDisplay && !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS())
{
    Log.Warning("No display found (DISPLAY and WAYLAND_DISPLAY are unset): running headless.");
    options.Headless = true;
}

using var backends = options.Headless ? HeadlessBackends.Create() : RaylibBackends.Create("Fray", 720, 1280);
var app = new GameApp(backends, options);
// Ctrl+C and a plain kill end the run after its frame, through the same exit as closing the window, so the
// log is flushed and the exit code is 0.
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, StopOnSignal);
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, StopOnSignal);
app.Run();
if (fileLog is not null) Log.RemoveSink(fileLog);
return 0;

void StopOnSignal(PosixSignalContext context)
{
    context.Cancel = true;
    Log.Info("Signal " + context.Signal + ": stopping");
    app.RequestQuit();
}

static FileLogSink? TryFileLog()
{
    try
    {
        return new FileLogSink(Path.Combine(AppFolders.PersistentDataPath, "logs", "fray.log"));
    }
    catch (Exception e)
    {
        Log.Warning("No log file: " + e.Message);
        return null;
    }
}
