// Owns the script environment and its loader and holds the callbacks the scripts install. A component: the
// frame update, focus, pause, quit and destroy hooks come from its scene object.
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Rendering;
using Fray.Engine.Scene;
using Fray.Engine.Scripting;
using Fray.Engine.Ui;

namespace Fray;

/// <summary>The bootstrap module's default export.</summary>
public delegate void JavaScriptMain(JavaScriptLauncher launcher);

public class JavaScriptLauncher : Component
{
    public const string Bootstrap = "scripts/bootstrap.mjs";

    /// <summary>The running launcher: set when the scripts start, cleared when that launcher is destroyed.</summary>
    // Getter over a field: the script binding writes through private setters too.
    public static JavaScriptLauncher? Inst => _inst;

    static JavaScriptLauncher? _inst;

    /// <summary>Builds the loader for a starting host; tests and the packaging may replace it.</summary>
    [ScriptHidden]
    public static Func<JavaScriptLoader> CreateLoader { get; set; } = static () => new JavaScriptLoader();

    /// <summary>
    /// Raised after the standard delegate shapes and types are registered and before the bootstrap runs:
    /// where other parts of the game register their own delegate shapes and script-visible types.
    /// </summary>
    [ScriptHidden]
    public static event Action<ScriptEngine>? EnvironmentCreated;

    ScriptEngine? _jsEnv;
    JavaScriptLoader? _loader;

    public Action? JsOnApplicationQuit;
    public Action? JsOnDispose;
    public Action<float>? JsOnUpdate;
    public Action<bool>? JsOnApplicationFocus;
    public Action<bool>? JsOnApplicationPause;
    public Action<JsEvent, object?>? JsOnEvent;
    public Action<JsAdEvent, object?>? JsOnAdEvent;

    public bool Disposed => _jsEnv is null;

    /// <summary>The environment while the scripts run (debug panel, tests).</summary>
    [ScriptHidden]
    public ScriptEngine? Environment => _jsEnv;

    [ScriptHidden]
    public void StartJavaScript()
    {
        SceneObject.DontDestroyOnLoad(SceneObject);
        _inst = this;
        _loader = CreateLoader();
        _jsEnv = new ScriptEngine(_loader, new ScriptEngineOptions { DebugPort = -1 });
        RegisterShapes(_jsEnv);
        foreach (var type in ScriptTypes.All) _jsEnv.Expose(type);
        try
        {
            EnvironmentCreated?.Invoke(_jsEnv);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Script environment set-up");
        }

        // A failing bootstrap is logged by the binding; the environment stays and is ticked, and only a
        // restart tries again. Without its script UI the game cannot go past its loading screen, so the failure
        // is also shown on the damaged-data screen, naming the script and what stopped it.
        var module = _jsEnv.Import(Bootstrap, out var error);
        if (module is null)
        {
            StartFailed(error);
            return;
        }
        var main = module.GetFunction("default");
        if (main is null)
        {
            Log.Error("Script bootstrap " + Bootstrap + " has no default export to run");
            StartFailed("it has no default export to run");
            return;
        }
        if (!main.TryCall(this, out error)) StartFailed(error);
    }

    const int MaxShownError = 300;

    static void StartFailed(string? error) =>
        ContentDamage.Report("the script UI \"" + Bootstrap + "\" did not start: "
            + Fray.Engine.Diagnostics.LimitedLogSink.Cap(error ?? "unknown error", MaxShownError));

