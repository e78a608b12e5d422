// The launcher scene's start-up object: persistent from creation, it installs the task starter for static
// code, waits for (or runs) the start-up task, caches one font per language branch, adds the debug panel and
// releases the script host. Main thread only.
using System.Collections;
using Fray.Engine.Diagnostics;
using Fray.Engine.Scene;
using Fray.Engine.Ui;

namespace Fray;

public sealed class GameInit : Component
{
    public const string DefaultFontPath = "Fonts/TiltWarp.ttf";

    public static UiFont? DefaultFont { get; private set; }

    /// <summary>Language branch -> its font (null when the font could not be loaded); created once.</summary>
    public static Dictionary<string, UiFont?>? CacheFont { get; private set; }

    /// <summary>Start-up has finished: text widgets may swap in the language font.</summary>
    public static bool Inited { get; internal set; }

    /// <summary>Where the font cache reads the language rows; the table loader by default (tests replace it).</summary>
    internal static Func<TableT<LanguageTypeDeploy>?> LanguageTable { get; set; } = static () => LanguageTypeDeploy.GetTable();

    protected override void Awake()
    {
        SceneObject.DontDestroyOnLoad(SceneObject);
        StartCoroutine(Run());
    }

    Action<IEnumerator>? _starter;

    IEnumerator Run()
    {
        _starter = routine => StartCoroutine(routine);
        GlobalCoroutine.StartCoroutine = _starter;
        yield return FirstStart.Init(true);

        // A broken language table must not keep the script UI from starting: the steps after it always run.
        try
        {
            CacheFonts();
        }
        catch (Exception e)
        {
            Log.Exception(e, "GameInit.CacheFonts");
        }
        ObjectHelper.AddComponentIfNotExists<DebugGUI>(SceneObject);
        Inited = true;
        Log.Info("app tracking permission not checked: the platform is not iOS");
        Log.Info("start-up: JSManager.StartRun");
        JSManager.StartRun();
    }

    // Tasks handed to a destroyed object would never run: static code falls back to its own host instead.
    protected override void OnDestroy()
    {
        if (_starter is not null && GlobalCoroutine.StartCoroutine == _starter) GlobalCoroutine.StartCoroutine = null;
    }

    protected override void OnApplicationPause(bool paused) => MediationSdk.OnApplicationPause(paused);

    public static void CacheFonts()
    {
        DefaultFont ??= LoadFont(DefaultFontPath);
        if (CacheFont is not null) return;
        CacheFont = new Dictionary<string, UiFont?>(StringComparer.Ordinal);
        var table = LanguageTable();
        if (table is null) return;
        // Branches that name the same file share its font: the file is read and its tables parsed once (the CJK
        // collection, several megabytes, serves three branches), and its glyph atlas is built once.
        var byPath = new Dictionary<string, UiFont>(StringComparer.Ordinal);
        foreach (var row in table)
        {
            // The first row of a branch wins.
            if (row.branch is null || CacheFont.ContainsKey(row.branch)) continue;
            if (row.font is not null && byPath.TryGetValue(row.font, out var shared))
            {
                CacheFont[row.branch] = shared;
                continue;
            }
            var font = LoadFont(row.font);
            if (font is not null && row.font is not null) byPath[row.font] = font;
            CacheFont[row.branch] = font;
        }
    }

    // A font file by content path, falling back on the interface's standard faces for letters it lacks; none
    // when the asset is missing or is not a font.
    static UiFont? LoadFont(string? contentPath)
    {
        var asset = XResource.LoadObject(contentPath);
        if (asset is null || FontFace.Create(asset.ContentPath, asset.Bytes) is not { } face) return null;
        return new UiFont(asset.ContentPath, face, [.. FontLibrary.Get(null)?.Faces ?? []]);
    }

    public static UiFont? GetFontByLanguage(string? branch)
    {
        if (branch is null || CacheFont is null || !CacheFont.TryGetValue(branch, out var font)) return DefaultFont;
        if (font is not null) return font;
        Log.Warning("get language font is null, branch:" + XGameSetting.LanguageBranch);
        return DefaultFont;
    }

    /// <summary>Back to the state before any launcher ran (tests).</summary>
    internal static void Reset()
    {
        DefaultFont = null;
        CacheFont = null;
        Inited = false;
        LanguageTable = static () => LanguageTypeDeploy.GetTable();
        GlobalCoroutine.StartCoroutine = null;
    }
}
