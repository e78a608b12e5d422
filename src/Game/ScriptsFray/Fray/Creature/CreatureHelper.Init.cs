// The core set every creature carries, added through the caller's command writer. Components a later system
// switches on are added switched off (24 of them), so queries for them find nothing until an event raises them.
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray;

public static partial class CreatureHelper
{
    /// <summary>
    /// Wraps the buffer in a MainWriter so that this form and the job form below run the one
    /// generic body and cannot drift apart in what they add.
    /// </summary>
    public static void InitAsCreature(ETeamId team, ECreatureType type, float moveSpeed, Vector3 forward,
        EntityCommandBuffer commands, Entity entity, float effectScale) =>
        InitAsCreature(new MainWriter(commands), team, type, moveSpeed, forward, entity, effectScale);

    /// <summary>The same from a parallel job, recorded with the job's sort key.</summary>
    public static void InitAsCreature(ETeamId team, ECreatureType type, float moveSpeed, Vector3 forward,
        EntityCommandBuffer.ParallelWriter commands, int sortKey, Entity entity, float effectScale) =>
        InitAsCreature(new JobWriter(commands, sortKey), team, type, moveSpeed, forward, entity, effectScale);

    /// <summary>
    /// TWriter is constrained to a struct, so calls on the writer need no boxing or interface
    /// dispatch.
    /// </summary>
    static void InitAsCreature<TWriter>(TWriter w, ETeamId team, ECreatureType type, float moveSpeed, Vector3 forward,
        Entity entity, float effectScale) where TWriter : struct, ICreatureWriter
    {
        w.Add(entity, new CreatureTag { TeamId = team, Type = type });
        w.Add(entity, AttrVersion.New());
        w.Add(entity, new CreatureGun());
        // Result starts equal to Source, so the creature has a usable speed before anything
        // recalculates it. The distance counter starts at 0, so the first OnMove1M comes after one
        // full unit.
        w.Add(entity, new StatusMove { MoveSpeedSource = moveSpeed, MoveSpeedResult = moveSpeed });
        // Result is left all zeros, which CreatureForwardSystem.Turn takes as a new creature and
        // faces it to forward at once. After that ImmTurn decides: the local player snaps, others
        // close dt * 15 of the angle, a quarter in a frame of 1/60 s.
        w.Add(entity, new StatusForward { FaceForward = forward, MoveForward = forward, ImmTurn = type == ECreatureType.LocalPlayer });
        w.Add(entity, new StatusAttacking());
        w.Add(entity, new StatusTarget());
        w.Add(entity, new StatusActive { Value = true });
        // On from the start because being frozen is told by the stack holding an entry, not by the
        // switch. Without the buffer CreatureFreezeSystem.Enter would drop the freeze.
        w.AddBuffer<StatusFreeze>(entity, true);
        w.Add(entity, new StatusAbsorb(), false);
        w.Add(entity, new StatusForceTarget(), false);
        w.Add(entity, new StatusRepelCd(), false);
        w.Add(entity, new StatusDead(), false);
        w.Add(entity, new StatusRepel(), false);
        w.Add(entity, new AddForceTag(), false);
        w.Add(entity, new EffectScaleTag { Value = effectScale });
        w.Add(entity, new StatusBlendColor());
        // Must exist beforehand: hit resolution makes no structural change. Once this is on,
        // further hits on the creature are discarded, even before StatusDead is on.
        w.Add(entity, new EnterDieTag(), false);
        w.Add(entity, new EnterHitTag(), false);
        w.Add(entity, new RepelStartTag(), false);
        // Enter and exit are separate tags so that both can be up in one update; the freeze system
        // then handles the enter first.
        w.Add(entity, new EnterFreezeTag(), false);
        w.Add(entity, new ExitFreezeTag(), false);
        w.Add(entity, new EnterReviveTag(), false);
        w.Add(entity, new EnterDashTag(), false);
        w.Add(entity, new StatusDash(), false);
        // While on, damage entries are spent without effect, but heal bullets still queue their
        // heal, as they are handled before this test.
        w.Add(entity, new DisableHurtTag(), false);
        w.Add(entity, new DisableBuffTag(), false);
        w.Add(entity, new DisableMoveTag(), false);
        w.Add(entity, new DisableBulletHitTag(), false);
        w.Add(entity, new DisableAutoTargetTag(), false);
        w.Add(entity, new DisableAbsorbTag(), false);
        w.AddBuffer<SummonEntities>(entity, true);
        w.AddBuffer<SkillEntities>(entity, true);
        w.AddBuffer<BuffEntities>(entity, true);
        // Needed even when empty: the hit system's query asks for ShieldList to be present, so
        // hits on a creature without it would never be resolved.
        w.AddBuffer<ShieldList>(entity, true);
        w.AddBuffer<BindingBullet>(entity, true);
        w.AddBuffer<AddedElementList>(entity, true);
        w.AddBuffer<ShootBulletBuffer>(entity, false);
        // Off means no hits are waiting. Whoever adds an entry must also switch it on; the hit
        // system switches it off when the list is spent.
        w.AddBuffer<DamageBuffer>(entity, false);
        w.AddBuffer<DamageNumberBuffer>(entity, true);
        w.Add(entity, new CreatureProgressBar(), false);
        w.AddBuffer<CreatureStatusProcessBuffer>(entity, false);
    }

    /// <summary>
    /// False while the monster team is frozen or the monster is dead, move-banned, attacking, frozen or knocked
    /// back; each test needs the component present first.
    /// </summary>
    public static bool CheckMonsterCanMove(Entity entity, bool inMonsterPause, in ComponentLookup<StatusDead> dead,
        in ComponentLookup<DisableMoveTag> disableMove, in ComponentLookup<StatusAttacking> attacking,
        in BufferLookup<StatusFreeze> freeze, in ComponentLookup<StatusRepel> repel)
    {
        if (inMonsterPause) return false;
        if (dead.Has(entity) && dead.IsEnabled(entity)) return false;
        if (disableMove.Has(entity) && disableMove.IsEnabled(entity)) return false;
        // StatusAttacking is added switched on, so its Value, not the switch, tells whether an
        // attack is running.
        if (attacking.TryGet(entity, out var status) && status.Value) return false;
        if (freeze.TryGet(entity, out var stack) && !stack.IsEmpty) return false;
        if (repel.Has(entity) && repel.IsEnabled(entity)) return false;
        return true;
    }

    interface ICreatureWriter
    {
        /// <summary>
        /// The body calls through TWriter, so this default is the one that applies there, not those
        /// repeated on the two structs.
        /// </summary>
        void Add<T>(Entity entity, in T value, bool enabled = true) where T : unmanaged;
        void AddBuffer<T>(Entity entity, bool enabled) where T : unmanaged, IBufferElement;
    }

    readonly struct MainWriter(EntityCommandBuffer commands) : ICreatureWriter
    {
        public void Add<T>(Entity entity, in T value, bool enabled = true) where T : unmanaged => commands.Add(entity, value, enabled);
        public void AddBuffer<T>(Entity entity, bool enabled) where T : unmanaged, IBufferElement => commands.AddBuffer<T>(entity, enabled);
    }

    readonly struct JobWriter(EntityCommandBuffer.ParallelWriter commands, int sortKey) : ICreatureWriter
    {
        public void Add<T>(Entity entity, in T value, bool enabled = true) where T : unmanaged => commands.Add(sortKey, entity, value, enabled);
        public void AddBuffer<T>(Entity entity, bool enabled) where T : unmanaged, IBufferElement => commands.AddBuffer<T>(sortKey, entity, enabled);
    }
}
