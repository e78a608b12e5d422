using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;
using Fray.Game.Tests.ScriptsFray.Combat;

namespace Fray.Game.Tests.ScriptsFray.Skill;

// A set-up mission with its cache, the local player at the origin and creatures as spheres on their team's layer in a
// real collision world, plus the skill stages. Skills are made as the skill factory makes them, with a fixed seed.
// One Step is one battle frame at the given frame time; the battle clock is set by hand.
public sealed class SkillFixture : IDisposable
{
    public const uint Seed = 12345;

    public readonly CombatFixture F = new();
    public readonly Entity Mission;
    readonly List<ColliderRef> _colliders = [];
    Entity _cache;

    [Flags]
    public enum Stages { Trigger = 1, Target = 2, Relay = 4, Timer = 8, All = 15 }

    public SkillFixture(Stages stages = Stages.All)
    {
        var w = World;
        Mission = F.Global.Entity;
        w.Add(Mission, new MissionInitialized());
        w.Add(Mission, new MonsterPauseData());
        w.Add(Player, new LocalPlayerTag { Id = 1 });
        w.GetRef<CreatureProperties>(Player).Team = ETeamId.Player;
        AddBody(Player, ETeamId.Player, Vector3.Zero);
        F.AttrRows = [new AttrConfig { Id = EAttr.AtkSpeed, Min = -10, Max = 10 }];
        w.CreateSystem<PhysicsSystem>();
        if ((stages & Stages.Trigger) != 0) w.CreateSystem<SkillTriggerSystem>();
        if ((stages & Stages.Target) != 0) w.CreateSystem<SkillTargetSystem>();
        if ((stages & Stages.Relay) != 0) w.CreateSystem<SkillAppendEndBufferSystem>();
        if ((stages & Stages.Timer) != 0) w.CreateSystem<SkillTimerSystem>();
    }

    public World World => F.World;
    public Entity Player => F.Player;
    public ref MissionData Data => ref World.GetRef<MissionData>(Mission);

    public void Dispose()
    {
        World.Dispose();
        foreach (var c in _colliders) c.Dispose();
    }

    public Entity Creature(ECreatureType type, ETeamId team, Vector3 pos, Entity parent = default, bool dead = false)
    {
        var e = F.Creature(type, parent, 1, 1, 1);
        World.GetRef<CreatureProperties>(e).Team = team;
        AddBody(e, team, pos);
        World.SetEnabled<StatusDead>(e, dead);
        return e;
    }

    void AddBody(Entity e, ETeamId team, Vector3 pos)
    {
        var w = World;
        w.Add(e, LocalTransform.FromPosition(pos));
        w.Add(e, new LocalToWorld { Value = Matrix4x4.CreateTranslation(pos) });
        w.Add(e, new CreatureTag { TeamId = team, Type = w.Get<CreatureProperties>(e).Type });
        w.Add(e, new StatusDead(), false);
        w.Add(e, new DisableAutoTargetTag(), false);
        w.AddBuffer<SkillEntities>(e);
        var layer = team == ETeamId.Monster ? PhysicsLayers.Monster : PhysicsLayers.Character;
        var collider = Collider.CreateSphere(Vector3.Zero, 0.5f, new CollisionFilter(layer, 0xFFFFFFFFu));
        _colliders.Add(collider);
        w.Add(e, new PhysicsCollider { Value = collider });
    }

    public Entity Enemy(Vector3 pos, bool dead = false) => Creature(ECreatureType.Small, ETeamId.Monster, pos, dead: dead);

    /// <summary>
    /// A skill entity of the master with the factory's parts and initial values; its row must be in F.SkillRows. Without
    /// rowCopy it lacks the trigger stage's copy of its row, as a skill made by other code than the factory may.
    /// </summary>
    public Entity Skill(Entity master, int id, uint seed = Seed, int rootSkillId = 0, float castDelay = 0, bool rowCopy = true)
    {
        var w = World;
        var s = w.CreateEntity();
        w.Add(s, new RandomSeeds(seed));
        w.Add(s, new MasterCreature { Value = master });
        w.Add(s, new SkillTag { Id = id });
        w.Add(s, new SkillProperties
        {
            Id = id, RootSkillId = rootSkillId,
            StartInfo = new SkillStartInfo { CastDelayTime = castDelay, StartEntity = master, StartPos = w.Get<LocalToWorld>(master).Position },
        });
        w.AddBuffer<SkillTargetTags>(s, false);
        w.AddBuffer<SkillActionBuffer>(s, false);
        w.AddBuffer<SkillEndBuffer>(s, false);
        w.AddBuffer<SkillTriggerData>(s);
        if (rowCopy) w.Add(s, new SkillTriggerRow());
        w.GetBuffer<SkillEntities>(master).Add(new SkillEntities { Value = s });
        return s;
    }

    public void Step(float deltaTime = 0.25f, int frames = 1)
    {
        if (_cache.IsNull)
        {
            _cache = World.CreateEntity();
            World.AddManaged(_cache, F.Cache());
        }
        for (var i = 0; i < frames; i++) World.Update(deltaTime);
    }

    /// <summary>A new cache built from the fixture's rows in place of the one the steps use (made by the first step).</summary>
    public void ReplaceCache() => World.AddManaged(_cache, F.Cache());

    public void Event(Entity skill, in SkillTriggerData e) => World.GetBuffer<SkillTriggerData>(skill).Add(e);

    public void Request(Entity skill, in SkillTargetTags request)
    {
        World.GetBuffer<SkillTargetTags>(skill).Add(request);
        World.SetEnabled<SkillTargetTags>(skill, true);
    }

    public ref SkillProperties Props(Entity skill) => ref World.GetRef<SkillProperties>(skill);
    public SkillTargetTags[] Requests(Entity skill) => World.GetBuffer<SkillTargetTags>(skill).AsSpan().ToArray();
    public SkillEndBuffer[] Targets(Entity skill) => World.GetBuffer<SkillEndBuffer>(skill).AsSpan().ToArray();
    public SkillActionBuffer[] Actions(Entity skill) => World.GetBuffer<SkillActionBuffer>(skill).AsSpan().ToArray();
    public SkillTriggerData[] Events(Entity skill) => World.GetBuffer<SkillTriggerData>(skill).AsSpan().ToArray();
    public bool On<T>(Entity e) => World.IsEnabled<T>(e);
    public Entity[] Destroyed => World.GetBuffer<EntityDestroyBuffer>(Mission).AsSpan().ToArray().Select(d => d.Value).ToArray();

    /// <summary>A copy of the skill generator the fixture seeds with.</summary>
    public static RandomSeeds Draws(uint seed = Seed) => new(seed);
}
