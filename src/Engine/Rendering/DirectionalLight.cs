// A scene's sunlight: while enabled it sets the scene-wide light direction (its forward) and ambient colour, and
// puts back what was there when it goes, so a scene loaded over another brings its own light.
using Fray.Engine.Scene;

namespace Fray.Engine.Rendering;

internal sealed class DirectionalLight : Component
{
    public Color ambient = new(0.45f, 0.45f, 0.5f);
    public Color clearColor = new(0.10f, 0.12f, 0.16f);

    System.Numerics.Vector3 _direction;
    Color _ambient, _clear;
    bool _applied;

    protected override void OnEnable()
    {
        _direction = RenderSettings.LightDirection;
        _ambient = RenderSettings.AmbientLight;
        _clear = RenderSettings.ClearColor;
        _applied = true;
        RenderSettings.LightDirection = Transform.Forward;
        RenderSettings.AmbientLight = ambient;
        RenderSettings.ClearColor = clearColor;
    }

    protected override void OnDisable() => Restore();
    protected override void OnDestroy() => Restore();

    void Restore()
    {
        if (!_applied) return;
        _applied = false;
        RenderSettings.LightDirection = _direction;
        RenderSettings.AmbientLight = _ambient;
        RenderSettings.ClearColor = _clear;
    }
}
