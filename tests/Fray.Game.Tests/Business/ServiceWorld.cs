using Fray.Engine.Diagnostics;
using Fray.Game.Tests.TS;

namespace Fray.Game.Tests.Business;

/// <summary>
/// A frame loop with the action queue and a running script host whose ad callback records each event, over
/// stand-ins that answer at once on their thread and keep their files in a folder of the test's own. The
/// time-outs' real clock keeps pace with the frames unless a test holds it (<see cref="RealClockRuns"/>).
/// </summary>
sealed class ServiceWorld : IDisposable
{
    public const float Dt = 0.25f;

    readonly Func<JavaScriptLoader> _previousLoader = JavaScriptLauncher.CreateLoader;
    readonly string _root = Path.Combine(Path.GetTempPath(), "fray-services-" + Guid.NewGuid().ToString("N"));

    readonly Func<double> _previousClock = ServiceTimeout.RealSeconds;
    double _realSeconds;

    public ServiceWorld(string? bootstrap = null)
    {
        ServiceTimeout.RealSeconds = () => _realSeconds;
        Startup.StartupStatics.Reset();
        ServiceSettings.RootOverride = _root;
        Settings = new ServiceSettings { ConsentRequired = false };
        foreach (var name in new[] { ServiceSettings.Consent, ServiceSettings.Ads, ServiceSettings.Mediation, ServiceSettings.GameServices, ServiceSettings.GameCenter })
            Settings.Services[name] = new ServiceBehaviour { DelaySeconds = 0 };
        ServiceSettings.Current = Settings;
        Host = new HostWorld();
        MainThreadQueue.Init();
        var resources = new Dictionary<string, string> { ["scripts/bootstrap"] = bootstrap ?? "export default function main(l) {}" };
        JavaScriptLauncher.CreateLoader = () => new JavaScriptLoader(new FakeBuiltins(resources), new FakeFiles([]), "TsClient/output/");
        JSManager.Create();
        JSManager.StartRun();
        Frames(21);
        if (bootstrap is null) JavaScriptLauncher.Inst!.JsOnAdEvent = (e, p) => Events.Add(p is null ? e.ToString() : e + ":" + p);
    }

    /// <summary>Whether real time passes with the frames; false plays a frame clock running ahead of real time.</summary>
    public bool RealClockRuns { get; set; } = true;

    /// <summary>Moves the real clock alone, as a wait between frames does.</summary>
    public void PassRealTime(double seconds) => _realSeconds += seconds;

    void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            if (RealClockRuns) _realSeconds += Dt;
            Host.Frames(1, Dt);
        }
    }

    public ServiceSettings Settings { get; }
    public HostWorld Host { get; }

    /// <summary>The ad events that reached the scripts, in order ("AdPaid", or "AdPaid:unit" with a payload).</summary>
    public List<string> Events { get; } = [];

    public ServiceBehaviour Behaviour(string request) =>
        Settings.Services.TryGetValue(request, out var b) ? b : Settings.Services[request] = new ServiceBehaviour { DelaySeconds = 0 };

    /// <summary>Lets the stand-ins answer and runs frames until the answers and the events they cause have arrived.</summary>
    public void Settle(int frames = 4)
    {
        for (var i = 0; i < frames; i++)
        {
            LocalService.WaitIdle();
            Frames(1);
        }
    }

    /// <summary>Runs frames covering the given unscaled seconds, letting answers arrive in between.</summary>
    public void Wait(float seconds)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += Dt)
        {
            LocalService.WaitIdle();
            Frames(1);
        }
    }

    public void Dispose()
    {
        Startup.StartupStatics.Reset();
        ServiceTimeout.RealSeconds = _previousClock;
        ServiceSettings.RootOverride = null;
        JavaScriptLauncher.CreateLoader = _previousLoader;
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public static LogCapture Capture() => Log.Capture();
}
