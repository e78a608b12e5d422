// Actions queued from any thread (service answers) that must run on the main thread: each runs at the first
// drain after its delay has passed, in queueing order among those due. The queue is the only part that locks;
// a persistent object drains it once per frame.
using Fray.Engine.Diagnostics;
using Fray.Engine.Scene;

namespace Fray;

public sealed class MainThreadQueue : Component
{
    public const string ObjectName = "MainThreadQueue";

    static readonly object Gate = new();
    static readonly List<(Action Action, double DueAt)> Pending = [];
    static readonly List<Action> Due = [];
    static double _now;
    static MainThreadQueue? _instance;

    public static bool IsInitialized => _instance is { IsDestroyed: false };

    /// <summary>Creates the draining object once.</summary>
    public static void Init()
    {
        if (IsInitialized) return;
        var obj = new SceneObject(ObjectName);
        SceneObject.DontDestroyOnLoad(obj);
        _instance = obj.AddComponent<MainThreadQueue>();
    }

    /// <summary>Queues an action to run on the main thread; safe from any thread. A null action is ignored.</summary>
    public static void Enqueue(Action? action, float delaySeconds = 0f)
    {
        if (action is null) return;
        var delay = float.IsFinite(delaySeconds) && delaySeconds > 0f ? delaySeconds : 0f;
        lock (Gate) Pending.Add((action, _now + delay));
    }

    public static int PendingCount
    {
        get { lock (Gate) return Pending.Count; }
    }

    protected override void Update() => Drain(SceneObject.Manager.Time.UnscaledDeltaTime);

    /// <summary>Advances the queue's clock and runs every action that is due; a throwing action is logged alone.</summary>
    public static void Drain(float unscaledDeltaTime)
    {
        lock (Gate)
        {
            if (float.IsFinite(unscaledDeltaTime) && unscaledDeltaTime > 0f) _now += unscaledDeltaTime;
            for (var i = 0; i < Pending.Count; i++)
            {
                if (Pending[i].DueAt > _now) continue;
                Due.Add(Pending[i].Action);
                Pending.RemoveAt(i--);
            }
        }
        // Run outside the lock: an action may queue another (it runs at the next drain).
        foreach (var action in Due)
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e, "Main-thread action"); }
        }
        Due.Clear();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    internal static void Reset()
    {
        lock (Gate)
        {
            Pending.Clear();
            _now = 0;
        }
        _instance = null;
    }
}
