// Consumes a monster's death: marks it dead, drops its loot, clears its ice, effects, bound bullets and summons,
// raises OnDead, reports the death once to the spawn bookkeeping and (hostile monsters) to the script UI, starts the
// death animation with its knock-up and schedules the removal. A second death request on a dead monster is ignored.
// Runs after the attack, so deaths of the frame's strikes are seen in the same frame's removal.
using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Engine.Navigation;
using Fray.Engine.Physics;

namespace Fray;

/// <summary>
/// Turns an enabled EnterDieTag into a finished death, with ProcessDieJob handling each dying
/// monster in parallel. Execute first refuses requests it can't serve, then records the state
/// change, the loot, the clean-up and the reports, and last fills the MonsterDestroyTag that
/// MonsterDestroySystem counts down. BuildDestroy supplies the effect, sound and short delay, and
/// FallOver replaces that delay when the body is to fall visibly. Nearly everything goes through
/// the command buffer; the random seed, collider and gravity of the dying monster are written in
/// place.
/// </summary>
[UpdateInGroup(typeof(MonsterSystemGroup)), UpdateAfter(typeof(MonsterAttackSystem)), UpdateAfter(typeof(MonsterTeleportSystem))]
public sealed class MonsterDieSystem() : BattleSystem(BattleNeeds.Factory)
{
    /// <summary>Delay of a removal without a physical death.</summary>
    public const float QuickDestroyDelay = 0.05f;

    EntityQuery<RandomSeeds, EnterDieTag> _dying = null!;

    protected override void CreateQueries()
    {
        _dying = World.Query<RandomSeeds, EnterDieTag>();
        // MonsterDropInfo only has to be present, while the other terms use With. Creature data is
        // not part of the query, so the job looks it up itself and gives up when it is missing.
        _dying.With<EnterDieTag>().With<MonsterProperties>().WithPresent<MonsterDropInfo>().With<LocalTransform>();
        RequireForUpdate(_dying);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        var global = frame.Mission;
        var cache = frame.Cache.Cache;
        _dying.RunParallel(new ProcessDieJob(global.Entity, cache, frame.LocalPlayer, global.PlayMode, cache.MonsterDeadCollider, new Lookups(World),
            Commands.AsParallelWriter()));
    }

    public readonly struct Lookups(World world)
    {
        public readonly ComponentLookup<MonsterProperties> Monster = world.GetComponentLookup<MonsterProperties>(true);
        public readonly BufferLookup<MonsterDropInfo> Drops = world.GetBufferLookup<MonsterDropInfo>(true);
        public readonly ComponentLookup<LocalTransform> Transform = world.GetComponentLookup<LocalTransform>(true);
        public readonly ComponentLookup<LocalToWorld> WorldTransform = world.GetComponentLookup<LocalToWorld>(true);
        public readonly ComponentLookup<StatusDead> Dead = world.GetComponentLookup<StatusDead>(true);
        public readonly ComponentLookup<MonsterDropMaterial> Material = world.GetComponentLookup<MonsterDropMaterial>(true);
        public readonly ComponentLookup<MonsterDropGold> Gold = world.GetComponentLookup<MonsterDropGold>(true);
        public readonly ComponentLookup<HybridEventDie> DieView = world.GetComponentLookup<HybridEventDie>(true);
        public readonly BufferLookup<Child> Children = world.GetBufferLookup<Child>(true);
        public readonly ComponentLookup<EffectProperties> Effects = world.GetComponentLookup<EffectProperties>(true);
        public readonly BufferLookup<BindingBullet> Bound = world.GetBufferLookup<BindingBullet>(true);
        public readonly ComponentLookup<BulletProperties> Bullets = world.GetComponentLookup<BulletProperties>(true);
        public readonly BufferLookup<SummonEntities> Summons = world.GetBufferLookup<SummonEntities>(true);
        public readonly BufferLookup<SkillEntities> Skills = world.GetBufferLookup<SkillEntities>(true);
        public readonly ComponentLookup<SkillTag> SkillTag = world.GetComponentLookup<SkillTag>(true);
        /// <summary>
        /// This lookup and the gravity one are taken writable because FallOver changes them in
        /// place. The job runs in parallel, so it must write only to the entity it is executing
        /// for; changes to summons, the summoner or the mission belong in the command buffer.
        /// </summary>
        public readonly ComponentLookup<PhysicsCollider> Collider = world.GetComponentLookup<PhysicsCollider>();
        public readonly ComponentLookup<PhysicsGravityFactor> Gravity = world.GetComponentLookup<PhysicsGravityFactor>();
        public readonly ComponentLookup<AgentBody> Agent = world.GetComponentLookup<AgentBody>(true);
        public readonly BuffLookups Buffs = BuffLookups.ReadOnly(world);
    }

