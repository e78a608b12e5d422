// The loading screen of the first scene and the start-up task it runs: platform facts, the outside-service
// wrappers, the bundle manifest, the resource loader with the whole text archive, the atlas manager, the touch
// dispatcher and the audio listener, then the launcher scene on top. The screen stays until the script UI
// hides it through the static operations below, which do nothing once no loading screen exists.
using System.Collections;
using System.Globalization;
using Fray.Engine.Diagnostics;
using Fray.Engine.Scene;
using Fray.Engine.Scripting;
using Fray.Engine.Tween;
using Fray.Engine.Ui;

namespace Fray;

public sealed class FirstStart : Component
{
    public const string LauncherScene = "Launcher";
    public const string DebugArgument = "debug";
    const float FadeSeconds = 1f;
    const float FollowRate = 5f;

    static FirstStart? _instance;

    public Slider? slider;
    public UIText? tips;
    public SceneObject? Bg;
    public UIImage? BgImg;

    float _target;
    float _current;

    /// <summary>The start-up task has begun its work; cleared only when a loading screen is created again.</summary>
    // Getters over fields: the script binding cannot read a static property with a non-public setter, and must not write one.
    public static bool Inited => _inited;
    static bool _inited;

    internal static void SetInited(bool value) => _inited = value;

    /// <summary>The process's command line, the program's path first; tests replace it.</summary>
    [ScriptHidden]
    public static Func<IReadOnlyList<string>> CommandLine { get; set; } = static () => Environment.GetCommandLineArgs();

    /// <summary>The loading screen while its scene is loaded.</summary>
    public static FirstStart? Instance => _instance is { IsDestroyed: false } s ? s : null;

    protected override void Awake()
    {
        _inited = false;
        _instance = this;
        // Before anything else of the start-up, so the first frames already draw at the chosen resolution.
        XGameSetting.RefreshGameResolutions(EnumResolution.Mid);
    }

    protected override void Start()
    {
        if (HasDebugArgument(CommandLine()))
        {
            XPlatform.IsWindowsBuildDebug = true;
            Log.Info("debug: reading loose content from " + XResource.RootPath);
        }
        StartCoroutine(Init(false));
    }

    /// <summary>True when one argument is exactly "debug": case and a leading dash matter.</summary>
    public static bool HasDebugArgument(IReadOnlyList<string>? args)
    {
        if (args is null) return false;
        foreach (var a in args)
            if (string.Equals(a, DebugArgument, StringComparison.Ordinal)) return true;
        return false;
    }

    protected override void Update()
    {
        var dt = SceneObject.Manager.Time.DeltaTime;
        _current = StepProgress(_current, _target, dt);
        if (slider is { IsDestroyed: false }) slider.Value = _current;
    }

