// On every effect view: the low-brightness look and the count of effect views shown, which caps how many effects
// are drawn (beyond the cap an effect lives as an entity only).
using Fray.Engine.Rendering;
using Fray.Engine.Scene;

namespace Fray;

public sealed class EffectController : Component
{
    public const int Limit = 150;
    const float LowBrightness = 0.2f;

    static int _live;

    readonly List<Material> _materials = [];
    bool _counted;

    /// <summary>Effect views alive now; spans battles until <see cref="Clear"/>.</summary>
    public static int LiveCount => _live;

    public static bool CheckLimit(int resId) => _live < Limit;

    /// <summary>At the start of every battle.</summary>
    public static void Clear() => _live = 0;

    // Counted while shown: a parked view (hidden until an effect takes it again) is not a live one.
    protected override void OnEnable()
    {
        if (_counted) return;
        _live++;
        _counted = true;
    }

    protected override void OnDisable()
    {
        if (_counted) _live--;
        _counted = false;
    }

    public void Init(int resId, bool lowBrightness) => BulletController.Dim(SceneObject, _materials, lowBrightness, LowBrightness);

    protected override void OnDestroy()
    {
        if (_counted) _live--;
        _counted = false;
        _materials.Clear();
    }
}

/// <summary>Added to bullet views in the low-brightness setting.</summary>
public sealed class BulletController : Component
{
    static readonly int Brightness = Material.PropertyToId(Material.BrightnessProperty);
    const float LowBrightness = 0.3f;

    readonly List<Material> _materials = [];

    public void Init(bool lowBrightness) => Dim(SceneObject, _materials, lowBrightness, LowBrightness);

    internal static void Dim(SceneObject root, List<Material> materials, bool lowBrightness, float brightness)
    {
        if (!lowBrightness) return;
        ViewMaterials.Collect(root, materials, allSlots: true);
        foreach (var m in materials)
            if (m.HasProperty(Brightness)) m.SetFloat(Brightness, brightness);
    }

    protected override void OnDestroy() => _materials.Clear();
}
