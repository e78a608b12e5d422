// Drives each character's model: the gun placed in its hands, the walk and strafe blend, the one-shot view events
// (reload, shot, clip, death, revive) and the left-hand grip. After the gun sync, so the grip is this frame's.
using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Engine.Rendering;

namespace Fray;

/// <summary>
/// Rewrites the continuous animator inputs and the grip on each update, while one-shot events
/// arrive as enableable components on the character and are switched off once taken. For each
/// character the gun is placed first, because its type and grip feed the later steps; the
/// locomotion values, events and grip follow.
/// </summary>
[UpdateInGroup(typeof(HybridSystemGroup)), UpdateAfter(typeof(HybridUpdateGunSystem))]
public sealed class HybridUpdateCharacterSystem() : BattleSystem(BattleNeeds.Mission | BattleNeeds.LocalPlayer)
{
    /// <summary>
    /// These ids are hashed from names, so each string must match the animator's parameter name
    /// exactly.
    /// </summary>
    public static readonly int MoveSpeedMultiple = Animator.StringToHash("MoveSpeedMultiple");
    public static readonly int InputMagnitude = Animator.StringToHash("InputMagnitude");
    public static readonly int GunType = Animator.StringToHash("GunType");
    public static readonly int InputHorizontal = Animator.StringToHash("InputHorizontal");
    public static readonly int InputVertical = Animator.StringToHash("InputVertical");
    public static readonly int EnterReload = Animator.StringToHash("EnterReload");
    public static readonly int ExitReload = Animator.StringToHash("ExitReload");
    public static readonly int ReloadSpeedMultiple = Animator.StringToHash("ReloadSpeedMultiple");
    public static readonly int Shoot = Animator.StringToHash("Shoot");
    public static readonly int ShootPower = Animator.StringToHash("ShootPower");
    public static readonly int Dead = Animator.StringToHash("Dead");
    public static readonly int DeadType = Animator.StringToHash("DeadType");

    EntityQuery _characters = null!;
    readonly List<Entity> _scratch = [];

    /// <summary>
    /// Sync reads the three status components without checking for them, so they have to stay in
    /// this query.
    /// </summary>
    protected override void CreateQueries() => _characters = World.Query()
        .With<HybridCharacterController>().With<StatusTarget>().With<StatusMove>().With<StatusForward>().With<LocalToWorld>();

    protected override void OnUpdate(in BattleFrame frame)
    {
        _scratch.Clear();
        _characters.GetEntities(_scratch);
        foreach (var character in _scratch)
        {
            // A model without its controller has nothing to drive; its events wait on the entity.
            if (World.GetManaged<HybridCharacterController>(character).Value is not { IsDestroyed: false } view) continue;
            Sync(frame, character, view);
        }
    }

    void Sync(in BattleFrame frame, Entity character, CharacterController view)
    {
        view.Held = frame.Paused;
        PlaceGun(character, view, out var gunType, out var grip, out var gripPos, out var gripRot);
        var move = World.Get<StatusMove>(character);
        // A quarter of the move speed: speed 4 plays at 1, speed 6 at 1.5.
        view.SetFloat(MoveSpeedMultiple, move.MoveSpeedResult * 0.25f);
        view.SetFloat(InputMagnitude, move.Value ? 1f : 0f);
        view.SetInt(GunType, (int)gunType);
        var blend = StrafeBlend(World.Get<StatusTarget>(character).Value, move.Value, World.Get<StatusForward>(character));
        view.SetFloat(InputHorizontal, blend.X);
        view.SetFloat(InputVertical, blend.Y);
        Events(frame, character, view, HudMath.Of<CharacterHud>(World.GetManaged<HybridCharacterController>(character).Hud));
        // Written even when there is no grip, so a character that loses its gun also lets go of
        // the old grip point.
        view.doIk = grip;
        view.gripPosition = gripPos;
        view.gripRotation = gripRot;
    }

    void PlaceGun(Entity character, CharacterController view, out EGunType gunType, out bool grip, out Vector3 gripPos, out Quaternion gripRot)
    {
        // The defaults stand for an unarmed character, and the early return below leaves them in
        // place.
        gunType = EGunType.None;
        grip = false;
        gripPos = Vector3.Zero;
        gripRot = Quaternion.Identity;
        // The link can outlast the gun, so the gun entity's existence is checked before its
        // properties are read.
        if (!World.TryGet<CreatureGun>(character, out var creatureGun) || !World.Exists(creatureGun.Value)
            || !World.TryGet<GunProperties>(creatureGun.Value, out var gun)) return;
        var entity = creatureGun.Value;
        gunType = gun.Type;
        // The hand slot depends on the gun type. Only position and rotation are taken from it; the
        // gun keeps its own scale.
        view.GetGunSlot(gunType, out var position, out var forward);
        // The gun entity's world transform follows next frame, so the gun view trails the hands by one frame.
        if (World.TryGet<LocalTransform>(entity, out var local))
            Commands.Set(entity, LocalTransform.FromPositionRotationScale(position, MathHelper.forward2RotationSafe(forward), local.Scale));
        if (World.TryGet<GunSlotPos>(entity, out var slot) && slot.HasGrip)
        {
            grip = true;
            gripPos = slot.GripPos;
            gripRot = slot.GripRot;
        }
    }

