// The skill clock: ages every skill with its master, the age the trigger and target stages compare against. Runs
// last in the skill group, after this frame's stages have read the age. Stops while paused; a skill does not age
// while its master is frozen or gone, nor a monster's during a monster pause; ice slows it, attack speed hastens it.
using Fray.Engine;
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(SkillSystemGroup)), UpdateAfter(typeof(SkillAppendEndBufferSystem)), OrderLast]
public sealed class SkillTimerSystem() : BattleSystem(BattleNeeds.Battle)
{
    EntityQuery<SkillProperties, MasterCreature> _skills = null!;

    protected override void CreateQueries() => _skills = World.Query<SkillProperties, MasterCreature>();

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        _skills.RunChunksParallel(new TimerJob(frame.DeltaTime, frame.Mission.InMonsterPause, BuffLookups.ReadOnly(World),
            World.GetBufferLookup<StatusFreeze>(true)), LightRowsPerBatch);
    }

    /// <summary>
    /// How far a skill of this master (whose record <paramref name="owner"/> is) ages in one frame: slowed by ice, scaled
    /// by attack-speed buffs, never negative.
    /// </summary>
    public static float AgeStep(float deltaTime, Entity master, in CreatureProperties owner, in BuffLookups buffs)
    {
        // Most masters carry no buff and have no summon parent: then neither query can find anything.
        if (!(buffs.BuffEntities.TryGet(master, out var own) && own.Length > 0) && !buffs.Creature.Has(owner.SummonParent)) return deltaTime;
        var dt = deltaTime;
        if (BuffHelper.GetHasBuff(master, buffs, BuffType.Ice)) dt = BuffHelper.CalcFactor(dt, -BuffHelper.GetIceFactor(master, buffs));
        return BuffHelper.CalcFactor(dt, BuffHelper.GetBuffAddFactor(master, buffs, BuffType.AtkSpeed));
    }

    // A chunk job: a master's skills lie side by side, so the step is worked out once for each run of skills of one
    // master and added down the run; nothing the step reads changes while the clock runs.
    readonly struct TimerJob(float deltaTime, bool inMonsterPause, BuffLookups buffs, BufferLookup<StatusFreeze> freezes) : IJobChunk
    {
        public void Execute(in ChunkContext chunk)
        {
            var properties = chunk.Get<SkillProperties>();
            var masters = chunk.Get<MasterCreature>();
            for (var start = 0; start < masters.Length;)
            {
                var m = masters[start].Value;
                var end = start + 1;
                // Index and version compared by hand: the handle's equality was left out of line here.
                while (end < masters.Length && masters[end].Value.Index == m.Index && masters[end].Value.Version == m.Version) end++;
                if (Ages(m, out var step))
                    for (var i = start; i < end; i++)
                        if (chunk.Matches(i)) properties[i].CreateTimer += step;
                start = end;
            }
        }

        bool Ages(Entity m, out float step)
        {
            step = 0;
            ref readonly var owner = ref buffs.Creature.TryGetRef(m, out var found);
            if (!found) return false;
            if (inMonsterPause && owner.Team == ETeamId.Monster) return false;
            if (freezes.TryGet(m, out var freeze) && freeze.Length > 0) return false;
            step = AgeStep(deltaTime, m, owner, buffs);
            return true;
        }
    }
}
