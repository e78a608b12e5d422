// What the battle HUDs share: a safe fraction and following their model.
using Fray.Engine.Scene;

namespace Fray;

public static class HudMath
{
    /// <summary>cur / max, or 0 when the maximum is not above 0 (a fill must never be infinite or NaN).</summary>
    public static float Fraction(float cur, float max) => max > 0 ? cur / max : 0;

    /// <summary>The HUD component of a HUD object kept in a view holder; null once the HUD destroyed itself.</summary>
    public static T? Of<T>(SceneObject? hud) where T : Component => SceneObject.IsAlive(hud) ? hud!.GetComponent<T>() : null;

    /// <summary>
    /// Moves the HUD onto its model (and turns it like the battle camera when asked); a HUD whose model is gone
    /// destroys itself. False once destroyed.
    /// </summary>
    public static bool Follow(Component hud, Transform? root, bool faceCamera)
    {
        if (root is null || root.IsDestroyed || root.SceneObject.IsDestroyed)
        {
            SceneObject.Destroy(hud.SceneObject);
            return false;
        }
        hud.Transform.Position = root.Position;
        if (faceCamera) hud.Transform.Rotation = CameraController.GetCameraRotation(out _);
        return true;
    }
}