    public readonly struct ProcessDieJob(Entity mission, CacheProperties cache, Entity localPlayer, EPlayMode playMode, ColliderRef deadCollider,
        Lookups lookups, EntityCommandBuffer.ParallelWriter ecb) : IJobEntity<RandomSeeds, EnterDieTag>
    {
        public void Execute(in EntityContext context, ref RandomSeeds random, ref EnterDieTag die)
        {
            var e = context.Entity;
            var key = e.Index;
            var monster = lookups.Monster[e];
            // Both this return and the next come before any command is recorded, so a refused
            // request leaves the monster and its tag as they were.
            if (!CacheHelper.GetMonsterConfig(monster.Id, cache, out var row) || lookups.Dead.IsEnabled(e)) return;
            if (!lookups.Buffs.Creature.TryGet(e, out var creature)) return;
            ecb.SetEnabled<EnterDieTag>(key, e, false);
            ecb.SetEnabled<StatusDead>(key, e, true);
            // The dead leave the crowd (an addition to the death rule), which would otherwise keep steering the body
            // against its death push.
            if (lookups.Agent.Has(e)) ecb.Remove<AgentBody>(key, e);

            var position = lookups.Transform[e].Position;
            // Either ban is enough: the request's covers this one death, as when
            // MonsterDelayDieSystem ends a limited life, and the monster's own covers any death it
            // has.
            if (!die.BanDrop && !monster.BanDrop) Drop(e, key, position, die.HitForward, ref random);
            BuffHelper.RemoveBuffByType(BuffType.Ice, e, lookups.Buffs.BuffEntities, lookups.Buffs.BuffTag, ecb, key);
            if (lookups.DieView.Has(e)) ecb.SetEnabled<HybridEventDie>(key, e, true);
            FactoryHelper.RemoveAllEffect(e, mission, lookups.Children, lookups.Effects, ecb, key);
            BulletHelper.ClearAllBindingBullet(e, lookups.Bound, lookups.Bullets, ecb, key);
            KillSummons(e, key);
            // KillSummons sets BanTrigger on the summons it kills, so their OnDead skills stay
            // silent while the rest of their death runs as usual.
            if (!die.BanTrigger)
                SkillHelper.DoSkillTrigger(e, lookups.Skills, lookups.SkillTag, new SkillTriggerData(ESkillTrigger.OnDead), ecb, key);
            // Sent for banned drops and banned triggers too, so the spawn bookkeeping also hears
            // of silent deaths.
            ecb.AppendToBuffer(key, mission, new MonsterDieEvent { SpawnPointId = monster.SpawnPointId, Type = creature.Type, MonsterId = monster.Id });

            var destroy = BuildDestroy(e, die, row, creature);
            // Three outcomes for the delay: Disable keeps the 0 of the default tag, a physical
            // type takes 1.5 or 2 seconds from FallOver, and anything else, including a row with
            // LockDieEffect, keeps QuickDestroyDelay.
            if (die.DieType != EMonsterDieType.Disable && !row.LockDieEffect && IsPhysical(die.DieType))
                destroy.DestroyDelay = FallOver(e, key, die);
            // Set replaces the whole tag, so its timer starts at 0; the values are recorded before
            // the tag is enabled.
            ecb.Set(key, e, destroy);
            ecb.SetEnabled<MonsterDestroyTag>(key, e, true);

            if (creature.Team == ETeamId.Monster)
                ecb.AppendToBuffer(key, localPlayer, new UIUpdateBuffer { Type = UIEventToTS.KillMonster, Param1 = monster.Id });
            // The summoner may be gone by now, so it is told only while it still has creature
            // data. Its process buffer is switched on along with the new entry.
            if (lookups.Buffs.Creature.Has(creature.SummonParent))
            {
                ecb.AppendToBuffer(key, creature.SummonParent, new CreatureStatusProcessBuffer { Type = ECreatureDataProcess.SummonEntitiesDie, EntityValue = e });
                ecb.SetEnabled<CreatureStatusProcessBuffer>(key, creature.SummonParent, true);
            }
        }

        void Drop(Entity e, int key, Vector3 position, Vector3 hitForward, ref RandomSeeds random)
        {
            // Listed items drop in Move mode only; the material and gold below drop in any mode.
            // Each list entry becomes a request of its own, carrying its count.
            if (playMode == EPlayMode.Move && lookups.Drops.TryGet(e, out var drops))
            {
                for (var i = 0; i < drops.Length; i++)
                    ecb.AppendToBuffer(key, mission, new DropItemCreateBuffer
                    {
                        DropItemId = drops[i].ItemId, Count = drops[i].ItemCount, Pos = position, HitForward = hitForward,
                    });
            }
            // The seed is passed by reference, so the gold below continues from whatever state the
            // material drop leaves it in.
            if (lookups.Material.TryGet(e, out var material))
                FactoryDropItemSystem.AutoDropMaterial(material.Count, position, ref random, hitForward, mission, ecb, key);
            if (lookups.Gold.TryGet(e, out var gold))
                FactoryDropItemSystem.AutoDropGold(gold.Count, position, ref random, hitForward, mission, ecb, key);
        }

        /// <summary>Summons that still stand die with their summoner, without OnDead of their own.</summary>
        void KillSummons(Entity e, int key)
        {
            if (!lookups.Summons.TryGet(e, out var summons)) return;
            for (var i = 0; i < summons.Length; i++)
            {
                var summon = summons[i].Value;
                // The list can still hold summons that no longer exist; having a world transform
                // is the test for one that does.
                if (!lookups.WorldTransform.Has(summon)) continue;
                // These commands are deferred, so a summon dies in a later run of this job, and
                // summons of its own follow a run after that. BanDrop is left false here, so a
                // summon's loot depends on its own MonsterProperties.
                ecb.Set(key, summon, new EnterDieTag { BanTrigger = true });
                ecb.SetEnabled<EnterDieTag>(key, summon, true);
            }
        }

        MonsterDestroyTag BuildDestroy(Entity e, in EnterDieTag die, in MonsterConfig row, in CreatureProperties creature)
        {
            // A disabled death gets an empty tag: no effect, no sound and no delay.
            if (die.DieType == EMonsterDieType.Disable) return default;
            var banned = BuffHelper.GetHasBuff(e, lookups.Buffs, BuffType.BanBulletDieEffect);
            var scale = lookups.Transform[e].Scale;
            // A split-off copy counts as boss sized while the creature it came from can still be
            // looked up and is a boss.
            var bossSized = creature.Type == ECreatureType.Boss
                || (creature.Type == ECreatureType.SplitSelf && lookups.Buffs.Creature.TryGet(creature.SummonParent, out var parent) && parent.Type == ECreatureType.Boss);
            // The request's effect and sound win over the row's unless they are unset or the buff
            // bans them. Bosses scale the effect by their full size, others only by how far they
            // differ from their row. With a transform scale of 3, a row scale of 1.5 and a
            // DieResScale of 2, a boss gets 2 * 3 = 6 and another monster 2 * (3 / 1.5) = 4.
            return new MonsterDestroyTag
            {
                DieEffectId = die.DieRes < 1 || banned ? row.DieResId : die.DieRes,
                DieEffectSlot = die.DieResSlot,
                DieEffectScale = (die.DieResScale > 0 ? die.DieResScale : 1) * (bossSized ? scale : scale / BaseScale(row.Scale)),
                DieSoundId = banned || die.DieSoundId <= 0 ? row.DieSound : die.DieSoundId,
                HitForward = die.HitForward,
                DestroyDelay = QuickDestroyDelay,
            };
        }

        /// <summary>The dead body: a small box that no longer blocks the living, gravity back, the death animation and its push; returns the removal delay.</summary>
        float FallOver(Entity e, int key, in EnterDieTag die)
        {
            // An invalid dead collider leaves the living one in place. Only the reference is
            // swapped, and all the dead share the same box.
            if (lookups.Collider.Has(e) && deadCollider.IsValid) lookups.Collider.GetRef(e).Value = deadCollider;
            // The template bakes a gravity factor of 0, so without this the body would not come
            // down after its push.
            if (lookups.Gravity.Has(e)) lookups.Gravity.GetRef(e).Value = 1f;
            MonsterAgentMoveSystem.RequestAnimation(ecb, key, e, die.DieType == EMonsterDieType.FallAni ? EMonsterAnimator.FallDie : EMonsterAnimator.Die);
            var force = DeathForce(die.DieType, die.HitForward, out var delay);
            ecb.Set(key, e, new AddForceTag { Force = force });
            ecb.SetEnabled<AddForceTag>(key, e, true);
            return delay;
        }
    }

