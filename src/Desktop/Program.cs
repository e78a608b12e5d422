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
if (options.Play is { } play && !PlayThrough.TryParse(play, out _, out var playError)) options.Errors.Add(playError);
// A play enters its battles from the mission list; a battle entered from the command line would leave it nothing to play.
if (options.Play is not null && options.Mission is { } mission)
    options.Errors.Add("--play cannot be combined with --mission " + mission + ": name the mission in the play (--play MODE@" + mission + ")");
if (options.HelpRequested)
{
    Console.Out.Write(LaunchOptions.Usage());
    return 0;
}
if (options.FrameOrder && options.Errors.Count == 0)
{
    using var world = new Fray.Engine.Ecs.World("Battle");
    BattleWorld.AddSystems(world);
    foreach (var row in world.FrameOrder()) Console.Out.WriteLine(row);
    return 0;
}
if (options.Errors.Count > 0)
{
    foreach (var error in options.Errors) Console.Error.WriteLine(error);
    Console.Error.WriteLine();
    Console.Error.Write(LaunchOptions.Usage());
    return 2;
}

// Ctrl+C and a plain kill end the run after its frame, through the same exit as closing the window, so the
// log is flushed and the exit code is 0. Another signal seconds later (a run stuck inside one frame) ends the
// process at once; one right after the first is the same request delivered twice (to the process and its group).
GameApp? app = null;
var signals = 0;
var firstSignal = System.Diagnostics.Stopwatch.StartNew();
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, StopOnSignal);
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, StopOnSignal);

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
// A play at a fixed frame time checks the game, it is not watched: its window neither waits for the frame rate nor
// draws every frame (a software renderer's battle frame costs as much as twenty simulated ones), only one every three
// seconds of battle at 50 ms steps. The simulation steps the same, and a frame whose picture is taken is drawn.
if (options.Play is not null && options.FrameTime is not null) RaylibBackends.Unpace(backends, drawEvery: 60);
var exitCode = 0;
try
{
    app = new GameApp(backends, options);
    if (options.StateHash) Fray.Desktop.StateHashLog.Attach(app);
    if (Volatile.Read(ref signals) > 0) app.RequestQuit();
    app.Run();
    // A start-up that stopped at the damaged-data screen is a failed run, with or without a window.
    exitCode = app.StartUpFailed ? 1 : app.ExitCode;
}
catch (Exception e)
{
    // Whatever escaped the frame loop's own guards: into the log, not lost with the process.
    Log.Exception(e, "The program stopped");
    exitCode = 1;
}
if (fileLog is not null) Log.RemoveSink(fileLog);
return exitCode;

void StopOnSignal(PosixSignalContext context)
{
    if (Interlocked.Increment(ref signals) > 1)
    {
        if (firstSignal.Elapsed < TimeSpan.FromSeconds(2)) context.Cancel = true;
        return;
    }
    firstSignal.Restart();
    context.Cancel = true;
    Log.Info("Signal " + context.Signal + ": stopping");
    Volatile.Read(ref app)?.RequestQuit();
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
