// Picks one animation request per monster and frame and queues its command for the view: a death or skill request
// wins at once (the first of them), otherwise the last request. Requests wait while the monster is frozen, in a
// skill animation or paused; a death plays anyway and is final. Runs after the monster systems that request, so
// their requests of this frame are played this frame.
using Fray.Engine.Ecs;

namespace Fray;

/// <summary>
/// Drains each monster's MonsterAnimatorEvent buffer, which the movement and attack systems fill
/// through RequestAnimation, into at most one MonsterAnimatorBuffer command per visit. The job lets
/// Pick choose the request that counts, decides whether it has to wait, and has Map turn it into a
/// model animation and a speed. The result is also kept in CurrentAnimation and
/// CurrentAnimationSpeed, which MonsterAnimatorSpeedSystem reads afterwards to work out the
/// playback speed. A skill request also sets the InSkillAction lock, which
/// MonsterAnimatorStatusSystem releases.
/// </summary>
[UpdateInGroup(typeof(MonsterSystemGroup)), UpdateAfter(typeof(MonsterSoundSystem)), UpdateAfter(typeof(MonsterDieSystem))]
public sealed class MonsterAnimatorEventSystem() : BattleSystem(BattleNeeds.Factory)
{
    public const float BlendTime = 0.1f;
    public const float DieSpeed = 1.3f;

    EntityQuery<RandomSeeds, MonsterProperties> _requested = null!;

    protected override void CreateQueries()
    {
        _requested = World.Query<RandomSeeds, MonsterProperties>();
        // The enabled state of MonsterAnimatorEvent marks pending work: RequestAnimation switches
        // it on, and the job switches it off once the requests are dealt with.
        _requested.With<MonsterAnimatorEvent>().WithPresent<MonsterAnimatorBuffer>().With<MonsterAnimatorStatus>();
        RequireForUpdate(_requested);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        var global = frame.Mission;
        // The event and command lookups are writable while batches run in parallel, so a row must
        // touch only its own entity's buffers.
        _requested.RunParallel(new AnimatorPauseJob(global.InPause || global.InMonsterPause, frame.Cache.Cache, World.GetBufferLookup<MonsterAnimatorEvent>(),
            World.GetBufferLookup<MonsterAnimatorBuffer>(), World.GetComponentLookup<MonsterAnimatorStatus>(true), World.GetBufferLookup<StatusFreeze>(true),
            World.GetComponentLookup<MonsterAnimatorMode2Tag>(true), Commands.AsParallelWriter()), LightCheckRowsPerBatch);
    }

    public readonly struct AnimatorPauseJob(bool paused, CacheProperties? cache, BufferLookup<MonsterAnimatorEvent> events,
        BufferLookup<MonsterAnimatorBuffer> commands, ComponentLookup<MonsterAnimatorStatus> status, BufferLookup<StatusFreeze> freeze,
        ComponentLookup<MonsterAnimatorMode2Tag> mode2, EntityCommandBuffer.ParallelWriter ecb) : IJobEntity<RandomSeeds, MonsterProperties>
    {
        public void Execute(in EntityContext context, ref RandomSeeds random, ref MonsterProperties monster)
        {
            var e = context.Entity;
            var requests = events[e];
            // Once a death is current, later requests skip this block and are only cleared below.
            // The length test also keeps Pick away from an empty buffer.
            if (monster.CurrentAnimation is not (EMonsterAnimator.Die or EMonsterAnimator.FallDie) && requests.Length > 0)
            {
                var pick = Pick(requests);
                var final = pick.Event is EMonsterAnimator.Die or EMonsterAnimator.FallDie;
                // Returning here leaves the buffer filled and the event enabled, so the monster is
                // visited again next frame and Pick chooses anew among old and new requests. If a
                // Hit waits out a freeze and a Die is added, the Die is picked and plays at once.
                if (!final && (paused || status[e].InSkillAction || (freeze.TryGet(e, out var stack) && !stack.IsEmpty))) return;
                // Recorded for playback because the job holds the status read-only. The new value
                // replaces the whole component, so Timer starts again from 0.
                if (pick.Event is EMonsterAnimator.Skill1 or EMonsterAnimator.Skill2)
                    ecb.Set(e.Index, e, new MonsterAnimatorStatus { InSkillAction = true, ContTime = pick.SkillContTime });
                if (Map(pick, mode2.IsEnabled(e), cache, monster.Id, ref random, out var id, out var speed))
                {
                    commands[e].Add(new MonsterAnimatorBuffer { animationId = (int)id, speedFactor = speed, blendFactor = BlendTime });
                    monster.CurrentAnimationSpeed = speed;
                }
                // Set even when Map returns false: the state changes although no command is
                // queued, and the former speed stays.
                monster.CurrentAnimation = pick.Event;
            }
            requests.Clear();
            ecb.SetEnabled<MonsterAnimatorEvent>(e.Index, e, false);
        }
    }

    /// <summary>The first death or skill request, else the last request.</summary>
    public static MonsterAnimatorEvent Pick(DynamicBuffer<MonsterAnimatorEvent> requests)
    {
        // Needs at least one request, or the fallback would index -1. Run, Hit, Attack gives
        // Attack; Hit, Die, Run gives Die.
        for (var i = 0; i < requests.Length; i++)
            if (requests[i].Event is EMonsterAnimator.Die or EMonsterAnimator.FallDie or EMonsterAnimator.Skill1 or EMonsterAnimator.Skill2) return requests[i];
        return requests[requests.Length - 1];
    }

    /// <summary>The model's animation and speed for a request; false for a kind that plays nothing.</summary>
    public static bool Map(in MonsterAnimatorEvent request, bool mode2, CacheProperties? cache, int monsterId, ref RandomSeeds random,
        out AnimationIdsZombieNormal id, out float speed)
    {
        speed = 1f;
        switch (request.Event)
        {
            case EMonsterAnimator.Idle:
                id = mode2 ? AnimationIdsZombieNormal.idle2 : AnimationIdsZombieNormal.idle;
                return true;
            case EMonsterAnimator.Run:
                id = mode2 ? AnimationIdsZombieNormal.run2 : AnimationIdsZombieNormal.run;
                // Mode 2, a missing row or a configured value of 0 or less keeps speed 1.
                if (!mode2 && CacheHelper.GetMonsterConfig(monsterId, cache, out var row) && row.MoveAniSpeed > 0) speed = row.MoveAniSpeed;
                return true;
            case EMonsterAnimator.Die:
                // The draw is an offset from die1, so the death variants must stay consecutive
                // enum values; the same holds for fall1 below.
                id = AnimationIdsZombieNormal.die1 + random.NextInt(3);
                speed = DieSpeed;
                return true;
            case EMonsterAnimator.FallDie:
                id = AnimationIdsZombieNormal.fall1 + random.NextInt(2);
                return true;
            case EMonsterAnimator.Hit:
                id = mode2 ? AnimationIdsZombieNormal.hit2 : AnimationIdsZombieNormal.hit;
                return true;
            case EMonsterAnimator.Attack:
                id = mode2 ? AnimationIdsZombieNormal.attack2 : AnimationIdsZombieNormal.attack;
                return true;
            case EMonsterAnimator.Skill1 or EMonsterAnimator.Skill2:
                id = request.Event == EMonsterAnimator.Skill1 ? AnimationIdsZombieNormal.skill1 : AnimationIdsZombieNormal.skill2;
                if (request.SpeedFactor > 0) speed = request.SpeedFactor;
                return true;
            default:
                id = default;
                return false;
        }
    }
}