    /// <summary>The shapes script functions may be turned into, in their fixed order.</summary>
    static void RegisterShapes(ScriptEngine env)
    {
        env.RegisterAction<int>();
        env.RegisterAction<float>();
        env.RegisterAction<string>();
        env.RegisterAction<List<string>>();
        env.RegisterAction<bool>();
        env.RegisterFunc<int>();
        env.RegisterFunc<float>();
        env.RegisterFunc<string>();
        env.RegisterFunc<bool>();
        env.RegisterAction<string, string>();
        env.RegisterAction<string, float>();
        env.RegisterAction<string, object>();
        env.RegisterAction<JsEvent, object>();
        env.RegisterAction<JsAdEvent, object>();
        env.RegisterAction<Vector3>();
        env.RegisterFunc<Vector3>();
        env.RegisterAction<Scene, LoadSceneMode>();
        env.RegisterAction<Scene, Scene>();
        env.RegisterAction<SceneOperation>();
        env.RegisterAction<int, string>();
        // Beyond the fixed list: the callbacks of the resource loader's operations.
        env.RegisterAction();
        env.RegisterAction<byte[]>();
        env.RegisterAction<SceneObject>();
        env.RegisterAction<SpriteAtlas>();
        env.RegisterAction<HttpData>();   // the HTTP callbacks
        env.RegisterDelegate<JavaScriptMain>(f => launcher => f.Call(launcher));
    }

    public void DispatchEvent(JsEvent eEvent, object? eventParam)
    {
        var callback = JsOnEvent;
        if (callback is null) return;
        try { callback(eEvent, eventParam); } catch (Exception e) { LogCallbackError(e, "JsOnEvent"); }
    }

    public void DispatchAdEvent(JsAdEvent eEvent, object? eventParam)
    {
        var callback = JsOnAdEvent;
        if (callback is null) return;
        try { callback(eEvent, eventParam); } catch (Exception e) { LogCallbackError(e, "JsOnAdEvent"); }
    }

    /// <summary>
    /// The launcher's own frame update: tick the environment, then the scripts' update callback with the
    /// frame time. Script timers run on unscaled time, so menus keep their timers while the game is slowed
    /// or stopped by its time scale.
    /// </summary>
    protected void LauncherUpdate()
    {
        var time = SceneObject.Manager.Time;
        LauncherUpdate(time.DeltaTime, time.UnscaledDeltaTime);
    }

    void LauncherUpdate(float deltaTime, float unscaledDeltaTime)
    {
        _jsEnv?.Tick(unscaledDeltaTime);
        var update = JsOnUpdate;
        if (update is not null)
        {
            try { update(deltaTime); } catch (Exception e) { LogCallbackError(e, "JsOnUpdate"); }
        }
    }

    protected override void Update() => LauncherUpdate();

    protected override void OnApplicationFocus(bool hasFocus)
    {
        var callback = JsOnApplicationFocus;
        if (callback is not null)
        {
            try { callback(hasFocus); } catch (Exception e) { LogCallbackError(e, "JsOnApplicationFocus"); }
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        var callback = JsOnApplicationPause;
        if (callback is not null)
        {
            try { callback(paused); } catch (Exception e) { LogCallbackError(e, "JsOnApplicationPause"); }
        }
    }

    protected override void OnApplicationQuit()
    {
        var callback = JsOnApplicationQuit;
        if (callback is not null)
        {
            try { callback(); } catch (Exception e) { LogCallbackError(e, "JsOnApplicationQuit"); }
        }
    }

    /// <summary>Runs when the host's object is destroyed: callbacks, dispose callback, loader, environment, Inst.</summary>
    protected override void OnDestroy()
    {
        JsOnUpdate = null;
        JsOnApplicationQuit = null;
        JsOnApplicationFocus = null;
        JsOnApplicationPause = null;
        JsOnEvent = null;
        JsOnAdEvent = null;
        var dispose = JsOnDispose;
        JsOnDispose = null;
        if (dispose is not null)
        {
            try { dispose(); } catch (Exception e) { LogCallbackError(e, "JsOnDispose"); }
        }
        _loader?.Close();
        _loader = null;
        _jsEnv?.Dispose();
        _jsEnv = null;
        if (ReferenceEquals(_inst, this)) _inst = null;
    }

    // Script callbacks are already guarded by the binding; this covers C# callbacks assigned to the same
    // fields, so that no callback can abort the caller's frame (the battle's late phase dispatches events).
    static void LogCallbackError(Exception e, string name) => Log.Exception(e, "Script host callback " + name);
}
