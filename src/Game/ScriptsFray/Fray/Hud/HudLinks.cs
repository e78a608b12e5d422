// Makes the HUD objects that come with a linked model: the character HUD, and by the monster row's tag the air
// box's countdown or the survivor's rescue bar. Each goes under the battle canvas, parked until its first follow.
using Fray.Engine.Diagnostics;
using Fray.Engine.Scene;

namespace Fray;

public static class HudLinks
{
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
        if (SceneFight.Canvas is { IsDestroyed: false } canvas) view.Transform.SetParent(canvas.Transform, false);
        view.Transform.Position = HybridLinkSystem.ParkPosition;
        return hud;
    }
}
