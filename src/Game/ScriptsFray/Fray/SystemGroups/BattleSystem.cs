// The one base of every battle system: it finds the mission entity, the configuration cache and the local player
// once per update and hands them over as a BattleFrame, so no system looks them up its own way.
//
// Writing a battle system:
//   - One system per file, named after it, opening with a line on the rule it keeps and why it runs where it does.
//   - Say what it needs in the constructor: `public sealed class GunReloadSystem() : BattleSystem(BattleNeeds.Battle)`.
//     Each need is a run condition (the system is skipped while it is missing), so the matching frame field is valid
//     in every update; without the need, test frame.HasMission / frame.HasLocalPlayer first. Extra conditions
//     (a tag, a query) go through RequireForUpdate in CreateQueries.
//   - Give it its group with [UpdateInGroup] and pin every order a rule depends on with [UpdateBefore]/[UpdateAfter];
//     BattleWorld.AddSystems finds it (ties resolve by full name). Add its row to the frame order table
//     (BattleFrameOrderTests); `--frame-order` prints the resolved frame. Creation order is not an order anyone may
//     rely on.
//   - Requests to the mission entity's buffers are served in the next frame: a system that serves requests runs
//     before every system of its group that makes them.
//   - Build queries and extra run conditions once, in CreateQueries. Keep scratch lists as fields cleared per update.
//   - OnUpdate(in BattleFrame frame) reads like the rule: `if (frame.Paused) return;` where the rule stops while
//     paused, then the query, then named steps in the rule's order.
//   - Spawns, destroys, tags and appends go to Commands (played back when the update returns), never into the world
//     mid-loop; a parallel job records through Commands.AsParallelWriter() with its entity's sort key. Per-frame
//     code allocates nothing: no LINQ, capturing lambdas or new collections.
using Fray.Engine;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray;

/// <summary>What a battle system needs before it runs; each is also a run condition.</summary>
[Flags]
public enum BattleNeeds
{
    None = 0,
    /// <summary>The mission entity marked set up (<see cref="MissionInitialized"/> with its <see cref="MissionData"/>).</summary>
    Mission = 1,
    /// <summary>The built configuration cache.</summary>
    Cache = 2,
    /// <summary>An entity with <see cref="LocalPlayerTag"/>.</summary>
    LocalPlayer = 4,
    /// <summary>A running battle: mission and cache.</summary>
    Battle = Mission | Cache,
    /// <summary>A running battle with its local player: what the request factories need (the hits and the bridge too).</summary>
    Factory = Mission | Cache | LocalPlayer,
    /// <summary>The collision world of the last physics step (<see cref="BattleFrame.Collision"/>): queries and casts.</summary>
    Physics = 8,
}

/// <summary>What one update of a battle system works on.</summary>
public readonly struct BattleFrame(in FrameTime time, GlobalAspect mission, bool hasMission, CacheAspect cache, Entity localPlayer,
    CollisionWorld? collision = null)
{
    public FrameTime Time { get; } = time;
    public float DeltaTime => Time.DeltaTime;

    /// <summary>The mission entity's view; only valid when <see cref="HasMission"/>.</summary>
    public GlobalAspect Mission { get; } = mission;
    public bool HasMission { get; } = hasMission;

    /// <summary>The cache view; its Cache is null when the system did not need one and none is built.</summary>
    public CacheAspect Cache { get; } = cache;

    /// <summary>The local player, or <see cref="Entity.Null"/> while there is none.</summary>
    public Entity LocalPlayer { get; } = localPlayer;
    public bool HasLocalPlayer => LocalPlayer != Entity.Null;

    /// <summary>The physics step's collision world; only for a system that needs <see cref="BattleNeeds.Physics"/>.</summary>
    public CollisionWorld Collision => collision ?? throw new InvalidOperationException("The system does not need BattleNeeds.Physics");

    /// <summary>The battle's pause flag; false without a mission.</summary>
    public bool Paused => HasMission && Mission.InPause;
}

public abstract class BattleSystem(BattleNeeds needs) : SystemBase
{
    EntityQuery _missions = null!;
    EntityQuery _localPlayers = null!;
    PhysicsSystem? _physics;

    protected BattleNeeds Needs { get; } = needs;

    /// <summary>
    /// The fewest rows of a batch for jobs of a fraction of a microsecond a row (guns, skills): below this many rows
    /// waking a worker costs more than it saves (measured at 1,000 skills and 1,000 guns), so they run on the calling thread.
    /// </summary>
    protected const int LightRowsPerBatch = 4096;

    /// <summary>
    /// The fewest rows of a batch for the per-creature and per-bullet checks of a few tens of nanoseconds a row that
    /// mostly find nothing to do (status timers, repel, tint, re-hit and owner checks): at 2,000 monsters each ran in
    /// about two thirds of its time on the calling thread alone, against three workers woken for four batches. Past
    /// this many rows one more thread joins per batch, so a larger battle still spreads them. A fixed count, not a
    /// timing: where a job runs never depends on how fast the machine was.
    /// </summary>
    protected const int LightCheckRowsPerBatch = 2048;

    protected sealed override void OnCreate()
    {
        _missions = World.Query().With<MissionInitialized>().With<MissionData>();
        _localPlayers = World.Query().With<LocalPlayerTag>();
        if ((Needs & BattleNeeds.Mission) != 0) RequireForUpdate(_missions);
        if ((Needs & BattleNeeds.Cache) != 0) RequireForUpdate<CacheProperties>();
        if ((Needs & BattleNeeds.LocalPlayer) != 0) RequireForUpdate(_localPlayers);
        CreateQueries();
    }

    /// <summary>Builds the system's own queries and extra run conditions, once.</summary>
    protected virtual void CreateQueries() { }

    protected sealed override void OnUpdate(in FrameTime time)
    {
        var hasCache = CacheAspect.TryGet(World, out var cache);
        // A cache entity whose record is not attached yet counts as no cache.
        if (!hasCache && (Needs & BattleNeeds.Cache) != 0) return;
        var hasMission = !_missions.IsEmpty;
        var mission = hasMission ? new GlobalAspect(World, _missions.First()) : default;
        var localPlayer = _localPlayers.IsEmpty ? Entity.Null : _localPlayers.First();
        CollisionWorld? collision = null;
        if ((Needs & BattleNeeds.Physics) != 0)
        {
            // Before the first physics step there is nothing to query: the system waits, as without a physics system.
            collision = (_physics ??= World.GetSystem<PhysicsSystem>())?.CollisionWorld;
            if (collision is null) return;
        }
        OnUpdate(new BattleFrame(time, mission, hasMission, cache, localPlayer, collision));
    }

    protected abstract void OnUpdate(in BattleFrame frame);
}
