// The script host of the game: a component on the scene object "JSManager". It waits for the start-up to
// release it, starts the scripts 20 updates later, and offers the static operations the scripts call.
using System.Diagnostics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Rendering;
using Fray.Engine.Scene;
using Fray.Engine.Scripting;
using Fray.Engine.Tween;

namespace Fray;

public sealed class JSManager : JavaScriptLauncher
{
    public const string HostObjectName = "JSManager";
    const int FramesBeforeStart = 20;
    const float DelayedCallSeconds = 0.1f;

    static bool _paused = true;
    static readonly List<JSManager> Hosts = [];

    int _frameToWait = FramesBeforeStart;
    bool _destroyRequested;

    /// <summary>Raised by QuitGame when its delay ends; the program stops its loop.</summary>
    [ScriptHidden]
    public static event Action? QuitRequested;

    /// <summary>Creates the scene object "JSManager" with a new host, as the launcher scene carries it.</summary>
    [ScriptHidden]
    public static JSManager Create()
    {
        var obj = new SceneObject(HostObjectName);
        return obj.AddComponent<JSManager>();
    }

    /// <summary>Hosts whose objects are not destroyed yet, in creation order.</summary>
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
        if (Inst is not JSManager current || current.IsDestroyed)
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
        SceneObject.Destroy(current.SceneObject);
        Create();
    }

    public static void AsyncRestart() => Tweens.DelayedCall(DelayedCallSeconds, Restart, ignoreTimeScale: true);

    public static void QuitGame() => Tweens.DelayedCall(DelayedCallSeconds, static () => QuitRequested?.Invoke(), ignoreTimeScale: true);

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

    /// <summary>Sets the camera's orthographic size; a null camera is ignored.</summary>
    public static void SetCameraOrthographicSize(Camera? camera, float size)
    {
        if (camera is null) return;
        camera.OrthographicSize = size;
    }

    public static string GetGUID() => Guid.NewGuid().ToString("D");

    public static Dictionary<string, string> GetNewInfoPostArg() => GetNewInfoPostArg(XPlatform.Platform == EPlatform.Ios);

    internal static Dictionary<string, string> GetNewInfoPostArg(bool isIos) => new()
    {
        ["ios"] = isIos ? "1" : "0",
        ["new"] = "1",
    };

    protected override void Awake() => Hosts.Add(this);

    protected override void Update()
    {
        if (_paused) return;
        if (_frameToWait == 0)
        {
            _frameToWait = -1;
            StartJavaScript();
        }
        LauncherUpdate();
        // The count stays negative once the scripts started; it is not decreased further, so it can never
        // wrap round to a second start.
        if (_frameToWait > 0) _frameToWait--;
    }

    protected override void OnDestroy()
    {
        Hosts.Remove(this);
        base.OnDestroy();
    }

    /// <summary>Destroys every host at once and returns to the state before the start-up released the scripts.</summary>
    internal static void ResetAll()
    {
        foreach (var host in Hosts.ToArray()) SceneObject.DestroyImmediate(host.SceneObject);
        Hosts.Clear();
        _paused = true;
    }
}
