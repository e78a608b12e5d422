// A flash that fades: over Duration seconds the object's renderers go from their own colour to clear and the object
// grows from StartScale of its size to its full size, then the renderers switch off. A pooled view shown again
// plays it again from the start. Game time: a paused battle holds the flash where it is.
using System.Numerics;
using Fray.Engine.Scene;

namespace Fray.Engine.Rendering;

internal sealed class FadeOut : Component
{
    public float Duration = 0.4f;
    public float StartScale = 1f;

    readonly List<MeshRenderer> _renderers = [];
    readonly List<Color> _colors = [];
    Vector3 _scale;
    float _time;

    protected override void Awake()
    {
        _scale = Transform.LocalScale;
        SceneObject.GetComponents(_renderers);
        _colors.Clear();
        foreach (var r in _renderers) _colors.Add(r.Material?.Color ?? Color.White);
    }

    protected override void OnEnable()
    {
        _time = 0f;
        foreach (var r in _renderers) r.Enabled = true;
        Apply(0f);
    }

    protected override void Update()
    {
        if (_time >= Duration) return;
        _time += SceneObject.Manager.Time.DeltaTime;
        var t = Duration > 0f ? Math.Clamp(_time / Duration, 0f, 1f) : 1f;
        Apply(t);
        if (t >= 1f)
            foreach (var r in _renderers) r.Enabled = false;
    }

    void Apply(float t)
    {
        // Most of the light goes early, as a blast's does; the size eases out to full.
        var fade = (1f - t) * (1f - t);
        var grow = 1f - (1f - t) * (1f - t);
        Transform.LocalScale = _scale * (StartScale + (1f - StartScale) * grow);
        for (var i = 0; i < _renderers.Count; i++)
            if (_renderers[i].Material is { } m)
            {
                var c = _colors[i];
                m.Color = new Color(c.R, c.G, c.B, c.A * fade);
            }
    }
}
