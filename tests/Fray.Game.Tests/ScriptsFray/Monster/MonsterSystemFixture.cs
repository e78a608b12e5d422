/*
 * Wraps CombatFixture's world and adds what monster systems read and write, so that a test can run
 * chosen systems without a whole battle. A test sets its rows, creates monsters, changes
 * components through Ref, Switch or Place, and calls Step. The first Step freezes the
 * configuration into a CacheProperties entity, so rows must be set before it. The fixture owns the
 * world and the colliders it makes, and Dispose releases them.
 */
using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;
using Fray.Game.Tests.ScriptsFray.Combat;

namespace Fray.Game.Tests.ScriptsFray.Monster;

// A set-up mission with every request buffer the monster systems write, a local player, the given systems and
// monsters carrying what the monster factory gives them. Bodies are static spheres on their team's layer; the
// collision world is rebuilt before each frame without stepping, so positions move only when a test moves them.
public sealed class MonsterSystemFixture : IDisposable
{
    public const int RowId = 101;

    public readonly CombatFixture Combat = new();
    public readonly GlobalAspect Global;
    public readonly Entity Player;
    public MonsterSoundConfig[] SoundRows = [];
    readonly PhysicsSystem _physics;
    /// <summary>
    /// Colliders made by Body, kept because they need disposing by hand.
    /// </summary>
    readonly List<ColliderRef> _colliders = [];
    ColliderRef _dead;
    /// <summary>
    /// Set once the first Step has added the configuration entity, so that later steps don't add a
    /// second one.
    /// </summary>
    bool _cached;

    /// <summary>
    /// The systems run by the test are passed as types and created last, when the global entity and
    /// the player already carry their data.
    /// </summary>
    public MonsterSystemFixture(params Type[] systems)
    {
        Global = Combat.Global;
        Player = Combat.Player;
        var w = World;
        // Marks the mission as set up, so that a test needn't run the mission's own start.
        w.Add(Global.Entity, new MissionInitialized());
        Global.Data.Difficult.MonsterSpeedFactor = 1;
        Combat.AttrRows = [new AttrConfig { Id = EAttr.EnemySpeed, Min = -1, Max = 1 }];
        w.Add(Global.Entity, new MonsterPauseData());
        w.Add(Global.Entity, new CurrentBossInfo());
        w.AddBuffer<DestroyEffectByFrom>(Global.Entity);
        w.AddBuffer<BulletCreateBuffer>(Global.Entity);
        w.AddBuffer<ProgressBarCreateBuffer>(Global.Entity);
        w.AddBuffer<DropItemCreateBuffer>(Global.Entity);
        w.AddBuffer<PlaySoundBuffer>(Global.Entity);
        w.AddBuffer<MonsterDieEvent>(Global.Entity);
        w.AddBuffer<CreateSkillBuffer>(Global.Entity);
        w.AddBuffer<CreateBuffData>(Global.Entity);

        var ecb = new EntityCommandBuffer(w);
        CreatureHelper.InitAsCreature(ETeamId.Player, ECreatureType.LocalPlayer, 1f, Vector3.UnitZ, ecb, Player, 1f);
        // InitAsCreature only records its changes. Playback applies them, so it comes before the
        // direct edits of the same entity below.
        ecb.Playback();
        w.GetRef<CreatureProperties>(Player).Team = ETeamId.Player;
        w.Add(Player, new LocalPlayerTag());
        w.AddBuffer<UIUpdateBuffer>(Player);
        w.AddBuffer<EnemyWaveBuff>(Player);
        Place(Player, Vector3.Zero);
        Body(Player, PhysicsLayers.Character);

        // Kept in a field because Step refreshes its collision world by hand.
        _physics = w.CreateSystem<PhysicsSystem>();
        foreach (var system in systems) w.GetOrCreateSystem(system);
    }

    public World World => Combat.World;

    public MonsterConfig[] Rows { set => Combat.MonsterRows = value; }

    /// <summary>A row that walks directly at speed 2 and strikes in melee within 1.5 every second, 0.4 s into the cycle.</summary>
    public static MonsterConfig Row(int id = RowId) => new()
    {
        Id = id, Scale = 1, Hp = 10, Atk = 3,
        Move = new MonsterMoveConfig { Mode = EMonsterMoveMode.Direct, MoveSpeed = 2 },
        Attack = new MonsterAttackConfig { Mode = EMonsterAttackMode.Melee, Param1 = 7, Param2 = 1, Param3 = 1.5f, Param4 = 0.4f },
    };

    public EPlayMode PlayMode { set => World.GetRef<MissionModeData>(Global.Entity).PlayMode = value; }

