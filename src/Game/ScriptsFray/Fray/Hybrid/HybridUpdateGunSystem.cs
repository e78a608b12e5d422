// Publishes each gun view's muzzle and grip poses to the battle (GunSlotPos), where the gun systems spawn bullets
// and the character sync finds the grip. Runs before the character sync, which reads this frame's grip.
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(HybridSystemGroup)), UpdateAfter(typeof(HybridUpdateBaseSystem))]
public sealed class HybridUpdateGunSystem() : BattleSystem(BattleNeeds.Mission | BattleNeeds.LocalPlayer)
{
    EntityQuery _guns = null!;
    readonly List<Entity> _scratch = [];

    protected override void CreateQueries() =>
        _guns = World.Query().With<HybridGunController>().With<GunProperties>().With<LocalToWorld>();

    protected override void OnUpdate(in BattleFrame frame)
    {
        _scratch.Clear();
        _guns.GetEntities(_scratch);
        foreach (var gun in _scratch)
        {
            // A gun model without its controller was reported at link time; it has no muzzle to publish.
            if (World.GetManaged<HybridGunController>(gun).Value is not { IsDestroyed: false } controller) continue;
            Commands.Set(gun, SlotOf(controller));
        }
    }

    public static GunSlotPos SlotOf(GunController controller)
    {
        var hasGrip = controller.grip is not null;
        return new GunSlotPos
        {
            HasGrip = hasGrip,
            MuzzlePos = controller.GetMuzzlePos(),
            MuzzleRot = controller.GetMuzzleRot(),
            GripPos = hasGrip ? controller.GetGripPos() : Vector3.Zero,
            GripRot = hasGrip ? controller.GetGripRot() : Quaternion.Identity,
        };
    }
}
