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
        _skills.RunParallel(new TimerJob(frame.DeltaTime, frame.Mission.InMonsterPause, BuffLookups.ReadOnly(World),
            World.GetBufferLookup<StatusFreeze>(true)), LightRowsPerBatch);
    }

    /// <summary>How far a skill of this master ages in one frame: slowed by ice, scaled by attack-speed buffs, never negative.</summary>
    public static float AgeStep(float deltaTime, Entity master, in BuffLookups buffs)
    {
        // Most masters carry no buff and have no summon parent: then neither query can find anything.
        if (!(buffs.BuffEntities.TryGet(master, out var own) && own.Length > 0) && !HasSummonParent(master, buffs)) return deltaTime;
        var dt = deltaTime;
        if (BuffHelper.GetHasBuff(master, buffs, BuffType.Ice)) dt = BuffHelper.CalcFactor(dt, -BuffHelper.GetIceFactor(master, buffs));
        return BuffHelper.CalcFactor(dt, BuffHelper.GetBuffAddFactor(master, buffs, BuffType.AtkSpeed));
    }

    static bool HasSummonParent(Entity master, in BuffLookups buffs)
    {
        ref readonly var props = ref buffs.Creature.TryGetRef(master, out var found);
        return found && buffs.Creature.Has(props.SummonParent);
    }

    // Not readonly: each batch runs its own copy of the job, which remembers the last master's step. A master's skills
    // lie side by side, and nothing the step reads changes while the clock runs.
    struct TimerJob(float deltaTime, bool inMonsterPause, BuffLookups buffs, BufferLookup<StatusFreeze> freezes)
        : IJobEntity<SkillProperties, MasterCreature>
    {
        Entity _lastMaster;
        float _lastStep;
        bool _lastAges;

        public void Execute(in EntityContext context, ref SkillProperties properties, ref MasterCreature master)
        {
            var m = master.Value;
            if (m != _lastMaster || m.IsNull)
            {
                _lastMaster = m;
                _lastAges = Ages(m, out _lastStep);
            }
            if (_lastAges) properties.CreateTimer += _lastStep;
        }

        readonly bool Ages(Entity m, out float step)
        {
            step = 0;
            ref readonly var owner = ref buffs.Creature.TryGetRef(m, out var found);
            if (!found) return false;
            if (inMonsterPause && owner.Team == ETeamId.Monster) return false;
            if (freezes.TryGet(m, out var freeze) && freeze.Length > 0) return false;
            step = AgeStep(deltaTime, m, buffs);
            return true;
        }
    }
}
