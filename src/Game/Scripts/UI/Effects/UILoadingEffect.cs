// The loading transition that covers scene changes: one at a time, kept across scene loads, opened forward
// (0 to 0.75 at 1.5 per second, so half a second) and closed backward (at 3 per second, a quarter second),
// then removed. Main thread only.
using Fray.Engine.Diagnostics;
using Fray.Engine.Scene;

namespace Fray;

public sealed class UILoadingEffect : Component
{
    public const string TemplatePath = "UI/Loading/LoadingEffect.tpl";
    const float ForwardSpeed = 1.5f;
    const float BackwardSpeed = 3f;

    /// <summary>The template's full-screen transition effect.</summary>
    public ScreenTransition? animator;

    bool _inPlay;
    int _playForward = 1;
    float _progress;
    float _speed;
    readonly float _maxProgress = ScreenTransition.Covered;
    Action? _callBack;

    static UILoadingEffect? _inst;

    /// <summary>The transition shown now, if any.</summary>
    public static UILoadingEffect? Current => _inst is { IsDestroyed: false } e ? e : null;

    public bool InPlay => _inPlay;
    public float Progress => _progress;

    /// <summary>Replaces any transition shown now by a new one and plays it forward.</summary>
    public static void Play(Action? callBack)
    {
        RealDestroy();
        var obj = XResource.LoadSceneObject(TemplatePath);
        var effect = obj?.GetComponent<UILoadingEffect>();
        if (effect is null)
        {
            // Without its screen the scene change must still go on: the caller's next step runs at once.
            Log.Error("UILoadingEffect.Play: no loading transition in " + TemplatePath);
            if (obj is not null) SceneObject.Destroy(obj);
            Widgets.Call(callBack, typeof(UILoadingEffect), "UILoadingEffect.Play callback");
            return;
        }
        SceneObject.DontDestroyOnLoad(obj!);
        _inst = effect;
        effect.PlayForward(callBack);
    }

    /// <summary>Plays the shown transition backward, removes it, then calls back; with none shown, calls back at once.</summary>
    public static void Close(Action? callBack)
    {
        if (Current is not { } inst)
        {
            Widgets.Call(callBack, typeof(UILoadingEffect), "UILoadingEffect.Close callback");
            return;
        }
        inst.PlayBackwards(() =>
        {
            if (ReferenceEquals(_inst, inst)) RealDestroy();
            Widgets.Call(callBack, typeof(UILoadingEffect), "UILoadingEffect.Close callback");
        });
    }

    public static void RealDestroy()
    {
        if (_inst is null) return;
        if (!_inst.IsDestroyed && SceneObject.IsAlive(_inst.SceneObject)) SceneObject.Destroy(_inst.SceneObject);
        _inst = null;
    }

    public void PlayForward(Action? callBack) => StartPlay(callBack, 1, 0f, ForwardSpeed);

    public void PlayBackwards(Action? callBack) => StartPlay(callBack, -1, _maxProgress, BackwardSpeed);

    void StartPlay(Action? callBack, int direction, float from, float speed)
    {
        _callBack = callBack;
        _inPlay = true;
        _playForward = direction;
        _progress = from;
        _speed = speed;
        if (animator is { IsDestroyed: false }) animator.Progress = _progress;
    }

    protected override void Update()
    {
        if (!_inPlay) return;
        var dt = SceneObject.Manager.Time.DeltaTime;
        if (float.IsFinite(dt) && dt > 0f) _progress += dt * _speed * _playForward;
        if (animator is { IsDestroyed: false }) animator.Progress = _progress;
        var ended = _playForward > 0 ? _progress >= _maxProgress : _progress <= 0f;
        if (!ended) return;
        _inPlay = false;
        // Cleared before the call: a callback may start the next play.
        var callBack = _callBack;
        _callBack = null;
        Widgets.Call(callBack, this, "UILoadingEffect callback");
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_inst, this)) _inst = null;
    }

    /// <summary>No transition shown (tests, a new program run).</summary>
    internal static void Reset() => _inst = null;
}
