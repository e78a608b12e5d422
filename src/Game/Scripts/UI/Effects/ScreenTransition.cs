// The full-screen transition of the loading effect, driven by one progress value: shutters close in from the
// screen's edges as the progress goes from 0 to 0.75, where the screen is fully covered.
using Fray.Engine.Scene;
using Fray.Engine.Ui;

namespace Fray;

public sealed class ScreenTransition : Component
{
    public const float Covered = 0.75f;

    /// <summary>Filled images over the screen (set in the template); each fills with the progress.</summary>
    public List<Image> shutters = [];

    float _progress;

    public float Progress
    {
        get => _progress;
        set
        {
            _progress = value;
            Apply();
        }
    }

    protected override void Start() => Apply();

    void Apply()
    {
        // Past either end the screen simply stays open or covered.
        var k = float.IsFinite(_progress) ? Math.Clamp(_progress / Covered, 0f, 1f) : 0f;
        foreach (var shutter in shutters)
            if (shutter is { IsDestroyed: false }) shutter.FillAmount = k;
    }
}
