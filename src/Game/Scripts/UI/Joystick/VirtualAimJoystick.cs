// The aim stick: aims at the finger's screen point, or with floating aim moves the aim point from where it was
// by twice the drag (scaled to the 720-unit interface) and keeps it on screen. It never takes a finger that
// lands on an image of the interface (a button of the battle screen).
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Device;
using Fray.Engine.Ui;

namespace Fray;

public class VirtualAimJoystick : VirtualBaseJoystick
{
    public const float InterfaceWidth = 720f;
    const float Epsilon = 0.00001f;

    static bool _inAim;
    static Vector2 _aimPos;

    public static bool InAim { get => _inAim; set => _inAim = value; }

    /// <summary>Screen pixels.</summary>
    public static Vector2 AimPos { get => _aimPos; set => _aimPos = value; }

    public UIImage? Icon;
    Canvas? _canvas;
    bool _inTouch;
    Vector2 _initAimPos;
    Vector2 _startPos, _touchPos, _iconPos;
    PointerEventData? _pointer;
    readonly List<RaycastResult> _raycastResults = new(8);

    protected override void Awake()
    {
        base.Awake();
        Icon?.SetActiveByCanvasGroup(false);
        _pointer = new PointerEventData(EventSystem.Current);
    }

    protected override void Start()
    {
        _canvas = GetComponentInParent<Canvas>();
        // The stick's reach as a ring, the aim point as a knob.
        if (SceneObject.GetComponentInChildren<RawImage>() is { } zone)
        {
            zone.Texture = StickArt.Ring();
            zone.Color = new Color(1f, 0.6f, 0.3f, 0.45f);
        }
        if (Icon is { IsDestroyed: false } icon) icon.Sprite = StickArt.KnobSprite();
    }

    protected override bool CanTouch(int fid, Vector2 touchPos)
    {
        if (EventSystem.Current is not { } events) return true;
        _pointer ??= new PointerEventData(events);
        _pointer.Position = touchPos;
        events.RaycastAll(_pointer, _raycastResults);
        foreach (var hit in _raycastResults)
            if (hit.GameObject?.GetComponent<Image>() is { RaycastTarget: true }) return false;
        return true;
    }

    Vector2 InStick(Vector2 screen) =>
        Transform is RectTransform rt && rt.ScreenPointToLocalPoint(screen, _canvas?.EventCamera, out var local) ? local : Vector2.Zero;

    protected override void StartTouch()
    {
        base.StartTouch();
        _inTouch = true;
        if (!XGameSetting.AimingFloating || _canvas is null) return;
        _startPos = InStick(_curTouch);
        if (_aimPos == Vector2.Zero) _aimPos = new Vector2(DeviceFacts.ScreenWidth / 2f, DeviceFacts.ScreenHeight / 2f);
        _initAimPos = _aimPos;
        _iconPos = InStick(_aimPos);
    }

    protected override void InTouch()
    {
        base.InTouch();
        _touchPos = InStick(_curTouch);
        if (!XGameSetting.AimingFloating)
        {
            _inAim = true;
            _aimPos = _curTouch;
            return;
        }
        var d = _touchPos - _startPos;
        var dist = d.Length();
        var dir = dist > Epsilon ? d / dist : Vector2.Zero;
        var scale = _canvas is { } c ? 2f * dist * (c.RectTransform.Rect.Width / InterfaceWidth) : 2f * dist;
        var aim = _initAimPos + dir * scale;
        _aimPos = new Vector2(Math.Clamp(aim.X, 0f, DeviceFacts.ScreenWidth), Math.Clamp(aim.Y, 0f, DeviceFacts.ScreenHeight));
        _iconPos = InStick(_aimPos);
        _inAim = true;
    }

    // The aim point stays where it was, so the next floating aim goes on from it.
    protected override void EndTouch()
    {
        _inTouch = false;
        _inAim = false;
    }

    protected override void Update()
    {
        if (Icon is not { IsDestroyed: false } icon) return;
        if (_inTouch)
        {
            icon.SetActiveByCanvasGroup(true);
            var at = XGameSetting.AimingFloating ? _iconPos : _touchPos;
            icon.Transform.LocalPosition = new Vector3(at, 0);
        }
        else icon.SetActiveByCanvasGroup(false);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _inAim = false;
        _aimPos = Vector2.Zero;
    }

    internal static void ResetStatics()
    {
        _inAim = false;
        _aimPos = Vector2.Zero;
    }
}
