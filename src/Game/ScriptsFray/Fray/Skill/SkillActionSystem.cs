// The action stage: carries out every due queued action of a skill, last first, almost all as requests to other
// systems (request buffers of the mission entity, creature queues, status components), so their effects appear when
// those systems run. Runs after the relay, so actions queued this frame are carried out this frame. It does not stop
// while paused: only the trigger and target stages do.
using System.Globalization;
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;
using static Fray.TableParam;
using ActionInputs = Fray.SkillStageInputs<Fray.SkillActionSystem.ActionLookups>;

namespace Fray;

[UpdateInGroup(typeof(SkillSystemGroup)), UpdateAfter(typeof(SkillAppendEndBufferSystem))]
public sealed partial class SkillActionSystem() : BattleSystem(BattleNeeds.Factory | BattleNeeds.Physics)
{
    /// <summary>The highest action kind there is; anything above (or 0) is a configuration error.</summary>
    public const int MaxAction = (int)ESkillAction.RestoreHp;

    EntityQuery<RandomSeeds, MasterCreature, SkillProperties> _skills = null!;

    // Per thread, not per thread index: a thread that schedules a job may help finish another world's job first.
    [ThreadStatic] static List<Entity>? t_found;

    protected override void CreateQueries()
    {
        _skills = World.Query<RandomSeeds, MasterCreature, SkillProperties>().With<SkillActionBuffer>();
        RequireForUpdate(_skills);
    }

    protected override void OnUpdate(in BattleFrame frame) =>
        _skills.RunParallel(new SkillActionJob(ActionInputs.Capture(World, frame, Commands)));

    /// <summary>Everything the action kinds read besides the skill itself; all read-only but the skill's own action list.</summary>
    public readonly struct ActionLookups(World world, CacheProperties? cache) : ISkillStageLookups<ActionLookups>
    {
        public readonly CacheProperties? Cache = cache;
        public readonly AttrLookups Attr = AttrLookups.From(world, cache);
        public readonly ComponentLookup<LocalTransform> Transforms = world.GetComponentLookup<LocalTransform>(true);
        public readonly ComponentLookup<CreatureTag> CreatureTags = world.GetComponentLookup<CreatureTag>(true);
        public readonly ComponentLookup<StatusDead> Dead = world.GetComponentLookup<StatusDead>(true);
        public readonly BufferLookup<SkillEntities> SkillEntities = world.GetBufferLookup<SkillEntities>(true);
        public readonly ComponentLookup<SkillTag> SkillTag = world.GetComponentLookup<SkillTag>(true);
        public readonly BufferLookup<SummonEntities> Summons = world.GetBufferLookup<SummonEntities>(true);
        public readonly BufferLookup<Child> Children = world.GetBufferLookup<Child>(true);
        public readonly ComponentLookup<EffectProperties> Effects = world.GetComponentLookup<EffectProperties>(true);
        public readonly ComponentLookup<MonsterProperties> Monsters = world.GetComponentLookup<MonsterProperties>(true);
        public readonly BufferLookup<FightAttrLink> AttrLinks = world.GetBufferLookup<FightAttrLink>(true);
        public readonly BufferLookup<CreatureStatusProcessBuffer> Queues = world.GetBufferLookup<CreatureStatusProcessBuffer>(true);
        public readonly BufferLookup<ShootBulletBuffer> Volleys = world.GetBufferLookup<ShootBulletBuffer>(true);
        public readonly BufferLookup<UIUpdateBuffer> UiEvents = world.GetBufferLookup<UIUpdateBuffer>(true);
        public readonly BufferLookup<PlayerWaveAttr> WaveAttrs = world.GetBufferLookup<PlayerWaveAttr>(true);
        public readonly BufferLookup<EnemyWaveBuff> WaveBuffs = world.GetBufferLookup<EnemyWaveBuff>(true);
        public readonly BufferLookup<MonsterAnimatorEvent> Animator = world.GetBufferLookup<MonsterAnimatorEvent>(true);
        public readonly ComponentLookup<MonsterAnimatorMode2Tag> AnimatorMode2 = world.GetComponentLookup<MonsterAnimatorMode2Tag>(true);
        public readonly ComponentLookup<DisableAutoTargetTag> DisableAutoTarget = world.GetComponentLookup<DisableAutoTargetTag>(true);
        public readonly ComponentLookup<DisableBulletHitTag> DisableBulletHit = world.GetComponentLookup<DisableBulletHitTag>(true);
        public readonly ComponentLookup<DisableMoveTag> DisableMove = world.GetComponentLookup<DisableMoveTag>(true);
        public readonly ComponentLookup<EnterDashTag> Dash = world.GetComponentLookup<EnterDashTag>(true);
        public readonly ComponentLookup<EnterDieTag> Die = world.GetComponentLookup<EnterDieTag>(true);
        public readonly ComponentLookup<AddForceTag> Force = world.GetComponentLookup<AddForceTag>(true);
        public readonly ComponentLookup<StatusForceTarget> ForceTarget = world.GetComponentLookup<StatusForceTarget>(true);
        public readonly ComponentLookup<StatusAbsorb> Absorb = world.GetComponentLookup<StatusAbsorb>(true);
        public readonly BufferLookup<SkillActionBuffer> Actions = world.GetBufferLookup<SkillActionBuffer>();

        public static ActionLookups From(World world, CacheProperties? cache) => new(world, cache);

        public ComponentLookup<CreatureProperties> Creatures => Attr.Creature;
        public BuffLookups Buffs => Attr.Buffs;

        public bool TryPos(Entity entity, out Vector3 pos)
        {
            var found = Transforms.TryGet(entity, out var transform);
            pos = transform.Position;
            return found;
        }
    }

