// The battle camera's statics, as settings and start-up reach them. The camera behaviour itself (follow,
// shake, the mission's slope and distance) comes with the battle presentation and extends this class.
using Fray.Engine.Backend;

namespace Fray;

public partial class CameraController
{
    /// <summary>The battle camera component while it exists; it registers itself on wake and clears this on destroy.</summary>
    public static CameraController? Instance { get; set; }

    /// <summary>The scene's main camera, asked when there is no battle camera; supplied by the scene layer.</summary>
    public static Func<CameraView?>? SceneMainCamera { get; set; }

    /// <summary>The battle camera while it exists, else the scene's main camera, else none.</summary>
    public static CameraView? MainCamera => Instance is { } battle ? battle.Camera : SceneMainCamera?.Invoke();

    /// <summary>Switches the battle camera's shadow rendering; without a battle camera it does nothing.</summary>
    public static void EnableShadow(bool enable)
    {
        if (Instance is { } battle) battle.ShadowsEnabled = enable;
    }

    public CameraView Camera { get; set; }

    /// <summary>Whether this camera renders shadows; read by whoever draws the battle.</summary>
    public bool ShadowsEnabled { get; private set; }
}
