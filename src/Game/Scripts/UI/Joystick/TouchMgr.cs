// The one touch dispatcher of the process: once per frame it turns the platform's touches (mouse button 0 on
// the desktop) into began and ended notifications for every registered controller, in registration order.
using System.Numerics;
using Fray.Engine.Backend;
using Fray.Engine.Scene;
using EngineInput = Fray.Engine.Input.Input;

namespace Fray;

/// <summary>
/// Polls the engine's input in Update and passes each press and release to the registered ITouchX
/// controllers, which read the held finger's later movement themselves through GetTouchPos. Init
/// must run once to create the component that does the polling. The controller lists are static, so
/// they outlive that component, and registering works before Init. After ClearAll a controller
/// hears nothing until it registers again.
/// </summary>
public sealed class TouchMgr : Component
{
    public const string ObjectName = "TouchMgr";

    static TouchMgr? _instance;
    static readonly List<ITouchX> BeganTouch = [];
    static readonly List<ITouchX> EndTouch = [];

    /// <summary>
    /// A destroyed dispatcher reads as null, so Init can build a new one.
    /// </summary>
    public static TouchMgr? Instance => _instance is { IsDestroyed: false } t ? t : null;

    public static void Init()
    {
        if (Instance is not null) return;
        var obj = new SceneObject(ObjectName);
        SceneObject.DontDestroyOnLoad(obj);
        _instance = obj.AddComponent<TouchMgr>();
    }

    public static void RegController(ITouchX? iTouch)
    {
        if (iTouch is null) return;
        if (!BeganTouch.Contains(iTouch)) BeganTouch.Add(iTouch);
        if (!EndTouch.Contains(iTouch)) EndTouch.Add(iTouch);
    }

    public static void RemoveController(ITouchX? iTouch)
    {
        if (iTouch is null) return;
        BeganTouch.Remove(iTouch);
        EndTouch.Remove(iTouch);
    }

    public static void ClearAll()
    {
        BeganTouch.Clear();
        EndTouch.Clear();
    }

    /// <summary>On phones the position of that finger's touch, or none; elsewhere the mouse, always.</summary>
    public static Vector3? GetTouchPos(int fingerId)
    {
        // The mouse stands in for any finger, so the id is ignored here.
        if (!XPlatform.IsMobile) return new Vector3(EngineInput.MousePosition, 0f);
        foreach (var t in EngineInput.Touches)
            if (t.FingerId == fingerId) return new Vector3(t.Position, 0f);
        return null;
    }

    // Snapshots: a controller may register or leave while it is told.
    public static void SendTouchBegan(int fingerId, Vector3 pos)
    {
        // A controller removed during this loop still gets this call; one added waits for the
        // next.
        foreach (var c in BeganTouch.ToArray()) c.TouchBegan(fingerId, pos);
    }

    public static void SendTouchEnd(int fingerId, Vector3 pos)
    {
        foreach (var c in EndTouch.ToArray()) c.TouchEnd(fingerId, pos);
    }

    public static void ForceTouchEndAll()
    {
        foreach (var t in EngineInput.Touches) SendTouchEnd(t.FingerId, new Vector3(t.Position, 0f));
        // Also reaches controllers whose finger is no longer listed. A stick just ended by
        // TouchEnd runs EndTouch again, so EndTouch must bear repeating.
        foreach (var c in EndTouch.ToArray()) c.ForceEnd();
    }

    protected override void Update()
    {
        if (XPlatform.IsMobile)
        {
            foreach (var t in EngineInput.Touches)
            {
                if (t.Phase == TouchPhase.Began) SendTouchBegan(t.FingerId, new Vector3(t.Position, 0f));
                else if (t.Phase == TouchPhase.Ended) SendTouchEnd(t.FingerId, new Vector3(t.Position, 0f));
            }
            return;
        }
        // Down goes before up, so a click within one frame still begins, then ends, as finger 0.
        if (EngineInput.GetMouseButtonDown(0)) SendTouchBegan(0, new Vector3(EngineInput.MousePosition, 0f));
        if (EngineInput.GetMouseButtonUp(0)) SendTouchEnd(0, new Vector3(EngineInput.MousePosition, 0f));
    }

    protected override void OnDestroy()
    {
        // A dispatcher destroyed late must not clear its successor's reference.
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    internal static void Reset()
    {
        _instance = null;
        ClearAll();
    }
}
