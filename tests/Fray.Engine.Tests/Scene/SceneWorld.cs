using Fray.Engine.Scene;
using Fray.Engine.Tween;

namespace Fray.Engine.Tests.Scene;

// The scene layer keeps one current manager (and the tween layer one current runner): its tests run one at a time.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SceneCollection
{
    public const string Name = "Scene layer";
}

/// <summary>A frame loop with a scene manager and tweens attached, driven by a fake clock.</summary>
public sealed class SceneWorld
{
    public SceneWorld(MemoryContentSource? content = null)
    {
        Content = content ?? new MemoryContentSource();
        Loop = new FrameLoop();
        Scenes = new SceneManager(Content);
        Tweens = new TweenManager();
        Scenes.Attach(Loop);
        Tweens.Attach(Loop);
    }

    public MemoryContentSource Content { get; }
    public FrameLoop Loop { get; }
    public SceneManager Scenes { get; }
    public TweenManager Tweens { get; }

    public void Frame(float dt = 0.1f) => Loop.RunFrame(dt);

    public void Frames(int count, float dt = 0.1f)
    {
        for (var i = 0; i < count; i++) Loop.RunFrame(dt);
    }
}

/// <summary>Writes every hook it receives, with its object's name, into a shared list.</summary>
public sealed class Recorder : Component
{
    public static List<string> Events = [];
    public string Label = "";

    string Who => Label.Length > 0 ? Label : Name;
    protected override void Awake() => Events.Add(Who + ".Awake");
    protected override void OnEnable() => Events.Add(Who + ".OnEnable");
    protected override void Start() => Events.Add(Who + ".Start");
    protected override void Update() => Events.Add(Who + ".Update");
    protected override void LateUpdate() => Events.Add(Who + ".LateUpdate");
    protected override void OnGui() => Events.Add(Who + ".OnGui");
    protected override void OnDisable() => Events.Add(Who + ".OnDisable");
    protected override void OnDestroy() => Events.Add(Who + ".OnDestroy");
    protected override void OnApplicationPause(bool paused) => Events.Add(Who + ".Pause:" + paused);
    protected override void OnApplicationFocus(bool focused) => Events.Add(Who + ".Focus:" + focused);
    protected override void OnApplicationQuit() => Events.Add(Who + ".Quit");
}
