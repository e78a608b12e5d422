// Releases the running wave's monsters from its spawn points, each by its mode once the wave clock reaches its start
// second, at random spots around the local player; sends the notices and removes points whose work is done. Nothing
// spawns in a frame that begins with more than 150 monster-team monsters. Runs after the wave set-up, so new points
// work in the frame they are made, and before the removal system, which drains deaths against the counts raised here.
using System.Globalization;
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;
using Fray.Spawn;

namespace Fray;

[UpdateInGroup(typeof(MonsterSpawnSystemGroup))]
public sealed class SpawnMonsterSystem() : BattleSystem(BattleNeeds.Factory | BattleNeeds.Physics)
{
    /// <summary>Spawning stops while more monster-team monsters than this exist; exactly this many still spawn.</summary>
    public const int MonsterLimit = 150;

    const string SpawnFailed = "刷怪失败, 刷怪表ID:{0}";

    EntityQuery _points = null!;
    EntityQuery _enemies = null!;

    // Points already reported for a missing id list or an unknown mode: they stay and retry, the message is not repeated.
    readonly HashSet<Entity> _reported = [];

    protected override void CreateQueries()
    {
        RequireForUpdate(World.Query().With<MissionWaveInited>().With<MissionInitialized>());
        _points = World.Query().With<SpawnMonsterProperties>();
        _enemies = World.Query().With<MonsterEnemy>();
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        var collision = frame.Collision;
        var global = frame.Mission;
        var count = _enemies.Count();
        global.MonsterCount = count;
        if (count > MonsterLimit) return;

        var player = frame.LocalPlayer;
        var p = World.TryGet<LocalToWorld>(player, out var l2w) ? l2w.Position
            : World.TryGet<LocalTransform>(player, out var lt) ? lt.Position : global.PlayerBornPos;
        var run = new Run(frame.Cache, global, collision, World.GetComponentLookup<CreatureProperties>(true), Commands, p, frame.DeltaTime);
        var now = global.WaveCurTime;
        foreach (var point in _points)
        {
            ref var spawn = ref World.GetRef<SpawnMonsterProperties>(point);
            if (spawn.StartTime > now) continue;
            var ids = World.TryGetBuffer<SpawnMonsterId>(point, out var list) ? list.AsSpan() : default;
            switch (spawn.Mode)
            {
                case ESpawnMode.RandomPoint: RandomPoint(run, point, ref spawn, ids); break;
                case ESpawnMode.RandomPointGroup: RandomPointGroup(run, point, in spawn, ids); break;
                case ESpawnMode.Linear: Linear(run, point, ref spawn, ids); break;
                case ESpawnMode.LinearGroup: LinearGroup(run, point, ref spawn, ids); break;
                case ESpawnMode.UINotice:
                    Remove(run, point);
                    Commands.AppendToBuffer(player, new UIUpdateBuffer { Type = UIEventToTS.Notice, Param1 = (int)spawn.NoticeId });
                    break;
                case ESpawnMode.FovChange: Remove(run, point); break;
                default:
                    ReportOnce(point, "配置了不存在的刷怪模式:{0}", (int)spawn.Mode);
                    break;
            }
        }
    }

    /// <summary>What every release of this update shares.</summary>
    readonly record struct Run(CacheAspect Cache, GlobalAspect Global, CollisionWorld Collision, ComponentLookup<CreatureProperties> Creatures,
        EntityCommandBuffer Commands, Vector3 PlayerPos, float DeltaTime);

    void RandomPoint(in Run run, Entity point, ref SpawnMonsterProperties spawn, ReadOnlySpan<SpawnMonsterId> ids)
    {
        ref var data = ref spawn.PointData;
        if (spawn.RefreshedCount >= data.TotalCount)
        {
            spawn.RefreshFinished = true;
            return;
        }
        if (!Due(point, ref spawn, ids, run.DeltaTime, "RandomPoint 刷怪配置中没有MonsterId, id: {0}")) return;
        var global = run.Global;
        var monsterId = Pick(global, ids);
        spawn.Timer = data.TimeInterval;
        spawn.RefreshedCount++;
        spawn.ReadyCount = 0;
        var born = GetBornPos(run.Collision, ref global.Random, run.PlayerPos, data.Shape, data.Width, data.Height, data.RandomRange,
            spawn.BossIdx, spawn.BossCount);
        var e = Create(run, monsterId, spawn, spawn.Hp, born);
        // Only a monster that exists is alive: a failed release would hold its wave open for ever.
        if (e.IsNull) return;
        spawn.AliveCount++;
        if (data.OverDist > 0) AddTeleport(run, e, data.Shape, data.OverDist, data.Width, data.Height, data.RandomRange);
    }

