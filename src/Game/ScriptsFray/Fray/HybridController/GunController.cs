// The gun model's surface: the muzzle bullets leave from, the grip the left hand holds, and the rarity tint.
using System.Numerics;
using Fray.Engine.Rendering;
using Fray.Engine.Scene;

namespace Fray;

public sealed class GunController : Component
{
    public Transform? muzzle;
    public Transform? grip;

    readonly List<Material> _materials = [];

    /// <summary>The muzzle's offset inside the model, taken on wake.</summary>
    public Vector3 MuzzleLocal { get; private set; }
    public IReadOnlyList<Material> Materials => _materials;

    protected override void Awake()
    {
        // The offset inside the model: relative to the model root, whatever depth the muzzle sits at.
        if (muzzle is not null) MuzzleLocal = Transform.InverseTransformPoint(muzzle.Position);
        ViewMaterials.Collect(SceneObject, _materials, allSlots: false);
    }

    public void Init(int gunId, int rarity) => ViewMaterials.ApplyHeroRarity(_materials, rarity);

    public Vector3 GetMuzzlePos() => muzzle?.Position ?? Transform.Position;
    public Quaternion GetMuzzleRot() => muzzle?.Rotation ?? Transform.Rotation;
    public Vector3 GetGripPos() => grip?.Position ?? Vector3.Zero;
    public Quaternion GetGripRot() => grip?.Rotation ?? Quaternion.Identity;

    protected override void OnDestroy() => _materials.Clear();
}
