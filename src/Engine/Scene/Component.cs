// The base of everything attached to a scene object. Hooks are virtual no-ops; the scene manager calls them in
// a fixed order (awake, enable, start before the first update, update, late update, GUI, disable, destroy).
using System.Collections;

namespace Fray.Engine.Scene;

public abstract class Component
{
    bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool Destroyed;
    internal bool EnabledHookCalled;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;

    /// <summary>True once the component or its object has been destroyed.</summary>
    public bool IsDestroyed => Destroyed;

    /// <summary>Whether the hooks run; the object must also be active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject?.Manager.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !Destroyed && SceneObject is { ActiveInHierarchy: true };

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnGui() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>
    /// Called after the component was copied field by field from another one (object copies); references to
    /// objects of the copied tree are already remapped. Override to drop per-instance state.
    /// </summary>
    protected internal virtual void OnCopied() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Starts a multi-frame task on this component's object; it runs its first step at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => SceneObject.Manager.Coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine? coroutine) => coroutine?.Stop();
    public void StopAllCoroutines() => SceneObject.Manager.Coroutines.StopAll(this);

    internal Component ShallowCopy() => (Component)MemberwiseClone();

    internal void ResetLifecycle()
    {
        Awoken = Started = StartQueued = Destroyed = EnabledHookCalled = false;
    }

    public override string ToString() => $"{GetType().Name} on '{SceneObject?.Name}'";
}