    void RandomPointGroup(in Run run, Entity point, in SpawnMonsterProperties spawn, ReadOnlySpan<SpawnMonsterId> ids)
    {
        if (ids.IsEmpty)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "RandomPointGroup 刷怪配置中没有MonsterId, id: {0}", spawn.Id));
            Remove(run, point);
            return;
        }
        var global = run.Global;
        ref readonly var data = ref spawn.PointData;
        var monsterId = Pick(global, ids);
        var centre = CreatureHelper.GetRandomShapePosition(run.Collision, data.Shape, run.PlayerPos, ref global.Random, data.Width, data.Height,
            data.RandomRange, global.PlayerBornPos, 0, 0);
        var placed = 0;
        for (var i = 0; i < data.TotalCount; i++)
        {
            // A failed monster leaves its spot to the next one.
            var e = Create(run, monsterId, spawn, spawn.Hp, RingPosition(centre, data.DistInterval, placed));
            if (e.IsNull) continue;
            placed++;
            if (data.OverDist > 0) AddTeleport(run, e, data.Shape, data.OverDist, data.Width, data.Height, data.RandomRange);
        }
        Remove(run, point);
    }

    void Linear(in Run run, Entity point, ref SpawnMonsterProperties spawn, ReadOnlySpan<SpawnMonsterId> ids)
    {
        ref var data = ref spawn.LinearData;
        if (data.MaxAliveLimit >= 1 && spawn.AliveCount >= data.MaxAliveLimit) return;
        if (data.CachingCount >= 1)
        {
            SpawnLinearMonster(run.Creatures, ref spawn, ids, run.Cache, run.Global, run.Collision, run.PlayerPos, run.Commands);
            data.CachingCount--;
            return;
        }
        if (spawn.CurrWaveId > data.WaveCount)
        {
            spawn.RefreshFinished = true;
            return;
        }
        if (!Due(point, ref spawn, ids, run.DeltaTime, "Linear 刷怪配置中没有MonsterId, id: {0}")) return;
        var k = spawn.CurrWaveId;
        spawn.CurrWaveId = k + 1;
        // With no step after the first there is no interval: the point is finished at its next update anyway.
        spawn.Timer = data.WaveCount > 0 ? data.TotalSec / data.WaveCount : 0;
        var n = data.StartCount + k * data.CountInterval;
        if (data.MaxAliveLimit >= 1 && spawn.AliveCount + n > data.MaxAliveLimit)
        {
            data.CachingCount = data.MaxAliveLimit;
            n -= data.MaxAliveLimit;
        }
        for (var i = 0; i < n; i++)
            SpawnLinearMonster(run.Creatures, ref spawn, ids, run.Cache, run.Global, run.Collision, run.PlayerPos, run.Commands);
    }

    void LinearGroup(in Run run, Entity point, ref SpawnMonsterProperties spawn, ReadOnlySpan<SpawnMonsterId> ids)
    {
        ref var data = ref spawn.GroupLinearData;
        if (spawn.CurrWaveId >= data.WaveCount)
        {
            Remove(run, point);
            return;
        }
        if (!Due(point, ref spawn, ids, run.DeltaTime, "LinearGroup 刷怪配置中没有MonsterId, id: {0}")) return;
        var global = run.Global;
        var k = spawn.CurrWaveId;
        spawn.CurrWaveId = k + 1;
        spawn.Timer = data.TimeInterval;
        var monsterId = Pick(global, ids);
        var centre = CreatureHelper.GetRandomShapePosition(run.Collision, data.Shape, run.PlayerPos, ref global.Random, data.Width, data.Height,
            data.RandomRange, global.PlayerBornPos, 0, 0);
        var hp = spawn.Hp + k * data.IntervalAddHp;
        var n = data.StartCount + k * data.IntervalAddCount;
        var placed = 0;
        for (var i = 0; i < n; i++)
        {
            var at = PhysicsHelper.GetGroundPos(RingPosition(centre, data.DistInterval, placed), run.Collision);
            var e = Create(run, monsterId, spawn, hp, at);
            if (e.IsNull) continue;
            placed++;
            if (data.OverDist > 0) AddTeleport(run, e, data.Shape, data.OverDist, data.Width, data.Height, data.RandomRange);
        }
    }

    /// <summary>
    /// One monster of a Linear point at a spot of its shape around <paramref name="position"/>; its HP grows by the
    /// point's HP step. The point counts the release either way, the monster as alive only when it was made.
    /// </summary>
    public static bool SpawnLinearMonster(ComponentLookup<CreatureProperties> creatureLookup, ref SpawnMonsterProperties spawn,
        ReadOnlySpan<SpawnMonsterId> ids, CacheAspect cache, GlobalAspect global, CollisionWorld world, Vector3 position, EntityCommandBuffer ecb)
    {
        ref var data = ref spawn.LinearData;
        // A cached release after the list was emptied has nothing to pick from.
        if (ids.IsEmpty) return false;
        var monsterId = Pick(global, ids);
        var hp = spawn.Hp + spawn.CurrHpWaveId * data.HpInterval;
        spawn.RefreshedCount++;
        if (spawn.RefreshedCount >= (spawn.CurrHpWaveId + 1) * data.HpWaveNeedCount) spawn.CurrHpWaveId++;
        var born = CreatureHelper.GetRandomShapePosition(world, data.Shape, position, ref global.Random, data.Width, data.Height, data.RandomRange,
            position, 0, 0);
        var e = CreateMonster(cache, global, creatureLookup, monsterId, spawn, hp, born, ecb);
        if (e.IsNull) return false;
        spawn.AliveCount++;
        if (data.OverDist > 0)
            ecb.Add(e, new MonsterTeleportData
            {
                Shape = data.Shape, OverDist = data.OverDist, Width = data.Width, Height = data.Height, RandomRange = data.RandomRange,
            });
        return true;
    }

    /// <summary>The born spot of a RandomPoint release: the shape around the player, the player also its own reference.</summary>
    public static Vector3 GetBornPos(CollisionWorld world, ref RandomSeeds random, Vector3 playerPos, ESpawnShape shape, float width, float height,
        float randomRange, int bossIdx, int bossCount) =>
        CreatureHelper.GetRandomShapePosition(world, shape, playerPos, ref random, width, height, randomRange, playerPos, bossIdx, bossCount);

    /// <summary>
    /// The <paramref name="index"/>-th spot of a group around its centre: the centre, then rings r = 1, 2, ... at
    /// distance d x r, each from 0 to 360 degrees in steps of 60 / r (so each ring repeats its first spot at its end).
    /// Angle 0 points along +Z, 90 along +X.
    /// </summary>
    public static Vector3 RingPosition(Vector3 centre, float d, int index)
    {
        if (index <= 0) return centre;
        var i = index - 1;
        var r = 1;
        while (i >= 6 * r + 1)
        {
            i -= 6 * r + 1;
            r++;
        }
        var angle = 60f / r * i * (MathF.PI / 180f);
        return new Vector3(centre.X + d * r * MathF.Sin(angle), centre.Y, centre.Z + d * r * MathF.Cos(angle));
    }

    static int Pick(GlobalAspect global, ReadOnlySpan<SpawnMonsterId> ids) => ids[global.Random.NextInt(ids.Length)].Value;

    static Entity Create(in Run run, int monsterId, in SpawnMonsterProperties spawn, float hp, Vector3 born) =>
        CreateMonster(run.Cache, run.Global, run.Creatures, monsterId, spawn, hp, born, run.Commands);

    /// <summary>The monster factory with the point's factors: its HP and attack times the battle's, its speed as it is (0: 1).</summary>
    static Entity CreateMonster(CacheAspect cache, GlobalAspect global, ComponentLookup<CreatureProperties> creatures, int monsterId,
        in SpawnMonsterProperties spawn, float hp, Vector3 born, EntityCommandBuffer ecb)
    {
        var props = global.MonsterProps;
        var source = new MonsterProps { Hp = hp * props.Hp, Atk = spawn.Atk * props.Atk, Speed = spawn.Speed > 0 ? spawn.Speed : 1 };
        var e = FactoryHelper.CreateMonster(cache, global, creatures, monsterId, spawn, spawn.MonsterType, Entity.Null, source, spawn.Team, born,
            ecb, false);
        if (e.IsNull) Log.Error(string.Format(CultureInfo.InvariantCulture, SpawnFailed, spawn.Id));
        return e;
    }

    static void AddTeleport(in Run run, Entity e, ESpawnShape shape, float overDist, float width, float height, float randomRange) =>
        run.Commands.Add(e, new MonsterTeleportData { Shape = shape, OverDist = overDist, Width = width, Height = height, RandomRange = randomRange });

    static void Remove(in Run run, Entity point) => run.Commands.AppendToBuffer(run.Global.Entity, new EntityDestroyBuffer { Value = point });

    /// <summary>
    /// Counts the point's timer down; false while it runs, and while there is nothing to pick from (reported once,
    /// tried again every frame). A step fires in the first update that finds the timer at 0 or below.
    /// </summary>
    bool Due(Entity point, ref SpawnMonsterProperties spawn, ReadOnlySpan<SpawnMonsterId> ids, float dt, string emptyMessage)
    {
        if (spawn.Timer > 0)
        {
            spawn.Timer -= dt;
            return false;
        }
        if (!ids.IsEmpty) return true;
        ReportOnce(point, emptyMessage, spawn.Id);
        return false;
    }

    // Once per point on purpose, where the bare rule would log the same error every update.
    void ReportOnce(Entity point, string format, int value)
    {
        if (_reported.Add(point)) Log.Error(string.Format(CultureInfo.InvariantCulture, format, value));
    }
}
