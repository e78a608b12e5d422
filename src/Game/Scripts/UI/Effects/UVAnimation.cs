// Scrolls the main texture of its object's renderer, on the game's scaled time (stopping with its pause) or on
// real time. The offset stays within -1 .. 1 so that it never loses precision over a long session.
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Rendering;
using Fray.Engine.Scene;

namespace Fray;

public sealed class UVAnimation : Component
{
    public const string TintColorProperty = "_TintColor";

    /// <summary>True: follows the game's scaled time; false: real time.</summary>
    public bool pauseTimer;
    public Vector2 uvDefaultTiling = Vector2.One;
    public Vector2 uvDefaultOffset;
    /// <summary>Texture offset per second.</summary>
    public Vector2 uvOffsetSpeed;
    public Color matDefaultColor = Color.White;

    Renderer? _renderer;
    Material? _mat;
    Vector2 m_offset;
    Vector2 m_tiling;

    public Vector2 Offset => m_offset;

    protected override void Awake()
    {
        _renderer = GetComponent<Renderer>();
        if (_renderer is null)
        {
            Enabled = false;
            return;
        }
        if (_renderer.SharedMaterial is not null) _renderer.Material!.SetColor(TintColorProperty, matDefaultColor);
    }

    protected override void Start()
    {
        // The renderer's own instance: scrolling one object never moves the others that share the asset.
        _mat = _renderer?.Material;
        m_offset = uvDefaultOffset;
        m_tiling = uvDefaultTiling;
        if (_mat is null) return;
        _mat.MainTextureOffset = m_offset;
        _mat.MainTextureScale = m_tiling;
    }

    protected override void Update()
    {
        if (uvOffsetSpeed == Vector2.Zero) return;
        var time = SceneObject.Manager.Time;
        var dt = pauseTimer ? time.DeltaTime : time.UnscaledDeltaTime;
        m_offset = new Vector2(Step(m_offset.X, uvOffsetSpeed.X, dt), Step(m_offset.Y, uvOffsetSpeed.Y, dt));
        if (_mat is not null) _mat.MainTextureOffset = m_offset;
    }

    static float Step(float offset, float speed, float dt)
    {
        var step = speed * dt;
        // A speed from the scene that is not a number would stick the offset for good.
        if (!float.IsFinite(step)) return offset;
        offset += step;
        if (offset > 1f) offset -= 1f;
        else if (offset < -1f) offset += 1f;
        return offset;
    }

    // The instance is this renderer's alone; dropping it here lets it go with the object.
    protected override void OnDestroy() => _mat = null;
}
