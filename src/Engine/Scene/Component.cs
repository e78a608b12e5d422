// The base of everything attached to a scene object. Hooks are virtual no-ops; the scene manager calls them in
// a fixed order (awake, enable, start before the first update, update, late update, GUI, disable, destroy).
using System.Collections;

namespace Fray.Engine.Scene;

internal enum HookKind { Awake, Enable, Start, Update, LateUpdate, Gui, Disable, Destroy, Focus, Pause, Quit, Copied }

public abstract class Component
{
    bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool Destroyed;
    internal bool EnabledHookCalled;
    // An IConcurrentHooks kind, found once when the component is added.
    internal bool ConcurrentHooks;
    internal bool UpdatesStopped;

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

    /// <summary>
    /// Tells the manager that this component's <c>Update</c> has nothing to do for the rest of its life: it leaves the
    /// component out of the update pass (thousands of views whose kind updates only in some of them).
    /// </summary>
    protected void StopUpdates()
    {
        UpdatesStopped = true;
        SceneObject?.Manager.CompactLater();
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnGui() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }

    /// <summary>
    /// Called after the component was copied field by field from another one (object copies); references to
    /// objects of the copied tree are already remapped. Override to drop per-instance state.
    /// </summary>
    protected virtual void OnCopied() { }

    // The manager's way in: the hooks stay protected so that components in any assembly override them alike.
    internal void Invoke(HookKind hook, bool flag)
    {
        switch (hook)
        {
            case HookKind.Awake: Awake(); break;
            case HookKind.Enable: OnEnable(); break;
            case HookKind.Start: Start(); break;
            case HookKind.Update: Update(); break;
            case HookKind.LateUpdate: LateUpdate(); break;
            case HookKind.Gui: OnGui(); break;
            case HookKind.Disable: OnDisable(); break;
            case HookKind.Destroy: OnDestroy(); break;
            case HookKind.Focus: OnApplicationFocus(flag); break;
            case HookKind.Pause: OnApplicationPause(flag); break;
            case HookKind.Quit: OnApplicationQuit(); break;
            case HookKind.Copied: OnCopied(); break;
        }
    }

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
        Awoken = Started = StartQueued = Destroyed = EnabledHookCalled = UpdatesStopped = false;
    }

    public override string ToString() => $"{GetType().Name} on '{SceneObject?.Name}'";
}