    void Events(in BattleFrame frame, Entity character, CharacterController view, CharacterHud? hud)
    {
        // Death is shown on the HUD as a state read each frame, separately from the one-shot die
        // event that drives the model.
        hud?.SetDeadStatus(World.Has<StatusDead>(character) && World.IsEnabled<StatusDead>(character));
        // A reload shorter than a frame raises both: the start first, so the model ends out of the reload.
        if (TryTake<HybridEventReloadStart>(character, out var start))
        {
            if (start.ShowAnimator)
            {
                view.SetTrigger(EnterReload);
                // An exit still pending from an earlier reload would otherwise end this one at
                // once.
                view.ResetTrigger(ExitReload);
                // The rate is the inverse of the duration: a 2 s reload gives 0.5. A zero or
                // negative time falls back to 1 instead of dividing by it.
                view.SetFloat(ReloadSpeedMultiple, start.ReloadTime > 0f ? 1f / start.ReloadTime : 1f);
            }
            hud?.StartReload(start.ReloadTime);
        }
        if (TryTake<HybridEventReloadEnd>(character, out var end))
        {
            view.ResetTrigger(ExitReload);
            view.ResetTrigger(EnterReload);
            view.SetTrigger(ExitReload);
            hud?.EndReload();
            hud?.UpdateClip(end.CurClip, end.MaxClip);
        }
        if (TryTake<HybridEventShoot>(character, out var shoot))
        {
            // Both shot triggers are cleared first, so only the latest kind of shot is left
            // pending.
            view.ResetTrigger(ShootPower);
            view.ResetTrigger(Shoot);
            view.SetTrigger(shoot.PowerShoot ? ShootPower : Shoot);
        }
        // The event is taken before the HUD is tested, so without a HUD it is used up, not kept
        // for later.
        if (TryTake<HybridEventGunInit>(character, out var init)) hud?.InitClip(init.CurClip, init.MaxClip, init.IsHotClip);
        if (TryTake<HybridEventClip>(character, out var clip)) hud?.UpdateClip(clip.CurClip, clip.MaxClip);
        if (TryTake<HybridEventDie>(character, out _))
        {
            // The type is set ahead of the flag, so it is already in place when Dead turns true.
            view.SetInt(DeadType, frame.Mission.Random.NextInt(2));
            view.SetBool(Dead, true);
        }
        // Handled after the die event, so a character with both in one frame ends up alive.
        if (TryTake<HybridEventRevive>(character, out _)) view.SetBool(Dead, false);
    }

    /// <summary>
    /// Copies the event out and switches it off, so it is handled once; an absent or disabled event
    /// gives false and a default value.
    /// </summary>
    bool TryTake<T>(Entity entity, out T value) where T : unmanaged, IEnableableComponent
    {
        value = default;
        if (!World.Has<T>(entity) || !World.IsEnabled<T>(entity)) return false;
        value = World.Get<T>(entity);
        Commands.SetEnabled<T>(entity, false);
        return true;
    }

    /// <summary>
    /// ("InputHorizontal", "InputVertical"): without a target the forward walk only; with one, the walk's angle against
    /// the facing: toward the target (0, 1), away (0, -1), sideways (+-1, 0).
    /// </summary>
    public static Vector2 StrafeBlend(bool hasTarget, bool moving, in StatusForward forward)
    {
        if (!hasTarget) return new Vector2(0f, moving ? 1f : 0f);
        var f = forward.FaceForward;
        var v = forward.MoveForward;
        if (!moving || v == Vector3.Zero) return Vector2.Zero;
        var a = MathHelper.Angle(new Vector3(f.X, 0, f.Z), new Vector3(v.X, 0, v.Z));
        // The sign gives the side: facing +Z and walking +X yields +90, walking -X yields -90.
        if (f.Z * v.X - f.X * v.Z < 0f) a = -a;
        // Folds the rear half onto the front so the sideways part shrinks again past 90: 135
        // becomes 45 and -135 becomes -45.
        var u = a < -90f ? -180f - a : a > 90f ? 180f - a : a;
        // The two parts' sizes add up to 1: a walk at 45 degrees gives (0.5, 0.5), at 135 (0.5,
        // -0.5).
        return new Vector2(u / 90f, (MathF.Abs(a) - 90f) / -90f);
    }
}
