using Fray.Engine.Diagnostics;
using Fray.Game.Tests.TS;

namespace Fray.Game.Tests.Business;

/// <summary>
/// A frame loop with the action queue and a running script host whose ad callback records each event, over
/// stand-ins that answer at once on their thread and keep their files in a folder of the test's own.
/// </summary>
sealed class ServiceWorld : IDisposable
{
    public const float Dt = 0.25f;

    readonly Func<JavaScriptLoader> _previousLoader = JavaScriptLauncher.CreateLoader;
    readonly string _root = Path.Combine(Path.GetTempPath(), "fray-services-" + Guid.NewGuid().ToString("N"));

    public ServiceWorld(string? bootstrap = null)
    {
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
        Host.Frames(21, Dt);
        if (bootstrap is null) JavaScriptLauncher.Inst!.JsOnAdEvent = (e, p) => Events.Add(p is null ? e.ToString() : e + ":" + p);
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
            Host.Frames(1, Dt);
        }
    }

    /// <summary>Runs frames covering the given unscaled seconds, letting answers arrive in between.</summary>
    public void Wait(float seconds)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += Dt)
        {
            LocalService.WaitIdle();
            Host.Frames(1, Dt);
        }
    }

    public void Dispose()
    {
        Startup.StartupStatics.Reset();
        ServiceSettings.RootOverride = null;
        JavaScriptLauncher.CreateLoader = _previousLoader;
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public static LogCapture Capture() => Log.Capture();
}
