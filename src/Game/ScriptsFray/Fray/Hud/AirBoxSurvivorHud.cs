// A rescue's progress over the survivor; follows the model's position only.
using Fray.Engine.Scene;

namespace Fray;

/// <summary>
/// Callers push rescue progress into the bar, while Update, idle until Init, keeps it on the model.
/// </summary>
public sealed class AirBoxSurvivorHud : Component
{
    public UIImage? slider;

    Transform? _root;
    bool _inited;
    float _last;

    public void Init(Transform root)
    {
        _root = root;
        _inited = true;
        _last = 0;
        if (slider is not null) slider.FillAmount = 0;
    }

    public void UpdateProgress(float fraction)
    {
        // Compared with the last value shown, so tiny steps add up until they pass 0.0001; the
        // negated test also drops NaN.
        if (!(MathF.Abs(_last - fraction) > 0.0001f)) return;
        _last = fraction;
        if (slider is not null) slider.FillAmount = fraction;
    }

    protected override void Update()
    {
        if (_inited) HudMath.Follow(this, _root, false);
    }
}
