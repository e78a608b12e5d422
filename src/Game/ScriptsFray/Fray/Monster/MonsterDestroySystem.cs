// Removes a dead monster once its death delay has passed: its skills and buffs are queued for removal, its death
// effect and sound are requested, and the entity goes with the late destroy of the same frame. Runs after the death
// system, so a silent death is removed in the frame it happened.
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray;

/// <summary>
/// Counts down the removal delay that MonsterDieSystem wrote into MonsterDestroyTag and then takes
/// the monster out of the battle. OnUpdate hands each tagged monster to MonsterDestroyJob, which
/// keeps the elapsed time in the tag itself, so the count carries over between frames and stands
/// still while the battle is paused. Once the delay is reached, the job only records commands:
/// skill and buff removal on the monster, then effect, sound and destroy requests on the mission
/// entity's buffers. EffectPos turns the slot stored in the tag into the world position of the
/// effect.
/// </summary>
[UpdateInGroup(typeof(MonsterSystemGroup)), UpdateAfter(typeof(MonsterDelayDieSystem))]
public sealed class MonsterDestroySystem() : BattleSystem(BattleNeeds.Battle)
{
    /// <summary>A foot effect stands this far above the ground.</summary>
    public const float FootEffectLift = 0.2f;

    EntityQuery<MonsterDestroyTag> _dead = null!;

    protected override void CreateQueries()
    {
        _dead = World.Query<MonsterDestroyTag>();
        _dead.With<MonsterDestroyTag>().With<MonsterProperties>().With<CreatureProperties>().With<StatusDead>().With<LocalTransform>();
        RequireForUpdate(_dead);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        _dead.RunParallel(new MonsterDestroyJob(frame.DeltaTime, frame.Mission.Entity, frame.Cache.Cache, new Lookups(World), Commands.AsParallelWriter()));
    }

    /// <summary>
    /// Rebuilt on each update and passed to the job by value; the job only reads through these, and
    /// its changes go through the command buffer, apart from the timer in its own tag.
    /// </summary>
    public readonly struct Lookups(World world)
    {
        public readonly ComponentLookup<MonsterProperties> Monster = world.GetComponentLookup<MonsterProperties>(true);
        public readonly ComponentLookup<CreatureProperties> Creature = world.GetComponentLookup<CreatureProperties>(true);
        public readonly ComponentLookup<LocalTransform> Transform = world.GetComponentLookup<LocalTransform>(true);
        public readonly BufferLookup<SkillEntities> Skills = world.GetBufferLookup<SkillEntities>(true);
        public readonly ComponentLookup<SkillTag> SkillTag = world.GetComponentLookup<SkillTag>(true);
        public readonly BufferLookup<BuffEntities> Buffs = world.GetBufferLookup<BuffEntities>(true);
        public readonly ComponentLookup<BuffTag> BuffTag = world.GetComponentLookup<BuffTag>(true);
    }

    public readonly struct MonsterDestroyJob(float dt, Entity mission, CacheProperties? cache, Lookups lookups, EntityCommandBuffer.ParallelWriter ecb)
        : IJobEntity<MonsterDestroyTag>
    {
        public void Execute(in EntityContext context, ref MonsterDestroyTag destroy)
        {
            var e = context.Entity;
            var key = e.Index;
            destroy.Timer += dt;
            // A default tag has a delay of 0 and passes on its first run. With a delay of 0.05 and
            // frames of 0.02 the timer reads 0.02, 0.04, 0.06, so the third run removes the
            // monster.
            if (destroy.Timer < destroy.DestroyDelay) return;
            SkillHelper.RemoveAllSkill(mission, e, lookups.Skills, lookups.SkillTag, ecb, key);
            BuffHelper.RemoveAllBuff(e, lookups.Buffs, lookups.BuffTag, ecb, key);
            // The config row itself is discarded here; the lookup only serves as a condition, so a
            // monster whose id has no row gets no effect but is still removed.
            if (destroy.DieEffectId > 0 && CacheHelper.GetMonsterConfig(lookups.Monster[e].Id, cache, out _))
            {
                var t = lookups.Transform[e];
                // The effect is turned against the blow, facing back along HitForward; a blow
                // direction that fails the validity check leaves it unrotated.
                ecb.AppendToBuffer(key, mission, new EffectCreateBuffer
                {
                    ResourceId = destroy.DieEffectId, Pos = EffectPos(destroy.DieEffectSlot, t, lookups.Creature[e]),
                    Rotation = MathHelper.IsValid(destroy.HitForward) ? MathHelper.forward2RotationSafe(-destroy.HitForward) : Quaternion.Identity,
                    Scale = destroy.DieEffectScale,
                });
            }
            if (destroy.DieSoundId > 0)
                ecb.AppendToBuffer(key, mission, new PlaySoundBuffer { From = ESoundFrom.MonsterDie, SoundId = destroy.DieSoundId });
            // Switching the tag off keeps the monster out of this query from then on, so its
            // effect, sound and destroy request are not queued a second time.
            ecb.SetEnabled<MonsterDestroyTag>(key, e, false);
            ecb.AppendToBuffer(key, mission, new EntityDestroyBuffer { Value = e });
        }
    }

    /// <summary>Slot 0 the body centre, 2 the head, anything else the feet.</summary>
    public static Vector3 EffectPos(int slot, in LocalTransform t, in CreatureProperties creature) => slot switch
    {
        0 => t.Position + creature.CenterLocal * t.Scale * 0.5f,
        2 => t.Position + creature.HeadLocal * t.Scale * 0.5f,
        _ => t.Position + new Vector3(0, FootEffectLift, 0),
    };
}
