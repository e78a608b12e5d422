// The character model's surface for the character sync: its animator, the slots where guns are held, the
// left-hand grip for the IK pass and the rarity tint.
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Diagnostics;
using Fray.Engine.Rendering;
using Fray.Engine.Scene;

namespace Fray;

public sealed class CharacterController : Component, IAnimatorIkHandler
{
    public const string ReloadingTag = "Reloading";

    public Transform? rifleSlot;
    public Transform? pistolSlot;

    public Vector3 gripPosition;
    public Quaternion gripRotation = Quaternion.Identity;
    public bool doIk;

    readonly List<Material> _materials = [];

    public Animator? Animator { get; private set; }
    /// <summary>The upper-body layer plays a state tagged "Reloading"; refreshed every frame.</summary>
    public bool inReload { get; private set; }
    public IReadOnlyList<Material> Materials => _materials;

    StatePose? _pose;

    /// <summary>While set (a paused battle) the body keeps its pose, and with it the gun in its hands.</summary>
    public bool Held
    {
        get => _pose?.Held ?? false;
        set
        {
            if (_pose is not null) _pose.Held = value;
        }
    }

    protected override void Awake()
    {
        Animator = GetComponent<Animator>();
        if (Animator is null) Log.Error("playerController error, no animator");
        _pose = GetComponent<StatePose>();
        ViewMaterials.Collect(SceneObject, _materials, allSlots: false);
    }

    public void Init(int characterId, int rarity)
    {
        if (CharacterDeploy.GetDeploy(characterId) is null)
        {
            Log.Error("character deploy not found, id:" + characterId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        ViewMaterials.ApplyHeroRarity(_materials, rarity);
    }

    protected override void Update() => RefreshReload();

    internal void RefreshReload() =>
        inReload = Animator is { LayerCount: > 1 } a && a.GetCurrentStateInfo(1).IsTag(ReloadingTag);

    /// <summary>Where a gun of this type is held; types without a slot give the origin facing +x.</summary>
    public void GetGunSlot(EGunType gunType, out Vector3 position, out Vector3 forward)
    {
        var slot = gunType switch
        {
            EGunType.Rifle or EGunType.Gatling or EGunType.Launcher => rifleSlot,
            EGunType.Pistol => pistolSlot,
            _ => null,
        };
        if (slot is null)
        {
            position = Vector3.Zero;
            forward = Vector3.UnitX;
            return;
        }
        position = slot.Position;
        forward = slot.Forward;
    }

    public void SetFloat(int key, float value) => Animator?.SetFloat(key, value);
    public void SetInt(int key, int value) => Animator?.SetInteger(key, value);
    public void SetBool(int key, bool value) => Animator?.SetBool(key, value);
    public void SetTrigger(int key) => Animator?.SetTrigger(key);
    public void ResetTrigger(int key) => Animator?.ResetTrigger(key);

    public void OnAnimatorIk(Animator animator, int layerIndex)
    {
        RefreshReload();
        // The left hand leaves the grip while the upper body plays a reload.
        if (!doIk || inReload) return;
        animator.SetIkPositionWeight(AvatarIkGoal.LeftHand, 1f);
        animator.SetIkRotationWeight(AvatarIkGoal.LeftHand, 1f);
        animator.SetIkPosition(AvatarIkGoal.LeftHand, gripPosition);
        animator.SetIkRotation(AvatarIkGoal.LeftHand, gripRotation);
    }

    protected override void OnDestroy() => _materials.Clear();
}
