// The battle scene's root object: marks the battle as running for the script UI while the scene lives, and measures
// the frame rate once a second for the battle bridge's choice of physics step.
using Fray.Engine.Scene;

namespace Fray;

public sealed class SceneFight : Component
{
    const float Interval = 1f;

    /// <summary>Measured frames per second; 0 until the first second of a battle was measured, and outside a battle.</summary>
    public static float fps;

    int _frames;
    float _accumulated;

    protected override void Awake()
    {
        UIDataTransfer.InFight = true;
        fps = 0;
    }

    protected override void Update()
    {
        _frames++;
        // Real time, so a battle slowed or stopped by the time scale still reports the rate the device draws at.
        _accumulated += SceneObject.Manager.Time.UnscaledDeltaTime;
        if (_accumulated <= Interval) return;
        fps = _frames / _accumulated;
        _frames = 0;
        _accumulated = 0;
    }

    protected override void OnDestroy()
    {
        BattleStatics.LeaveBattle();
        FactoryServiceEventSystem.LastPlayTime.Clear();
    }
}