    /// <summary>
    /// Makes a living monster with 10 of 10 health, attack 3 and speed 2. The row id is only stored
    /// here; the row itself is looked up from the configuration, so rowId must match one given
    /// through Rows. The parent matters for summons, which keep it in SummonParent.
    /// </summary>
    public Entity Monster(Vector3 position, ETeamId team = ETeamId.Monster, ECreatureType type = ECreatureType.Small, int rowId = RowId,
        float scale = 1f, Entity parent = default)
    {
        var w = World;
        var e = w.CreateEntity();
        var ecb = new EntityCommandBuffer(w);
        CreatureHelper.InitAsCreature(team, type, 2f, Vector3.UnitZ, ecb, e, 1f);
        ecb.Playback();
        w.Add(e, new CreatureProperties
        {
            Type = type, Team = team, TableId = rowId, Atk = 3, CurHp = 10, FullHp = 10, SummonParent = parent,
            CenterLocal = new Vector3(0, 1, 0), HeadLocal = new Vector3(0, 2, 0),
        });
        // A fixed seed gives a monster the same random draws on every run.
        w.Add(e, new RandomSeeds(777));
        w.Add(e, new MonsterProperties { Id = rowId, SpawnPointId = 5, CurrentAnimation = EMonsterAnimator.Idle });
        w.Add(e, new MonsterMove { Mode = EMonsterMoveMode.Direct, MoveSpeed = 2, OriginSpeed = 2 });
        w.AddBuffer<MonsterDropInfo>(e);
        w.Add(e, new MonsterSoundTag());
        // The false argument here and below adds the component switched off. It is present, so
        // Switch can turn it on and IsOn can read it, but it doesn't count as raised yet.
        w.AddBuffer<MonsterAnimatorEvent>(e, false);
        w.Add(e, new MonsterAnimatorStatus());
        w.Add(e, new MonsterAnimatorMode2Tag(), false);
        w.AddBuffer<MonsterAnimatorBuffer>(e);
        w.Add(e, new MonsterDelayDestroy(), false);
        w.Add(e, new MonsterDestroyTag(), false);
        w.Add(e, new HybridEventDie(), false);
        w.Add(e, new MaterialBlend { Color = Vector4.One });
        w.Add(e, new Fray.Engine.Navigation.AgentBody { IsStopped = true });
        w.Add(e, new Fray.Engine.Navigation.AgentLocomotion());
        Place(e, position, scale);
        // Hostile monsters go on the monster layer and others on the character layer with the
        // player, so queries by layer tell the teams apart.
        Body(e, team == ETeamId.Monster ? PhysicsLayers.Monster : PhysicsLayers.Character);
        return e;
    }

    /// <summary>
    /// Works for the first placing and for later moves. It writes LocalTransform and LocalToWorld
    /// together, so a system that reads either one sees the new position in the next frame.
    /// </summary>
    public void Place(Entity e, Vector3 position, float scale = 1f)
    {
        var t = LocalTransform.FromPositionRotationScale(position, Quaternion.Identity, scale);
        var w = World;
        if (w.Has<LocalTransform>(e)) w.Set(e, t);
        else w.Add(e, t);
        var m = new LocalToWorld { Value = t.ToMatrix() };
        if (w.Has<LocalToWorld>(e)) w.Set(e, m);
        else w.Add(e, m);
    }

    void Body(Entity e, uint layer)
    {
        // A sphere of radius 0.5 at the entity's origin. The mask has all bits set, so the body's
        // own filter excludes no layer.
        var collider = Collider.CreateSphere(Vector3.Zero, 0.5f, new CollisionFilter(layer, 0xFFFFFFFFu, 0));
        _colliders.Add(collider);
        World.Add(e, new PhysicsCollider { Value = collider });
    }

    /// <summary>
    /// Made on first use and then reused. It is held in its own field, not in the list, so Dispose
    /// handles it separately.
    /// </summary>
    public ColliderRef DeadCollider => _dead.IsValid ? _dead : _dead = Collider.CreateBox(new Vector3(0, 0.2f, 0), Quaternion.Identity, new Vector3(0.4f),
        new CollisionFilter(PhysicsLayers.Monster, PhysicsLayers.DontMove, 0));

    public void Step(float deltaTime = 0.1f, int frames = 1)
    {
        if (!_cached)
        {
            var c = Combat.Cache();
            // Takes the tables from the combat fixture's cache and adds the sound rows and the
            // dead collider, which come from here.
            World.AddManaged(World.CreateEntity(), new CacheProperties
            {
                ResourceConfig = c.ResourceConfig, AttrConfig = c.AttrConfig, MonsterConfig = c.MonsterConfig, BuffConfig = c.BuffConfig,
                SkillConfig = c.SkillConfig, DropItemConfig = c.DropItemConfig, MonsterSoundConfig = SoundRows, MonsterDeadCollider = DeadCollider,
            });
            _cached = true;
        }
        for (var i = 0; i < frames; i++)
        {
            // Refreshing first lets overlap queries in this frame see monsters moved by Place or
            // by the previous frame.
            _physics.PhysicsWorld.Refresh(World);
            World.Update(deltaTime);
        }
    }

    public bool Paused { set => Global.InPause = value; }

    public bool MonsterPaused { set => Global.InMonsterPause = value; }

    public T Get<T>(Entity e) where T : unmanaged => World.Get<T>(e);

    /// <summary>
    /// Returns a reference into the world's storage, so assigning through it changes the component
    /// in place.
    /// </summary>
    public ref T Ref<T>(Entity e) where T : unmanaged => ref World.GetRef<T>(e);

    public void Switch<T>(Entity e, bool on) => World.SetEnabled<T>(e, on);

    public bool IsOn<T>(Entity e) => World.IsEnabled<T>(e);

    public void Dispose()
    {
        // The world goes first because its entities refer to the colliders. The field _dead is
        // tested, not the property, which would create a collider just to dispose it.
        World.Dispose();
        foreach (var c in _colliders) c.Dispose();
        if (_dead.IsValid) _dead.Dispose();
    }
}
