// An air box's countdown and HP over its model; the text changes only when the whole second does.
using System.Globalization;
using Fray.Engine.Scene;

namespace Fray;

/// <summary>
/// Counts down the seconds given to Init and removes itself once its model is gone. Update does
/// nothing until Init, then follows the model and ticks only while that succeeds; HP arrives
/// separately through UpdateHpPercent.
/// </summary>
public sealed class AirBoxHud : Component
{
    public UIText? timeTxt;
    public UIImage? slider;
    public SceneObject? guideEffect;

    Transform? _root;
    bool _inited;
    float _secondsLeft;
    int _shownSecond;

    public int ShownSecond => _shownSecond;

    public void Init(Transform root, float contTime)
    {
        _root = root;
        _inited = true;
        // An infinite time would never count down and NaN would stay NaN, so both start at 0.
        _secondsLeft = float.IsFinite(contTime) ? contTime : 0;
        Show((int)MathF.Floor(_secondsLeft));
        if (slider is not null) slider.FillAmount = 1;
        ObjectHelper.SetActiveSafe(guideEffect, FightData.AirBoxGuide);
    }

    public void UpdateHpPercent(float fraction)
    {
        if (slider is not null) slider.FillAmount = fraction;
    }

    protected override void Update()
    {
        if (!_inited || !HudMath.Follow(this, _root, true)) return;
        Tick(GameTime.DeltaTime);
    }

    public void Tick(float dt)
    {
        // Stops at 0; from 3.2, a dt of 0.3 leaves 2.9 and the text goes from 3 to 2.
        _secondsLeft = MathF.Max(0, _secondsLeft - dt);
        var second = (int)MathF.Floor(_secondsLeft);
        if (second != _shownSecond) Show(second);
    }

    void Show(int second)
    {
        _shownSecond = second;
        if (timeTxt is not null) timeTxt.text = second.ToString(CultureInfo.InvariantCulture);
    }
}
