// The wall model's surface: its slot objects (the characters' stands, in slot order) and the damage look.
using Fray.Engine.Rendering;
using Fray.Engine.Scene;

namespace Fray;

public sealed class LocalPlayerController : Component
{
    static readonly int HpPercent = Material.PropertyToId("_HpPercent");
    static readonly int Rotate = Material.PropertyToId("_Rotate");
    const float Threshold = 0.01f;

    public List<Transform> slots = [];

    readonly List<Material> _materials = [];
    // Nothing written yet: the first update always reaches the materials.
    float _lastPercent = float.NaN;
    float _lastRotate = float.NaN;
    /// <summary>
    /// Taken as shown at the start, so a first call with true does nothing and only a first false
    /// reaches the renderers.
    /// </summary>
    bool _renderers = true;

    public IReadOnlyList<Material> Materials => _materials;

    protected override void Awake() => ViewMaterials.Collect(SceneObject, _materials, allSlots: false);

    public void UpdateWallMaterial(float percent, float rotate)
    {
        // Skipped only when both values are within Threshold of the last written ones, not the
        // last received, so small steps add up: after 0.50 is written, 0.495 is skipped, and 0.485
        // is written, being 0.015 away. One NaN check covers both fields, as they are set
        // together.
        if (!float.IsNaN(_lastPercent) && MathF.Abs(_lastPercent - percent) <= Threshold
            && MathF.Abs(_lastRotate - rotate) <= Threshold) return;
        _lastPercent = percent;
        _lastRotate = rotate;
        foreach (var m in _materials)
        {
            m.SetFloat(HpPercent, percent);
            m.SetFloat(Rotate, rotate);
        }
    }

    public void EnableRenderer(bool enabled)
    {
        if (_renderers == enabled) return;
        _renderers = enabled;
        ViewMaterials.EnableRenderers(SceneObject, enabled);
    }

    protected override void OnDestroy() => _materials.Clear();
}
