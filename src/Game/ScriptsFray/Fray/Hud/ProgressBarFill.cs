// Shows an HP bar's "_FillRate" (-0.5 empty to 0.5 full) as the length of its fill object, anchored at the left
// end, since our draw pass has no fill shader. Lives on the fill object of the bar templates.
using System.Numerics;
using Fray.Engine.Rendering;
using Fray.Engine.Scene;

namespace Fray;

public sealed class ProgressBarFill : Component
{
    static readonly int FillRate = Material.PropertyToId("_FillRate");

    Material? _material;
    Vector3 _fullScale;
    Vector3 _fullPosition;
    float _shown = float.NaN;

    protected override void Awake()
    {
        _material = GetComponent<Renderer>()?.Material;
        _fullScale = Transform.LocalScale;
        _fullPosition = Transform.LocalPosition;
    }

    protected override void LateUpdate()
    {
        if (_material is null || !_material.HasProperty(FillRate)) return;
        var fraction = Fraction(_material.GetFloat(FillRate));
        if (fraction == _shown) return;
        _shown = fraction;
        Transform.LocalScale = new Vector3(_fullScale.X * fraction, _fullScale.Y, _fullScale.Z);
        Transform.LocalPosition = _fullPosition - new Vector3(_fullScale.X * (1 - fraction) * 0.5f, 0, 0);
    }

    /// <summary>The shown share of the bar, 0 to 1; a broken value shows an empty bar.</summary>
    public static float Fraction(float fillRate) => float.IsFinite(fillRate) ? Math.Clamp(fillRate + 0.5f, 0f, 1f) : 0f;
}
