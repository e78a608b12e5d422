// The floating move stick: the first update of a press places it under the finger, then its knob follows the
// finger up to 35 units and the battle reads the mode, direction and strength from the statics. On desktop
// builds W, A, S, D drive the same statics.
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Ui;
using EngineInput = Fray.Engine.Input.Input;
using KeyCode = Fray.Engine.Input.KeyCode;

namespace Fray;

public class VirtualMoveJoystick : VirtualBaseJoystick
{
    public const float MaxDist = 35f;
    public const float StartMoveDist = 3f;
    const float Epsilon = 0.00001f;

    static EMoveJoyMode _mode;
    static Vector2 _direction;
    static float _percent;

    public static EMoveJoyMode Mode { get => _mode; set => _mode = value; }

    /// <summary>Unit length or zero, screen axes (x right, y up).</summary>
    public static Vector2 Direction { get => _direction; set => _direction = value; }

    /// <summary>The stick's deflection, 0 to 1.</summary>
    public static float Percent { get => _percent; set => _percent = value; }

    public RawImage? bg;
    public RawImage? fore;
    Vector3 _initPos;
    bool _bPress;
    Canvas? _canvas;
    bool _inKeyboardMove;

    /// <summary>Disabling ends the touch first.</summary>
    public bool enabled
    {
        get => Enabled;
        set
        {
            if (value == Enabled) return;
            if (!value) EndTouch();
            Enabled = value;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        FingerId = -1;
        _initPos = Vector3.Zero;
    }

    protected override void Start()
    {
        _canvas = GetComponentInParent<Canvas>();
        if (bg is { IsDestroyed: false } ring)
        {
            ring.Texture = StickArt.Ring();
            ring.Color = new Color(1f, 1f, 1f, 0.45f);
        }
        if (fore is { IsDestroyed: false } knob)
        {
            knob.Texture = StickArt.Knob();
            knob.Color = new Color(1f, 1f, 1f, 0.55f);
        }
        // Only a walking player moves: in a battle where the player is a wall the stick is not shown and takes no finger.
        _walking = MissionDeploy.GetDeploy(FightData.MissionId) is not { } mission || mission.PlayMode == EPlayMode.Move;
        if (!_walking)
        {
            if (bg is { IsDestroyed: false }) bg.SceneObject.SetActive(false);
            if (fore is { IsDestroyed: false }) fore.SceneObject.SetActive(false);
        }
    }

    bool _walking = true;

    protected override bool CanTouch(int fid, Vector2 touchPos) => _walking;

    protected override void StartTouch()
    {
        base.StartTouch();
        _bPress = true;
    }

    protected override void InTouch()
    {
        base.InTouch();
        if (Transform is not RectTransform rt || !rt.ScreenPointToLocalPoint(_curTouch, _canvas?.EventCamera, out var p)) return;
        if (_bPress)
        {
            // The first update of a press only places the stick under the finger.
            FirstPressed = true;
            _bPress = false;
            Place(bg, new Vector3(p, 0));
            Place(fore, new Vector3(p, 0));
            return;
        }
        var centre = bg is { IsDestroyed: false } b ? new Vector2(b.Transform.LocalPosition.X, b.Transform.LocalPosition.Y) : Vector2.Zero;
        var d = p - centre;
        var dist = d.Length();
        var dir = dist > Epsilon ? d / dist : Vector2.Zero;
        var k = MathF.Min(dist, MaxDist);
        Place(fore, new Vector3(centre + k * dir, 0));
        // Once walking, the stick stays in Walk while the finger is down.
        if (dist > StartMoveDist) _mode = EMoveJoyMode.Walk;
        _direction = dir;
        _percent = k / MaxDist;
    }

    protected override void EndTouch()
    {
        _bPress = false;
        FirstPressed = false;
        Place(bg, _initPos);
        Place(fore, _initPos);
        _mode = EMoveJoyMode.None;
        _direction = Vector2.Zero;
    }

    static void Place(RawImage? image, Vector3 local)
    {
        if (image is { IsDestroyed: false }) image.Transform.LocalPosition = local;
    }

    protected override void Update()
    {
        if (XPlatform.IsMobile) return;
        var sum = Vector2.Zero;
        if (EngineInput.GetKey(KeyCode.W)) sum += new Vector2(0, 1);
        if (EngineInput.GetKey(KeyCode.A)) sum += new Vector2(-1, 0);
        if (EngineInput.GetKey(KeyCode.S)) sum += new Vector2(0, -1);
        if (EngineInput.GetKey(KeyCode.D)) sum += new Vector2(1, 0);
        var length = sum.Length();
        var dir = length > Epsilon ? sum / length : Vector2.Zero;
        if (dir != Vector2.Zero)
        {
            _mode = EMoveJoyMode.Walk;
            _direction = dir;
            _percent = 1f;
            _inKeyboardMove = true;
        }
        else if (_inKeyboardMove)
        {
            _mode = EMoveJoyMode.None;
            _direction = Vector2.Zero;
            _percent = 0f;
            _inKeyboardMove = false;
        }
    }

    internal static void ResetStatics()
    {
        _mode = EMoveJoyMode.None;
        _direction = Vector2.Zero;
        _percent = 0f;
    }
}
