// Display models for the script UI and the battle's hologram characters, built straight from the tables: a
// character holding its gun, a monster in a chosen look, a wall. Ids come from scripts, so every row and asset is
// checked: a missing one is logged with its id and gives null. Main thread only.
using System.Globalization;
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Diagnostics;
using Fray.Engine.Rendering;
using Fray.Engine.Scene;

namespace Fray;

public static class UIModelHelper
{
    const int ShowEffectResId = 112;

    static readonly int InputMagnitude = Animator.StringToHash("InputMagnitude");
    static readonly int InputVertical = Animator.StringToHash("InputVertical");
    static readonly int MoveSpeedMultiple = Animator.StringToHash("MoveSpeedMultiple");
    static readonly int GunType = Animator.StringToHash("GunType");
    static readonly int EmissionPower = Material.PropertyToId(Material.EmissionPowerProperty);
    static readonly int EmissionColor = Material.PropertyToId(Material.EmissionColorProperty);
    static readonly int BlendOpacity = Material.PropertyToId("_BlendOpacity");

    static readonly Color BossEmission = new(1f, 0.3f, 0f, 1f);
    static readonly Color EliteEmission = new(1f, 0.8f, 0f, 1f);

    public static SceneObject? CreateModel(int chrId, bool bShowEffect, float moveSpeed)
    {
        if (CharacterDeploy.GetDeploy(chrId) is not { } character) return Fail("character", chrId);
        if (GunDeploy.GetDeploy(character.GunId) is not { } gun) return Fail("gun", character.GunId);
        if (ResourceDeploy.GetDeploy(gun.ResId) is not { } gunRes) return Fail("resource", gun.ResId);
        if (XResource.LoadSceneObject(character.Model) is not { } model) return Fail("character model", chrId);
        if (model.GetComponent<CharacterController>() is not { } controller)
        {
            SceneObject.Destroy(model);
            return Fail("character controller", chrId);
        }
        controller.Init(character.id, 1);
        if (moveSpeed > 0)
        {
            controller.SetFloat(MoveSpeedMultiple, moveSpeed * 0.25f);
            controller.SetFloat(InputMagnitude, 1);
            controller.SetFloat(InputVertical, 1);
        }
        else controller.SetFloat(MoveSpeedMultiple, 1);
        controller.SetInt(GunType, (int)gun.GunType);

        if (XResource.LoadSceneObject(gunRes.Resource) is not { } gunModel) Fail("gun model", gun.ResId);
        else
        {
            gunModel.Transform.LocalScale = new Vector3(gunRes.Scale);
            gunModel.Transform.SetParent(model.Transform, false);
            gunModel.AddComponent<UIModelGun>().Init(controller, gun.GunType);
        }
        if (bShowEffect)
        {
            var effect = XResource.LoadSceneObject(ResourceDeploy.GetDeploy(ShowEffectResId)?.Resource);
            if (effect is null) Fail("show effect", ShowEffectResId);
            else
            {
                effect.Transform.LocalScale = new Vector3(0.7f);
                effect.Transform.SetParent(model.Transform, false);
            }
        }
        return model;
    }

    /// <summary>Switches every renderer below the object, inactive ones included.</summary>
    public static void SetModelActive(SceneObject? modelObj, bool bActive)
    {
        if (!SceneObject.IsAlive(modelObj)) return;
        foreach (var renderer in modelObj!.GetComponentsInChildren<Renderer>(true)) renderer.Enabled = bActive;
    }

    public static SceneObject? ShowMonsterModel(int monsterId, int monsterClass, bool locked)
    {
        if (MonsterDeploy.GetDeploy(monsterId) is not { } monster) return Fail("monster", monsterId);
        if (LoadPlaced(monster.ResId) is not { } model) return null;
        var states = model.GetComponent<MonsterAnimatorEnum>();
        if (model.GetComponentInChildren<Animator>() is { } animator && states is { List.Count: > 1 })
        {
            // Index 1 is the run: a display monster runs in place, at half speed.
            animator.Play(states.List[1], -1, 0f);
            animator.Speed = 0.5f;
        }
        var emission = monsterClass switch { 3 => BossEmission, 2 => EliteEmission, _ => (Color?)null };
        foreach (var renderer in model.GetComponentsInChildren<Renderer>(true))
            foreach (var material in renderer.Materials)
            {
                if (locked)
                {
                    if (InternalResource.Inst?.UIMonster is { } shader) material.ShaderName = shader;
                    material.SetFloat(BlendOpacity, 2);
                }
                if (emission is { } c)
                {
                    material.SetFloat(EmissionPower, 5);
                    material.SetColor(EmissionColor, c);
                }
            }
        return model;
    }

    public static SceneObject? ShowWallMode(int resId) => LoadPlaced(resId);

    /// <summary>
    /// Stands a display model in front of the main camera, facing it, at a point of the screen (0 to 1 from the
    /// bottom left) and a distance along the view: a screen shows it through a gap in its backdrop. Nothing happens
    /// without a camera or with a point or distance that is not finite.
    /// </summary>
    public static void PlaceInView(SceneObject? modelObj, float viewportX, float viewportY, float distance)
    {
        if (modelObj is not { IsDestroyed: false } || Camera.Main is not { } camera) return;
        if (!float.IsFinite(viewportX) || !float.IsFinite(viewportY) || !float.IsFinite(distance) || distance <= 0) return;
        var ray = camera.ScreenPointToRay(new Vector2(viewportX * camera.PixelWidth, viewportY * camera.PixelHeight));
        // Measured from the camera itself (the ray starts on the near plane).
        modelObj.Transform.Position = camera.Transform.Position + ray.Direction * distance;
        // Turned to face the camera, upright on the screen.
        modelObj.Transform.Rotation = camera.Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
    }

    /// <summary>A resource row's model at its interface height and scale.</summary>
    static SceneObject? LoadPlaced(int resId)
    {
        if (ResourceDeploy.GetDeploy(resId) is not { } res) return Fail("resource", resId);
        if (XResource.LoadSceneObject(res.Resource) is not { } model) return Fail("model", resId);
        model.Transform.LocalPosition = new Vector3(0, res.UIPosY, 0);
        if (res.UIScale > 0) model.Transform.LocalScale = new Vector3(res.UIScale);
        return model;
    }

    static SceneObject? Fail(string what, int id)
    {
        Log.Error(string.Format(CultureInfo.InvariantCulture, "ui model error, no {0}, id:{1}", what, id));
        return null;
    }
}

/// <summary>Keeps a display gun in its character's hands and feeds the left-hand grip (a pistol is held one-handed).</summary>
public sealed class UIModelGun : Component
{
    /// <summary>Where the gun waits until its first frame in the hands.</summary>
    static readonly Vector3 Hidden = new(0, -2000, 0);

    CharacterController? _character;
    GunController? _gun;
    EGunType _gunType;

    public void Init(CharacterController chrController, EGunType gunType)
    {
        _character = chrController;
        _gunType = gunType;
        _gun = GetComponent<GunController>();
        Transform.Position = Hidden;
    }

    protected override void Update()
    {
        if (_character is not { IsDestroyed: false } character) return;
        character.GetGunSlot(_gunType, out var position, out var forward);
        Transform.Position = position;
        Transform.Rotation = MathHelper.forward2RotationSafe(forward);
        if (_gunType == EGunType.Pistol || _gun is null) return;
        character.gripPosition = _gun.GetGripPos();
        character.gripRotation = _gun.GetGripRot();
        character.doIk = true;
    }
}
