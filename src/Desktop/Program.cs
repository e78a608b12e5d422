using Fray;
using Fray.Desktop.Backend;
using Fray.Engine;
using Fray.Engine.Backend.Headless;
using Fray.Engine.Device;
using Fray.Engine.Diagnostics;

if (args.Length == 3 && args[0] == "--pack")
    return ContentPacker.Run(args[1], args[2]);

var options = LaunchOptions.Parse(args);
foreach (var error in options.Errors) Log.Warning(error);

using var fileLog = TryFileLog();
if (fileLog is not null) Log.AddSink(fileLog);

// raylib crashes the process (uncatchably) when it opens a window with no display, so look first.
var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
    || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
if (!options.Headless && !hasDisplay && !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS())
{
    Log.Warning("No display found (DISPLAY and WAYLAND_DISPLAY are unset): running headless.");
    options.Headless = true;
}

using var backends = options.Headless ? HeadlessBackends.Create() : RaylibBackends.Create("Fray", 540, 960, 720, 1280);
var app = new GameApp(backends, options);
app.Run();
return 0;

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
