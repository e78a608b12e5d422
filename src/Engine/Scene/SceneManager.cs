// The entry of the scene layer: owns the loaded scenes, runs the components' hooks and the multi-frame tasks
// in the frame loop's phases, applies deferred destroys at the end of the frame and loads scenes and templates
// from the content source. One manager is current at a time (the static helpers and `new SceneObject` use it).
using Fray.Engine.Backend;
using Fray.Engine.Diagnostics;
using Fray.Engine.Rendering;
using Hook = Fray.Engine.Scene.HookKind;

namespace Fray.Engine.Scene;

/// <summary>
/// The scene layer's entry: owns the loaded scenes and their components, runs their hooks and tasks in the frame loop's
/// phases, and loads scenes and templates from the content source.
/// </summary>
[Scripting.ScriptHidden]
public sealed partial class SceneManager
{
    /// <summary>The name of the scene that keeps objects across scene loads.</summary>
    public const string PersistentSceneName = "DontDestroyOnLoad";

    // The process-wide manager, overridden per async flow, so that tests (and tools) running side by side
    // each see their own; the game has one flow and one manager.
    static SceneManager? _global;
    static readonly AsyncLocal<SceneManager?> Local = new();

    readonly List<Scene> _scenes = [];
    readonly List<Component> _components = [];
    // The components whose kind has a per-frame hook of its own, in creation order: a battle holds tens of thousands
    // of components (most of them renderers), and calling the empty hooks of all three times a frame cost more
    // than the hooks that do something.
    readonly List<Component> _updaters = [], _lateUpdaters = [], _guiUsers = [];
    readonly List<Component> _startQueue = [];
    readonly List<SceneObject> _destroyQueue = [];
    readonly List<Component> _componentDestroyQueue = [];
    readonly List<(SceneOperation Op, string Path, LoadSceneMode Mode, long Frame)> _pendingLoads = [];
    readonly List<(SceneOperation Op, Scene Scene)> _pendingUnloads = [];
    readonly Dictionary<string, ObjectTemplate?> _templates = new(StringComparer.Ordinal);
    readonly Dictionary<string, Material?> _materials = new(StringComparer.Ordinal);
    FrameLoop? _loop;
    float _timeScale = 1f;
    bool _compactPending;
    bool _rootsLeaving;
    SceneObject? _coroutineHost;

    /// <summary>
    /// A manager reading content from <paramref name="content"/> (an empty in-memory source when null); it becomes
    /// current.
    /// </summary>
    public SceneManager(IContentSource? content = null)
    {
        Content = content ?? new MemoryContentSource();
        Coroutines = new CoroutineScheduler(this);
        MakeCurrent();
    }

    /// <summary>The manager that static helpers and new objects use: the last one created or made current.</summary>
    public static SceneManager Current => Local.Value ?? _global ?? new SceneManager();

    /// <summary>Makes this manager the one static helpers and new objects use.</summary>
    public void MakeCurrent()
    {
        _global = this;
        Local.Value = this;
    }

    /// <summary>Where scenes, templates, materials and textures are read from.</summary>
    public IContentSource Content { get; set; }
    internal CoroutineScheduler Coroutines { get; }
    /// <summary>This frame's times, set at the start of each frame.</summary>
    public FrameTime Time { get; private set; }
    /// <summary>The loaded scenes, the persistent one included once made.</summary>
    public IReadOnlyList<Scene> Scenes => _scenes;
    /// <summary>The scene new objects go into; an "Untitled" one is made when none is set.</summary>
    public Scene? ActiveScene { get; set; }
    /// <summary>The renderer draw pass; null until <see cref="Attach"/> is given a draw backend.</summary>
    public SceneDrawPass? DrawPass { get; private set; }

    /// <summary>Raised in the GUI pass after the components' OnGui hooks.</summary>
    public event Action? GuiPass;

    /// <summary>Largest time scale the manager takes; beyond it a frame's scaled time would skip whole waves.</summary>
    public const float MaxTimeScale = 10f;

    /// <summary>
    /// 0 pauses scaled time. A value that is not finite, is negative or is above <see cref="MaxTimeScale"/> is
    /// refused with a warning and the scale stays as it was: silently taking it as 0 froze the battle, and a huge
    /// one released a whole mission's monsters in one frame.
    /// </summary>
    public float TimeScale
    {
        get => _loop?.TimeScale ?? _timeScale;
        set
        {
            if (!(value >= 0f && value <= MaxTimeScale))
            {
                Log.Warning("Time scale " + value.ToString(System.Globalization.CultureInfo.InvariantCulture) + " refused: it must be a number from 0 to "
                    + MaxTimeScale.ToString(System.Globalization.CultureInfo.InvariantCulture));
                return;
            }
            _timeScale = value;
            if (_loop is not null) _loop.TimeScale = value;
        }
    }

    /// <summary>Plugs the manager into the loop's phases; with a draw backend the renderers are drawn in Draw3D.</summary>
    public void Attach(FrameLoop loop, IDrawBackend? draw = null)
    {
        _loop = loop;
        loop.TimeScale = _timeScale;
        loop.Add(FramePhase.Input, "scene time", t => Time = t, order: int.MinValue + 1);
        loop.Add(FramePhase.Update, "scene update", _ => RunUpdate());
        loop.Add(FramePhase.LateUpdate, "scene late update", _ => RunHook(Hook.LateUpdate));
        _draw = draw;
        if (draw is not null)
        {
            DrawPass = new SceneDrawPass(this, draw);
            loop.Add(FramePhase.Draw3D, "scene draw", _ => DrawPass.Draw());
        }
        loop.Add(FramePhase.Gui, "scene gui", _ => RunGui());
        loop.Add(FramePhase.EndOfFrame, "scene end of frame", _ => RunEndOfFrame(), order: int.MinValue);
    }
}