    /// <summary>
    /// Only these types go through FallOver; a new physical type must be added here and, unless the
    /// default case suits it, in DeathForce as well.
    /// </summary>
    static bool IsPhysical(EMonsterDieType type) => type is EMonsterDieType.DieAni or EMonsterDieType.FallAni or EMonsterDieType.DieAniFar;

    /// <summary>A row scale not above 0 counts as 1: dividing by it would give an infinite or negative effect.</summary>
    public static float BaseScale(float rowScale) => rowScale > 0 ? rowScale : 1;

    /// <summary>The knock-up of a physical death from the blow's ground direction; a zero blow pushes straight up.</summary>
    public static Vector3 DeathForce(EMonsterDieType type, Vector3 hitForward, out float destroyDelay)
    {
        // The first number is the upward part set against the blow's ground direction, the second
        // the length of the final force, the third the removal delay in seconds. DieAni takes the
        // default case.
        var (up, strength, delay) = type switch
        {
            EMonsterDieType.FallAni => (0.8f, 150f, 2.0f),
            EMonsterDieType.DieAniFar => (0.3f, 140f, 1.5f),
            _ => (0.5f, 80f, 1.5f),
        };
        destroyDelay = delay;
        // A component that is not finite counts as 0, so it can't spread through the normalisation
        // into the force. The blow's Y is ignored.
        var x = float.IsFinite(hitForward.X) ? hitForward.X : 0;
        var z = float.IsFinite(hitForward.Z) ? hitForward.Z : 0;
        var direction = new Vector3(x, up, z);
        // The upward part is above 0 in every case, so even a zero blow has a length to normalise:
        // DieAni then gives (0, 80, 0). A blow of (1, 0, 0) with FallAni becomes (1, 0.8, 0), of
        // length about 1.28, and so roughly (117, 94, 0). A longer blow flattens the push but does
        // not strengthen it.
        return Vector3.Normalize(direction) * strength;
    }
}
