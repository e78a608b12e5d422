// The entity world the battle runs in. One per process: the host creates it with every battle system and
// attaches it to the frame loop; the systems stay idle until a battle scene brings its mission and cache.
using Fray.Engine;
using Fray.Engine.Ecs;
using Fray.Engine.Navigation;
using Fray.Engine.Physics;
using Fray.Engine.Scene;

namespace Fray;

public static class BattleWorld
{
    /// <summary>The world battle scenes convert their objects into; null until a host creates one.</summary>
    public static World? Current { get; set; }

    /// <summary>The collision world of the last physics step of the current battle; null without a battle world.</summary>
    public static CollisionWorld? Collision => Current?.GetSystem<PhysicsSystem>()?.CollisionWorld;

    /// <summary>A new world with the battle's groups and systems, made current.</summary>
    public static World Create(string name = "Battle")
    {
        var world = new World(name);
        AddSystems(world);
        Current = world;
        return world;
    }

    /// <summary>
    /// Ends a battle world for good: the views of its entities first (they are scene objects of the scene that was
    /// active, so unloading the battle scene leaves them), then its systems, bodies, agents and entities.
    /// </summary>
    public static void Release(World world)
    {
        world.CompleteJobs();
        var entities = new List<Entity>();
        world.Query().With<HybridTransform>().GetEntities(entities);
        foreach (var entity in entities)
            if (world.GetManaged<HybridTransform>(entity).Value is { IsDestroyed: false } view) SceneObject.Destroy(view.SceneObject);
        DestroyHuds<HybridCharacterController>(world, entities, h => h.Hud);
        DestroyHuds<HybridLocalPlayerController>(world, entities, h => h.Hud);
        DestroyHuds<HybridMonsterController>(world, entities, h => h.AirBoxHud, h => h.AirBoxSurvivorHud);
        world.Dispose();
        if (Current == world) Current = null;
    }

    static void DestroyHuds<T>(World world, List<Entity> scratch, params Func<T, SceneObject?>[] huds) where T : class
    {
        scratch.Clear();
        world.Query().With<T>().GetEntities(scratch);
        foreach (var entity in scratch)
        {
            var holder = world.GetManaged<T>(entity);
            foreach (var hud in huds) SceneObject.Destroy(hud(holder));
        }
    }

    /// <summary>Physics and steering in the fixed steps, then every battle group and system this assembly defines.</summary>
    /// <remarks>Systems are found, not listed: any order a rule needs is pinned on the systems themselves, and ties
    /// resolve by name. <see cref="FrameOrder"/> prints what that gives.</remarks>
    public static void AddSystems(World world)
    {
        world.CreateSystem<CrowdSystem>();
        world.CreateSystem<PhysicsSystem>();
        world.CreateSystemsIn(typeof(BattleSystem).Assembly);
        // A paused battle moves nothing: no body drifts on its velocity and no agent steers. Held rather than stepped
        // with nothing, so the steps resume in the very phase they stopped in.
        world.FixedStep.HoldWhile = () => IsPaused(world);
    }

    /// <summary>Whether the world's battle is set up and paused by the script UI.</summary>
    public static bool IsPaused(World world) =>
        GlobalAspect.TryGet(world, out var mission) && world.Has<MissionData>(mission.Entity) && mission.InPause;

    /// <summary>
    /// A fingerprint of the battle's state for replay checks: the mission's clock, wave, counters and generator, then
    /// every placed entity's position and every creature's HP and every spawn point's counts, in query order. Two runs
    /// with the same seed and frame time give the same value frame by frame; 0 without a battle.
    /// </summary>
    public static ulong StateHash(World world)
    {
        if (!GlobalAspect.TryGet(world, out var mission) || !world.Has<MissionData>(mission.Entity)) return 0;
        var hash = new StateHasher();
        ref var data = ref mission.Data;
        hash.Add(data.Time);
        hash.Add(data.WaveId);
        hash.Add(data.WaveCurTime);
        hash.Add(data.InWave ? 1 : 0);
        hash.Add(data.MonsterCount);
        hash.Add(data.CurrBossCount);
        hash.Add((int)mission.Random.Value);
        hash.Add((int)mission.Uid.Value);
        hash.Add(world.EntityCount);
        foreach (var e in world.Query().With<LocalTransform>())
        {
            var t = world.Get<LocalTransform>(e);
            hash.Add(t.Position.X);
            hash.Add(t.Position.Y);
            hash.Add(t.Position.Z);
        }
        foreach (var e in world.Query().With<CreatureProperties>()) hash.Add(world.Get<CreatureProperties>(e).CurHp);
        foreach (var e in world.Query().With<Spawn.SpawnMonsterProperties>())
        {
            var spawn = world.Get<Spawn.SpawnMonsterProperties>(e);
            hash.Add(spawn.Id);
            hash.Add(spawn.AliveCount);
            hash.Add(spawn.RefreshedCount);
            hash.Add(spawn.Timer);
        }
        return hash.Value;
    }

    // FNV-1a over 32-bit words: stable across processes, unlike HashCode.
    struct StateHasher()
    {
        public ulong Value { get; private set; } = 14695981039346656037UL;

        public void Add(float value) => Add(BitConverter.SingleToInt32Bits(value));

        public void Add(int value)
        {
            var v = Value;
            for (var i = 0; i < 4; i++)
            {
                v ^= (byte)(value >> (8 * i));
                v *= 1099511628211UL;
            }
            Value = v;
        }
    }

    /// <summary>Creates the world and runs it in the loop's battle phases.</summary>
    public static IDisposable Attach(FrameLoop loop) => (Current ?? Create()).AttachTo(loop);
}
