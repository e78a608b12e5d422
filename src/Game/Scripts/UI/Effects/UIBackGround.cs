// A background picture that drifts slowly: its raw image's UV rectangle moves on scaled time and is never
// wrapped (the texture repeats).
using Fray.Engine.Scene;
using Fray.Engine.Ui;

namespace Fray;

public sealed class UIBackGround : Component
{
    const float DriftPerSecond = 0.02f;

    UIRawImage? _rawImage;

    protected override void Awake() => _rawImage = GetComponent<UIRawImage>();

    protected override void Update()
    {
        if (_rawImage is not { IsDestroyed: false }) return;
        var d = DriftPerSecond * SceneObject.Manager.Time.DeltaTime;
        if (!float.IsFinite(d)) return;
        var uv = _rawImage.UvRect;
        _rawImage.UvRect = new UiRect(uv.X + d, uv.Y + d, uv.Width, uv.Height);
    }
}
