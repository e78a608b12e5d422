// Lets every living monster whose row names an idle-sound set grunt every 4 to 8 seconds; the sound throttle keeps
// it to one sound per origin per second, however many grunt. Hostile monsters fall silent in the monster pause.
using Fray.Engine.Ecs;

namespace Fray;

/// <summary>
/// Each monster keeps its own clock in MonsterSoundTag and draws from its own RandomSeeds, so the
/// parallel rows share no mutable state. Sound requests go through the command buffer to the
/// mission entity.
/// </summary>
[UpdateInGroup(typeof(MonsterSystemGroup)), UpdateAfter(typeof(MonsterHitSystem))]
public sealed class MonsterSoundSystem() : BattleSystem(BattleNeeds.Factory)
{
    public const float MinIdleCd = 4f;
    public const float IdleCdSpread = 4f;

    EntityQuery<RandomSeeds, MonsterSoundTag> _monsters = null!;

    protected override void CreateQueries()
    {
        _monsters = World.Query<RandomSeeds, MonsterSoundTag>();
        // The job indexes CreatureProperties and MonsterProperties without a check, so both must
        // stay required here. A monster without StatusMove is not visited.
        _monsters.With<StatusMove>().With<CreatureProperties>().With<MonsterProperties>();
        RequireForUpdate(_monsters);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        var global = frame.Mission;
        _monsters.RunParallel(new MonsterSoundJob(frame.DeltaTime, global.InMonsterPause, global.Entity, frame.Cache.Cache,
            World.GetComponentLookup<CreatureProperties>(true), World.GetComponentLookup<MonsterProperties>(true), World.GetComponentLookup<LocalTransform>(true),
            World.GetComponentLookup<StatusDead>(true), Commands.AsParallelWriter()));
    }

    public readonly struct MonsterSoundJob(float dt, bool monsterPause, Entity mission, CacheProperties? cache, ComponentLookup<CreatureProperties> creatures,
        ComponentLookup<MonsterProperties> monsters, ComponentLookup<LocalTransform> transforms, ComponentLookup<StatusDead> dead,
        EntityCommandBuffer.ParallelWriter ecb) : IJobEntity<RandomSeeds, MonsterSoundTag>
    {
        public void Execute(in EntityContext context, ref RandomSeeds random, ref MonsterSoundTag sound)
        {
            var e = context.Entity;
            // Returning before the timer is advanced freezes the clock, so after the pause the
            // monster resumes its remaining wait.
            if (monsterPause && creatures[e].Team == ETeamId.Monster) return;
            if (!transforms.Has(e) || dead.IsEnabled(e)) return;
            // A monster with no config row or no idle-sound set leaves before its timer moves.
            if (!CacheHelper.GetMonsterConfig(monsters[e].Id, cache, out var row) || row.IdleSound <= 0) return;
            sound.IdleTimer += dt;
            if (sound.IdleTimer < sound.IdleCd) return;
            // Restarts from 0, dropping any overshoot. Timer and wait are renewed before the set
            // is looked up, so a missing set is tried again only after a full wait, not every
            // frame.
            sound.IdleTimer = 0;
            // A draw of 0.5 gives 4 + 4 * 0.5 = 6 seconds until the next grunt.
            sound.IdleCd = MinIdleCd + IdleCdSpread * random.NextFloat();
            if (!CacheHelper.GetMonsterSoundConfig(row.IdleSound, cache, out var set)) return;
            var id = CacheHelper.RandomInt(ref random, set.IdleSounds);
            // An id of 0 or below plays nothing, yet the wait has already been spent.
            if (id > 0) ecb.AppendToBuffer(e.Index, mission, new PlaySoundBuffer { From = Origin(set.Id), SoundId = id });
        }
    }

    /// <summary>The throttle's origin of an idle-sound set: sets 1 and 2 have their own, all others share one.</summary>
    public static ESoundFrom Origin(int setId) => setId switch
    {
        1 => ESoundFrom.MonsterIdle1,
        2 => ESoundFrom.MonsterIdle2,
        _ => ESoundFrom.MonsterIdleOther,
    };
}
