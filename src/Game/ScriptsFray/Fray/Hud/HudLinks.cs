// Makes the HUD objects that come with a linked model: the character HUD, and by the monster row's tag the air
// box's countdown or the survivor's rescue bar. Each goes under the battle canvas, parked until its first follow.
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Scene;

namespace Fray;

public static class HudLinks
{
    const float UnitsToMetres = 0.01f;

    public static SceneObject? Character(SceneObject model)
    {
        if (Load<CharacterHud>(SceneFight.PathCharacterHud) is not { } hud) return null;
        hud.Init(model.Transform);
        return hud.SceneObject;
    }

    public static SceneObject? AirBox(int monsterId, SceneObject model)
    {
        if (MonsterDeploy.GetDeploy(monsterId) is not { Tag: EMonsterTag.AirBox } row) return null;
        if (Load<AirBoxHud>(SceneFight.PathAirBoxHud) is not { } hud) return null;
        hud.Init(model.Transform, row.DelayDestroySec);
        return hud.SceneObject;
    }

    public static SceneObject? AirBoxSurvivor(int monsterId, SceneObject model)
    {
        if (MonsterDeploy.GetDeploy(monsterId) is not { Tag: EMonsterTag.AirBoxSurvivor }) return null;
        if (Load<AirBoxSurvivorHud>(SceneFight.PathAirBoxSurvivorHud) is not { } hud) return null;
        hud.Init(model.Transform);
        return hud.SceneObject;
    }

    static T? Load<T>(string path) where T : Component
    {
        var view = XResource.LoadSceneObject(path);
        if (view is null) return null;
        if (view.GetComponent<T>() is not { } hud)
        {
            Log.Error("hud error, no " + typeof(T).Name + " in " + path);
            SceneObject.Destroy(view);
            return null;
        }
        var parentScale = 1f;
        if (SceneFight.Canvas is { IsDestroyed: false } canvas)
        {
            view.Transform.SetParent(canvas.Transform, false);
            parentScale = canvas.Transform.LossyScale.X;
        }
        // HUD layouts are in interface units; a hundred of them make one metre of the battle whatever the canvas's scale.
        view.Transform.LocalScale = new Vector3(UnitsToMetres / (parentScale > 1e-6f ? parentScale : 1f));
        view.Transform.Position = HybridLinkSystem.ParkPosition;
        return hud;
    }
}
