// The script host of the game: waits for the start-up to release it, starts the scripts 20 frames later,
// and offers the static operations the scripts call. Until scene objects exist, live hosts are kept in a
// list here that the frame loop updates (UpdateHosts) and whose destroyed hosts go at the end of the frame
// (EndOfFrame), as a destroyed scene object would.
using System.Diagnostics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Scripting;

namespace Fray;

public sealed class JSManager : JavaScriptLauncher
{
    public const string HostObjectName = "JSManager";
    const int FramesBeforeStart = 20;
    const float DelayedCallSeconds = 0.1f;

    static bool _paused = true;
    static readonly List<JSManager> Hosts = [];
    static readonly List<(float Remaining, Action Call)> Delayed = [];
    static readonly List<JSManager> Scratch = [];

    int _frameToWait = FramesBeforeStart;
    bool _destroyRequested;
    bool _destroyed;

    /// <summary>Raised by QuitGame when its delay ends; the program stops its loop.</summary>
    [ScriptHidden]
    public static event Action? QuitRequested;

    JSManager() { }

    public string Name => HostObjectName;

    /// <summary>Creates a host as the launcher scene's object would carry it.</summary>
    [ScriptHidden]
    public static JSManager Create()
    {
        var host = new JSManager();
        Hosts.Add(host);
        return host;
    }

    [ScriptHidden]
    public static IReadOnlyList<JSManager> LiveHosts => Hosts;

    [ScriptHidden]
    public static void StartRun() => _paused = false;

    public static bool IsDisposed() => Inst is null || Inst.Disposed;

    /// <summary>
    /// Destroys the running host at the end of this frame and creates a new one that starts the scripts
    /// after its own wait. With no running host (during the wait, after a destruction) it logs and does
    /// nothing; a second call while a restart is pending is ignored, so only one new host ever starts.
    /// </summary>
    public static void Restart()
    {
        if (Inst is not JSManager current || current._destroyed)
        {
            Log.Warning("JSManager.Restart: no running script host to restart");
            return;
        }
        if (current._destroyRequested)
        {
            Log.Warning("JSManager.Restart: a restart is already pending");
            return;
        }
        current._destroyRequested = true;
        Create();
    }

    public static void AsyncRestart() => Delayed.Add((DelayedCallSeconds, Restart));

    public static void QuitGame() => Delayed.Add((DelayedCallSeconds, static () => QuitRequested?.Invoke()));

    /// <summary>Relaunching the process is an Android operation; elsewhere it is logged and nothing happens.</summary>
    public static void RestartApplication()
    {
        if (!OperatingSystem.IsAndroid())
        {
            Log.Info("JSManager.RestartApplication: only available on Android");
            return;
        }
        Log.Warning("JSManager.RestartApplication: the Android bridge is not part of this build");
    }

    public static void DispatchJSEvent(JsEvent eventName, object? eventParam) => Inst?.DispatchEvent(eventName, eventParam);

    public static void DispatchJSAdEvent(JsAdEvent eventName, object? eventParam) => Inst?.DispatchAdEvent(eventName, eventParam);

    /// <summary>
    /// Opens a web address in the system browser. Scripts supply the text, so only absolute http and https
    /// addresses are handed on; anything else (a file, a program, another scheme) is refused with a log line.
    /// </summary>
    public static void OpenURL(string url)
    {
        if (!IsOpenableUrl(url, out var uri))
        {
            Log.Warning("JSManager.OpenURL: refused address " + url);
            return;
        }
        try
        {
            Process.Start(new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true })?.Dispose();
        }
        catch (Exception e)
        {
            Log.Warning("JSManager.OpenURL: could not open " + uri.AbsoluteUri + ": " + e.Message);
        }
    }

    internal static bool IsOpenableUrl(string? url, out Uri uri)
    {
        uri = null!;
        return !string.IsNullOrWhiteSpace(url)
            && Uri.TryCreate(url.Trim(), UriKind.Absolute, out uri!)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && !string.IsNullOrEmpty(uri.Host);
    }

    public static string GetGUID() => Guid.NewGuid().ToString("D");

    public static Dictionary<string, string> GetNewInfoPostArg() => GetNewInfoPostArg(OperatingSystem.IsIOS());

    internal static Dictionary<string, string> GetNewInfoPostArg(bool isIos) => new()
    {
        ["ios"] = isIos ? "1" : "0",
        ["new"] = "1",
    };

    public override void Update(float deltaTime, float unscaledDeltaTime)
    {
        if (_paused || _destroyed) return;
        if (_frameToWait == 0)
        {
            _frameToWait = -1;
            StartJavaScript();
        }
        LauncherUpdate(deltaTime, unscaledDeltaTime);
        // The count stays negative once the scripts started; it is not decreased further, so it can never
        // wrap round to a second start.
        if (_frameToWait > 0) _frameToWait--;
    }

    /// <summary>Destroys this host at the end of the frame.</summary>
    [ScriptHidden]
    public void Destroy() => _destroyRequested = true;

    /// <summary>The per-frame update of every live host (the frame loop's update phase).</summary>
    [ScriptHidden]
    public static void UpdateHosts(float deltaTime, float unscaledDeltaTime)
    {
        Scratch.Clear();
        Scratch.AddRange(Hosts);
        foreach (var host in Scratch) host.Update(deltaTime, unscaledDeltaTime);
        Scratch.Clear();
    }

    /// <summary>Runs due delayed calls (unscaled time), then destroys the hosts marked for destruction.</summary>
    [ScriptHidden]
    public static void EndOfFrame(float unscaledDeltaTime)
    {
        for (var i = 0; i < Delayed.Count; i++)
        {
            var (remaining, call) = Delayed[i];
            remaining -= unscaledDeltaTime;
            if (remaining > 0)
            {
                Delayed[i] = (remaining, call);
                continue;
            }
            Delayed.RemoveAt(i--);
            try { call(); } catch (Exception e) { Log.Exception(e, "JSManager delayed call"); }
        }
        for (var i = 0; i < Hosts.Count; i++)
        {
            var host = Hosts[i];
            if (!host._destroyRequested) continue;
            Hosts.RemoveAt(i--);
            host._destroyed = true;
            host.OnDestroy();
        }
    }

    /// <summary>Destroys every host and returns to the state before the start-up released the scripts.</summary>
    internal static void ResetAll()
    {
        foreach (var host in Hosts.ToArray())
        {
            host._destroyed = true;
            host.OnDestroy();
        }
        Hosts.Clear();
        Delayed.Clear();
        _paused = true;
    }
}
