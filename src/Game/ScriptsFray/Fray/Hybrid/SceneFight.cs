// The battle scene's root object: opens and closes the presentation side of a battle. While the scene lives the
// battle is marked running for the script UI, the battle canvas and the map template are at hand, the effect
// count starts from zero, the display is kept awake (a hands-off battle must not blank the screen), and the title
// scenery of the scenes below is hidden (the battle brings its own ground, camera and light). It measures the frame
// rate once a second for the battle bridge's choice of physics step.
using Fray.Engine.Device;
using Fray.Engine.Rendering;
using Fray.Engine.Scene;

namespace Fray;

public sealed class SceneFight : Component
{
    const float Interval = 1f;
    const string HudFolder = "UI/Battle3D/";

    public const string PathMissionCanvas = HudFolder + "MissionCanvas.tpl";
    public const string PathCharacterHud = HudFolder + "CharacterHud.tpl";
    public const string PathPlayerHud = HudFolder + "PlayerHud.tpl";
    public const string PathAirBoxHud = HudFolder + "AirBoxHud.tpl";
    public const string PathAirBoxSurvivorHud = HudFolder + "AirBoxHudSurvivor.tpl";

    /// <summary>Measured frames per second; 0 until the first second of a battle was measured, and outside a battle.</summary>
    public static float fps;

    /// <summary>The loaded battle canvas while a battle scene lives.</summary>
    public static SceneObject? Canvas { get; private set; }

    /// <summary>The endless map's chunk view, copied for each map chunk.</summary>
    public static SceneObject? MapTemplate { get; private set; }

    /// <summary>Set in the scene: the map chunk view.</summary>
    public SceneObject? mapTemplate;

    int _frames;
    float _accumulated;
    readonly List<SceneObject> _hidden = [];

    protected override void Awake()
    {
        UIDataTransfer.InFight = true;
        fps = 0;
        MapTemplate = mapTemplate;
        // The template is copied, never shown itself.
        mapTemplate?.SetActive(false);
        // Before the resource loader is up (a battle scene opened on its own) there is nothing to load from.
        Canvas = XResource.Instance is null ? null : XResource.LoadSceneObject(PathMissionCanvas);
        if (Canvas?.GetComponent<Engine.Ui.Canvas>() is { } canvas) canvas.WorldCamera = CameraController.Instance?.CameraComponent;
        EffectController.Clear();
        ViewTemplates.Clear();
        if (XResource.Instance is not null) DamageNumberPool.InitPool();
        DeviceFacts.KeepScreenAwake = true;
        HideScenery();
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
        CameraController.OnSceneLeave();
        if (Canvas is { IsDestroyed: false } canvas) SceneObject.Destroy(canvas);
        Canvas = null;
        MapTemplate = null;
        DeviceFacts.KeepScreenAwake = false;
        ShowScenery();
        // Last: the statics go back, and the world's owner is told to start the next battle in a new world.
        BattleStatics.LeaveBattle();
    }

    // Drawn objects and cameras of the other loaded scenes (the title's ground, props and camera) go away while the
    // battle is shown; objects that draw nothing (the start-up objects, the script host) are left alone.
    void HideScenery()
    {
        _hidden.Clear();
        foreach (var scene in SceneObject.Manager.Scenes)
        {
            if (scene == SceneObject.Scene || scene.IsPersistent) continue;
            foreach (var root in scene.RootObjects)
                if (root.ActiveSelf && Draws(root))
                {
                    root.SetActive(false);
                    _hidden.Add(root);
                }
        }
    }

    void ShowScenery()
    {
        foreach (var root in _hidden)
            if (!root.IsDestroyed) root.SetActive(true);
        _hidden.Clear();
    }

    static bool Draws(SceneObject root) =>
        root.GetComponentInChildren<Camera>(true) is not null || root.GetComponentInChildren<Renderer>(true) is not null
        || root.GetComponentInChildren<ParticleEffect>(true) is not null;
}
