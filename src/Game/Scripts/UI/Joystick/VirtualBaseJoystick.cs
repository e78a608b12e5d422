// An on-screen stick that holds one finger at a time: a new finger it accepts replaces the one it held, through
// an end and a start. Touches come from the touch dispatcher, with which it registers while it exists.
using System.Numerics;
using Fray.Engine.Scene;

namespace Fray;

public class VirtualBaseJoystick : Component, ITouchX
{
    public bool InFingerTouch;
    public int FingerId = -1;
    public bool FirstPressed;
    protected Vector2 _curTouch;

    // The dispatcher's calls hand the screen point on to the capture hooks below, which a stick may override.
    public virtual void TouchBegan(int fingerId, Vector3 pos) => TouchBegan(fingerId, new Vector2(pos.X, pos.Y));

    public virtual void TouchEnd(int fingerId, Vector3 pos) => TouchEnd(fingerId, new Vector2(pos.X, pos.Y));

    protected virtual void TouchBegan(int fingerId, Vector2 touchPos)
    {
        if (fingerId == FingerId || !CanTouch(fingerId, touchPos)) return;
        if (FingerId >= 0) TouchEnd(FingerId, touchPos);
        FingerId = fingerId;
        InFingerTouch = true;
        StartTouch();
    }

    protected virtual void TouchEnd(int fingerId, Vector2 touchPos)
    {
        if (fingerId != FingerId || FingerId < 0) return;
        InFingerTouch = false;
        FingerId = -1;
        EndTouch();
    }

    public virtual void ForceEnd()
    {
        InFingerTouch = false;
        FingerId = -1;
        EndTouch();
    }

    protected override void Awake() => TouchMgr.RegController(this);

    protected override void LateUpdate()
    {
        if (FingerId >= 0) InTouch();
    }

    protected virtual void StartTouch() => ReadTouch();
    protected virtual void InTouch() => ReadTouch();
    protected virtual void EndTouch() { }
    protected virtual bool CanTouch(int fid, Vector2 touchPos) => true;

    // Where the held finger is now; a finger the platform no longer reports keeps its last point.
    void ReadTouch()
    {
        if (TouchMgr.GetTouchPos(FingerId) is { } p) _curTouch = new Vector2(p.X, p.Y);
    }

    protected override void OnDestroy() => TouchMgr.RemoveController(this);

    /// <summary>Registers again after the dispatcher's lists were cleared.</summary>
    public void ReBind() => TouchMgr.RegController(this);

    public bool HasFinger() => FingerId >= 0;
    public bool SameFinger(int fid) => fid == FingerId;
    public Vector2 GetTouchPoint() => _curTouch;
    public bool CheckTouchEntity() => false;
}