    internal readonly struct SkillActionJob(ActionInputs inputs) : IJobEntity<RandomSeeds, MasterCreature, SkillProperties>
    {
        public void Execute(in EntityContext context, ref RandomSeeds random, ref MasterCreature master, ref SkillProperties properties)
        {
            var l = inputs.Lookups;
            // Without its row the actions wait, switched on, for a later frame.
            if (!CacheHelper.GetSkillConfig(properties.Id, l.Cache, out var row)) return;
            var skill = context.Entity;
            var sortKey = context.IndexInQuery;
            var actions = l.Actions[skill];
            for (var i = actions.Length - 1; i >= 0; i--)
            {
                var entry = actions[i];
                // Staggered targets wait here until their time.
                if (entry.StartTime > 0 && inputs.CurTime < entry.StartTime) continue;
                actions.RemoveAt(i);
                if (!l.Creatures.TryGet(master.Value, out var owner)) continue;
                var point = l.TryPos(entry.Entity, out var at) ? at : entry.Pos;
                var kind = (int)entry.Config.Action;
                if (kind <= 0 || kind > MaxAction)
                {
                    Log.Error(string.Format(CultureInfo.InvariantCulture, "配置了不存在的SkillAction:{0}", kind));
                    continue;
                }
                new Act(skill, sortKey, row, master.Value, owner, entry, point, inputs, t_found ??= new List<Entity>(64)).Run(ref random, ref properties);
            }
            if (actions.Length == 0)
            {
                actions.Clear();
                inputs.Writer.SetEnabled<SkillActionBuffer>(sortKey, skill, false);
            }
        }
    }

    /// <summary>One queued action on its target: the kinds, each writing the requests its rule names.</summary>
    readonly partial struct Act(Entity skill, int sortKey, in SkillConfig row, Entity master, in CreatureProperties owner, in SkillActionBuffer entry,
        Vector3 point, in ActionInputs inputs, List<Entity> found)
    {
        readonly Entity _skill = skill;
        readonly int _sortKey = sortKey;
        readonly SkillConfig _row = row;
        readonly Entity _master = master;
        readonly CreatureProperties _owner = owner;
        readonly SkillActionBuffer _entry = entry;
        /// <summary>The target's current position, or the recorded point for a point target.</summary>
        readonly Vector3 _point = point;
        readonly ActionInputs _in = inputs;
        readonly List<Entity> _found = found;

        ActionLookups L => _in.Lookups;
        EntityCommandBuffer.ParallelWriter W => _in.Writer;
        Entity Target => _entry.Entity;
        SkillActionConfig C => _entry.Config;

        static bool On(double p) => MathHelper.ToInt(p) == 1;

        /// <summary>Each family handles its own kinds; the dispatch has already refused unknown kinds.</summary>
        public void Run(ref RandomSeeds random, ref SkillProperties p)
        {
            var c = C;
            _ = RunCasting(c, ref random, ref p) || RunBullet(c, p) || RunAttribute(c, ref random) || RunSummon(c, ref random) || RunControl(c, ref random);
        }

        // ---- shared forms ----------------------------------------------------------------------------------------

        bool IsCreature(Entity e) => L.Creatures.Has(e);

        /// <summary>One entry of the creature's queue, switched on; a creature without a queue gets nothing.</summary>
        void Request(Entity creature, in CreatureStatusProcessBuffer request)
        {
            if (!L.Queues.Has(creature)) return;
            W.AppendToBuffer(_sortKey, creature, request);
            W.SetEnabled<CreatureStatusProcessBuffer>(_sortKey, creature, true);
        }

        /// <summary>A bullet of this skill: the skill's attack and the master's team, never splitting.</summary>
        void Bullet(BulletCreateBuffer request)
        {
            request.Atk = AttrHelper.GetSkillAtkValue(_master, L.Monsters, L.Attr);
            request.Team = _owner.Team;
            request.ParentCreature = _master;
            request.SkillEntity = _skill;
            request.DisableSplit = true;
            W.AppendToBuffer(_sortKey, _in.Mission, request);
        }

        void Effect(in EffectCreateBuffer request) => W.AppendToBuffer(_sortKey, _in.Mission, request);

        /// <summary>Living enemies of the master's team around the target point, auto-target exemptions included.</summary>
        List<Entity> Enemies(float radius)
        {
            _found.Clear();
            PhysicsHelper.OverlapEnemies(_master, _in.Collision, _point, radius, L.CreatureTags, L.Dead, _owner.Team, EHitRule.Enemy, _found);
            return _found;
        }

        /// <summary>The ids of at least 1 among the four, in order.</summary>
        static int Candidates(double p1, double p2, double p3, double p4, Span<int> ids)
        {
            var n = 0;
            foreach (var p in (ReadOnlySpan<double>)[p1, p2, p3, p4])
                if (I(p) >= 1) ids[n++] = I(p);
            return n;
        }
    }
}