    /// <summary>One frame of the bar: it closes a share of the gap to the target, never passing it.</summary>
    public static float StepProgress(float current, float target, float deltaTime)
    {
        var k = Math.Clamp(deltaTime * FollowRate, 0f, 1f);
        // A NaN frame time (or progress from a script) would stick the bar; it holds its value instead.
        if (float.IsNaN(k)) return current;
        return current + (target - current) * k;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    // ---- operations for the script UI ----

    public static void SetTips(string? text)
    {
        if (Instance?.tips is { IsDestroyed: false } t) t.text = text ?? "";
    }

    public static void HideBg(bool hide)
    {
        if (Instance is { } s) ObjectHelper.SetActiveSafe(s.Bg, !hide);
    }

    public static void SetActive(bool bActive)
    {
        if (Instance is not { } s) return;
        if (bActive)
        {
            if (s.slider is { IsDestroyed: false } bar) ObjectHelper.SetActiveSafe(bar.SceneObject, true);
            if (s.BgImg is { IsDestroyed: false } img) img.CanvasGroup.Alpha = 1f;
        }
        else if (s.SceneObject.ActiveSelf) LogTimeSinceLaunch();
        ObjectHelper.SetActiveSafe(s.SceneObject, bActive);
    }

    // How long the player looked at the loading screen: the figure start-up work is judged by.
    static void LogTimeSinceLaunch()
    {
        try
        {
            var seconds = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds;
            Log.Info("loading screen hidden " + seconds.ToString("0.000", CultureInfo.InvariantCulture) + " s after launch");
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { }
    }

    public static void Fadeout()
    {
        if (Instance is not { } s) return;
        LogTimeSinceLaunch();
        if (s.slider is { IsDestroyed: false } bar) ObjectHelper.SetActiveSafe(bar.SceneObject, false);
        if (s.BgImg is not { IsDestroyed: false } img)
        {
            ObjectHelper.SetActiveSafe(s.SceneObject, false);
            return;
        }
        try
        {
            var group = img.CanvasGroup;
            // A second fade replaces the first rather than racing it.
            Tweens.Kill(group);
            Tweens.To(() => group.Alpha, a => group.Alpha = a, 0f, FadeSeconds)
                .SetTarget(group)
                .OnComplete(() => ObjectHelper.SetActiveSafe(s.SceneObject, false));
        }
        catch (Exception e)
        {
            Log.Exception(e, "FirstStart.Fadeout");
            ObjectHelper.SetActiveSafe(s.SceneObject, false);
        }
    }

    public static void SetLoadingProgress(float cur, float target)
    {
        if (Instance is not { } s) return;
        // Script input: a NaN or infinite value would stick the bar for good.
        if (!float.IsFinite(cur) || !float.IsFinite(target))
        {
            Log.Warning("FirstStart.SetLoadingProgress: ignored non-finite progress");
            return;
        }
        s._current = cur;
        s._target = target;
    }

    // ---- the start-up task ----

    /// <summary>
    /// The start-up task; the loading screen starts it with false, the launcher with true (which stops before
    /// the launcher scene). A second run ends at once.
    /// </summary>
    [ScriptHidden]
    public static IEnumerator Init(bool bFromLauncher)
    {
        if (Inited) yield break;
        _inited = true;

        Step("XPlatform.Init");
        XPlatform.Init();
        Step("AnalyticsSdk.Init");
        AnalyticsSdk.Init();
        Step("AppleGameCenter.Init");
        AppleGameCenter.Init();
        Step("SocialEventsSdk.Init");
        SocialEventsSdk.Init();
        Step("MainThreadQueue.Init");
        MainThreadQueue.Init();

        Step("XAssetBundle.Initialize");
        yield return XAssetBundle.Initialize();
        Step("XResource.Init");
        XResource.Init();
        Step("XResource.CacheTableZip");
        yield return XResource.CacheTableZip();
        // No text at all means no tables and no scripts: the rest of start-up goes on, but the error screen says why
        // nothing will come of it. The debug build reads loose files and has no archive to miss.
        if (!XPlatform.IsWindowsBuildDebug && XResource.ZipTextCache.Count == 0) ContentDamage.Report("the text archive \"" + XPath.TextZipName + "\" (tables and scripts)");

        Step("AtlasMgr.Init");
        AtlasMgr.Init();
        Step("TouchMgr.Init");
        TouchMgr.Init();
        Step("Sound.Init");
        Sound.Init();

        if (bFromLauncher) yield break;
        Step("XResource.LoadSceneAsync " + LauncherScene);
        yield return XResource.LoadSceneAsync(LauncherScene, LoadSceneMode.Additive, null);
        if (!SceneLoaded(LauncherScene))
        {
            ContentDamage.Report("the launcher scene \"" + LauncherScene + "\" (its bundle is missing or unreadable)");
            yield break;
        }
        Step("launcher scene loaded");
    }

    /// <summary>Back to process launch: no loading screen, the task not begun (tests).</summary>
    internal static void Reset()
    {
        _inited = false;
        _instance = null;
        CommandLine = static () => Environment.GetCommandLineArgs();
    }

    static void Step(string name) => Log.Info("start-up: " + name);

    static bool SceneLoaded(string name)
    {
        var scenes = SceneManager.Current;
        return (scenes.GetSceneByName(name) ?? scenes.GetSceneByName(XPath.GetAssetNamePath(name))) is { IsLoaded: true };
    }
}
