// Pooled view components share this base; the small view components without behaviour of their own live here.
using Fray.Engine.Rendering;
using Fray.Engine.Scene;

namespace Fray;

public abstract class ControllerBase : Component;

/// <summary>A pooled resource view that plays its particle effects.</summary>
public sealed class ControllerResource : ControllerBase
{
    List<ParticleEffect>? _particles;

    public void Init()
    {
        _particles ??= SceneObject.GetComponentsInChildren<ParticleEffect>();
        foreach (var p in _particles) p.Play();
    }

    public void OnRecycle() { }
}

/// <summary>Marks a drop-item model.</summary>
public sealed class ControllerDropItem : Component;

/// <summary>An HP-bar quad: shows its fill through the material's "_FillRate".</summary>
public sealed class ProgressBarController : Component
{
    static readonly int FillRate = Material.PropertyToId("_FillRate");

    Material? _material;
    // Not a number rather than 0, on purpose: a fresh bar's first fill is always written, a fill of 0 included.
    float _last = float.NaN;

    protected override void Awake() => _material = GetComponentInChildren<Renderer>()?.Material;

    public void UpdateProgress(float fill)
    {
        // Exact comparison: the bar is rewritten only when its creature's HP changed.
        if (fill == _last) return;
        _last = fill;
        _material?.SetFloat(FillRate, fill);
    }

    protected override void OnDestroy() => _material = null;
}
