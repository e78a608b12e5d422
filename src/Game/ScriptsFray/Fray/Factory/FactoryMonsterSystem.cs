// Serves the mission entity's monster requests at the start of a frame: the delayed wave-end clearing, monsters
// requested outside the spawn points, summons and HP bars. The local player's landmines and turrets take numbered
// slots of fixed tables around the player (one summon per slot, freed when the summoning skill is deleted); in Move
// they are dropped near the walking player instead and re-placed when it walks away. Requests are served while
// paused; only the clearing delay follows frame time.
using System.Globalization;
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;
using Fray.Spawn;

namespace Fray;

[UpdateInGroup(typeof(MissionSystemGroup))]
public sealed class FactoryMonsterSystem() : BattleSystem(BattleNeeds.Factory | BattleNeeds.Physics)
{
    /// <summary>Radius of the random placement around the walking player; re-placement starts at three times it.</summary>
    public const float MoveModeRadius = 5f;

    /// <summary>How long a monster requested outside the spawn points cannot be hurt.</summary>
    public const float BornHurtBan = 0.1f;

    // Slot i of a kind is entry i: (x across, z along the battle's forward axis) from the local player.
    public static readonly Vector2[] LandmineSlots =
    [
        new(0, 3), new(-2, 3), new(2, 3), new(-4, 3), new(4, 3), new(-1, 5), new(1, 5), new(-3, 5), new(3, 5), new(-5, 5), new(5, 5),
        new(0, 7), new(-2, 7), new(2, 7), new(-4, 7), new(4, 7), new(-1, 9), new(1, 9), new(-3, 9), new(3, 9), new(-5, 9), new(5, 9),
    ];

    public static readonly Vector2[] TurretSlots =
    [
        new(0, 1), new(-1.5f, 1), new(1.5f, 1), new(-3, 1), new(3, 1),
        new(-1, 3), new(1, 3), new(-3, 3), new(3, 3),
        new(0, 5), new(-2, 5), new(2, 5), new(-4, 5), new(4, 5),
        new(-1, 7), new(1, 7), new(-3, 7), new(3, 7), new(-5, 7), new(5, 7),
        new(0, 9), new(-2, 9), new(2, 9), new(-4, 9), new(4, 9),
    ];

    /// <summary>Behind the player.</summary>
    public static readonly Vector2[] RepairTurretSlots = [new(0, -3), new(1.5f, -3), new(-1.5f, -3), new(2.5f, -3), new(-2.5f, -3)];

    public static readonly Vector2[] FarTurretSlots =
    [
        new(0, 10), new(4, 10), new(-4, 10), new(0, 13), new(4, 13), new(-4, 13), new(0, 16), new(4, 16), new(-4, 16),
        new(0, 19), new(4, 19), new(-4, 19), new(0, 7), new(4, 7), new(-4, 7),
    ];

    EntityQuery _monsters = null!;
    readonly List<Entity> _scratch = [];

    protected override void CreateQueries() => _monsters = World.Query().With<CreatureProperties>().With<MonsterProperties>();

    /// <summary>The wave set-up's point for a monster of the Move mode: two draws around the player, then the ground off obstacles.</summary>
    public static Vector3 GetMoveModePos(CollisionWorld world, Vector3 playerPos, ref RandomSeeds random, out float teleportRadius)
    {
        teleportRadius = MoveModeRadius;
        return CreatureHelper.RandomRangePosition(world, ref random, playerPos, MoveModeRadius, playerPos);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        // Monsters stand on the ground: without a collision world (the Physics need) the requests wait.
        var collision = frame.Collision;
        var cache = frame.Cache;
        var global = frame.Mission;
        var localPlayer = frame.LocalPlayer;
        var creatures = World.GetComponentLookup<CreatureProperties>(true);

        Clear(global, frame.DeltaTime);
        CreateRequestedMonsters(cache, global, collision, creatures);
        CreateSummons(cache, global, collision, creatures, localPlayer);
        CreateProgressBars(cache, global);
    }

    void Clear(GlobalAspect global, float deltaTime)
    {
        if (!World.Has<ClearMonsterTag>(global.Entity)) return;
        ref var clear = ref World.GetRef<ClearMonsterTag>(global.Entity);
        if (clear.Timer < clear.Delay)
        {
            clear.Timer += deltaTime;
            return;
        }
        var containBoss = clear.ContainBoss;
        var banDrop = clear.BanDrop;
        Commands.Remove<ClearMonsterTag>(global.Entity);
        _scratch.Clear();
        _monsters.GetEntities(_scratch);
        foreach (var monster in _scratch)
        {
            var c = World.Get<CreatureProperties>(monster);
            if (c.Type == ECreatureType.Box || c.Team != ETeamId.Monster) continue;
            if (c.Type == ECreatureType.Boss && !containBoss) continue;
            Commands.Set(monster, new EnterDieTag { FromHatch = false, BanDrop = banDrop, BanTrigger = true });
            Commands.SetEnabled<EnterDieTag>(monster, true);
        }
        _scratch.Clear();
    }

    void CreateRequestedMonsters(CacheAspect cache, GlobalAspect global, CollisionWorld collision, ComponentLookup<CreatureProperties> creatures)
    {
        var requests = global.MonsterCreateBuffer;
        for (var i = requests.Length - 1; i >= 0; i--)
        {
            var request = requests[i];
            requests.RemoveAt(i);
            if (!cache.GetMonsterConfig(request.MonsterId, out var row))
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "create monster error, no id:{0}", request.MonsterId));
                continue;
            }
            MonsterProps source;
            if (request.UseMissionHp)
            {
                var props = global.MonsterProps;
                source = new MonsterProps { Hp = props.Hp * global.WaveHp, Atk = props.Atk * global.WaveAtk, Speed = props.Speed * global.WaveSpeed };
            }
            else source = new MonsterProps { Hp = request.SourceHp, Atk = request.SourceAtk, Speed = 1 };
            var pos = request.AirPos ? request.BornPos : PhysicsHelper.GetGroundPosAvoidObstacle(request.BornPos, collision, global.PlayerBornPos);
            var type = row.Tag switch
            {
                EMonsterTag.AirBox => ECreatureType.AirBox,
                EMonsterTag.AirBoxSurvivor => ECreatureType.AirBoxSurvivor,
                _ => ECreatureType.Small,
            };
            var e = FactoryHelper.CreateMonster(cache, global, creatures, request.MonsterId, default(SpawnMonsterProperties), type, Entity.Null, source,
                ETeamId.Monster, pos, Commands, true);
            if (e.IsNull) continue;
            Commands.Set(e, new DisableHurtTag { Timer = 0, ContTime = BornHurtBan });
            Commands.SetEnabled<DisableHurtTag>(e, true);
        }
    }

    void CreateSummons(CacheAspect cache, GlobalAspect global, CollisionWorld collision, ComponentLookup<CreatureProperties> creatures, Entity localPlayer)
    {
        var requests = global.SummonCreateBuffer;
        if (requests.Length == 0) return;
        var attr = AttrLookups.From(World, cache.Cache);
        var skillEntities = World.GetBufferLookup<SkillEntities>(true);
        var skillTags = World.GetComponentLookup<SkillTag>(true);
        var playerPos = World.TryGet<LocalToWorld>(localPlayer, out var l2w) ? l2w.Position
            : World.TryGet<LocalTransform>(localPlayer, out var lt) ? lt.Position : Vector3.Zero;
        var move = global.PlayMode == EPlayMode.Move;
        for (var i = requests.Length - 1; i >= 0; i--)
        {
            var request = requests[i];
            requests.RemoveAt(i);
            if (!creatures.TryGet(request.Parent, out var parent)) continue;

            var maxHp = AttrHelper.CalcMaxHp(request.Parent, attr);
            var hp = request.HpPercent > 0 ? request.HpPercent * maxHp : maxHp;
            var fromPlayer = parent.Type == ECreatureType.LocalPlayer;
            var placement = Place(global, collision, request, fromPlayer, move, playerPos, localPlayer);

            var e = FactoryHelper.CreateMonster(cache, global, creatures, request.MonsterId, default(SpawnMonsterProperties), request.CreatureType,
                request.Parent, new MonsterProps { Hp = hp, Atk = parent.Atk, Speed = 1 }, parent.Team, placement.Pos, Commands, true);
            // A summon that was not created takes no slot and is not reported: the slot stays free for the next one.
            if (e.IsNull) continue;

            if (placement.SlotType != 0)
            {
                TakeSlot(localPlayer, placement.SlotType, placement.Slot);
                Commands.Add(e, new MonsterTurretSlot { Type = placement.SlotType, Slot = placement.Slot });
            }
            if (fromPlayer)
                Commands.AppendToBuffer(request.Parent, new UIUpdateBuffer { Type = UIEventToTS.OnSummon, Param1 = (float)request.CreatureType });
            Commands.AppendToBuffer(request.Parent, new SummonEntities { Value = e, DestroyOnWaveEnd = request.DestroyOnWaveEnd });
            SkillHelper.DoSkillTrigger(request.Parent, skillEntities, skillTags,
                new SkillTriggerData(ESkillTrigger.OnSummonMonster) { Entity = e, IntValue1 = request.MonsterId, IntValue2 = (int)request.CreatureType },
                Commands);
            if (placement.TeleportRadius > 0)
                Commands.Add(e, new MonsterTeleportData
                {
                    Shape = ESpawnShape.Range, OverDist = 3 * placement.TeleportRadius, RandomRange = placement.TeleportRadius, CheckMaster = true,
                });
        }
    }

    readonly record struct Placement(Vector3 Pos, float TeleportRadius, ESkillAction SlotType, int Slot);

    /// <summary>
    /// Where a summon goes, by the first flag that applies; the slot kinds apply only to the local player's summons.
    /// The slot is chosen (or the fallback drawn) here but only taken once the summon exists.
    /// </summary>
    Placement Place(GlobalAspect global, CollisionWorld collision, in SummonMonsterCreateBuffer request, bool fromPlayer, bool move,
        Vector3 p, Entity localPlayer)
    {
        ref var random = ref global.Random;
        var bornPos = global.PlayerBornPos;
        if (fromPlayer && (request.IsLandmine || request.IsTurret))
        {
            Placement placed;
            if (move) placed = new Placement(CreatureHelper.RandomRangePosition(collision, ref random, p, MoveModeRadius, p), MoveModeRadius, 0, 0);
            else if (request.IsLandmine)
                placed = InSlot<LandminePos>(localPlayer, LandmineSlots, ESkillAction.SummonLandmine, static e => e.Slot, p, ref random, 3, 2, 8);
            else placed = InSlot<TurretPos>(localPlayer, TurretSlots, ESkillAction.SummonTurret, static e => e.Slot, p, ref random, 3, 2, 8);
            return placed with { Pos = PhysicsHelper.GetGroundPosAvoidObstacle(placed.Pos, collision, bornPos) };
        }
        if (fromPlayer && request.IsRepairTurret)
        {
            if (move) return new Placement(CreatureHelper.RandomRangePosition(collision, ref random, p, MoveModeRadius, p), MoveModeRadius, 0, 0);
            var slot = FreeSlot<TurretRepairPos>(localPlayer, RepairTurretSlots.Length, static e => e.Slot);
            Vector3 offset;
            if (slot >= 0) offset = new Vector3(RepairTurretSlots[slot].X, 0, RepairTurretSlots[slot].Y);
            else
            {
                // Around repair slot 2 when all are taken.
                var u1 = random.NextFloat();
                var u2 = random.NextFloat();
                offset = new Vector3(RepairTurretSlots[2].X + u1 * 2 - 1, 0, RepairTurretSlots[2].Y + u2 * 2 - 1);
            }
            return new Placement(PhysicsHelper.GetGroundPos(p + offset, collision), 0,
                slot >= 0 ? ESkillAction.SummonRepairTurret : 0, Math.Max(slot, 0));
        }
        if (fromPlayer && request.IsFarTurret)
        {
            var placed = move
                ? new Placement(CreatureHelper.RandomRangePosition(collision, ref random, p, MoveModeRadius, p), MoveModeRadius, 0, 0)
                : InSlot<TurretFarPos>(localPlayer, FarTurretSlots, ESkillAction.SummonFarTurret, static e => e.Slot, p, ref random, 3, 8, 7);
            return placed with { Pos = PhysicsHelper.GetGroundPos(placed.Pos, collision) };
        }
        if (request.AirPos) return new Placement(request.BornPos, 0, 0, 0);
        return new Placement(PhysicsHelper.GetGroundPosAvoidObstacle(request.BornPos, collision, bornPos), 0, 0, 0);
    }

    /// <summary>The lowest free slot of the table, else a point drawn ahead: x in [-halfWidth, halfWidth), z in [zStart, zStart + depth).</summary>
    Placement InSlot<T>(Entity localPlayer, Vector2[] table, ESkillAction type, Func<T, int> slotOf, Vector3 p, ref RandomSeeds random,
        float halfWidth, float zStart, float depth) where T : unmanaged, IBufferElement
    {
        var slot = FreeSlot(localPlayer, table.Length, slotOf);
        if (slot >= 0) return new Placement(p + new Vector3(table[slot].X, 0, table[slot].Y), 0, type, slot);
        var u1 = random.NextFloat();
        var u2 = random.NextFloat();
        return new Placement(p + new Vector3(u1 * 2 * halfWidth - halfWidth, 0, u2 * depth + zStart), 0, 0, 0);
    }

    /// <summary>The lowest slot index not in the player's list of that kind, or -1 when all are taken.</summary>
    int FreeSlot<T>(Entity localPlayer, int count, Func<T, int> slotOf) where T : unmanaged, IBufferElement
    {
        if (!World.TryGetBuffer<T>(localPlayer, out var list)) return 0;
        var taken = list.AsSpan();
        for (var slot = 0; slot < count; slot++)
        {
            var used = false;
            foreach (ref var entry in taken)
                if (slotOf(entry) == slot) { used = true; break; }
            if (!used) return slot;
        }
        return -1;
    }

    /// <summary>Marked at once, not through the command buffer, so two summons of one update never share a slot.</summary>
    void TakeSlot(Entity localPlayer, ESkillAction type, int slot)
    {
        switch (type)
        {
            case ESkillAction.SummonLandmine: Append(localPlayer, new LandminePos { Slot = slot }); break;
            case ESkillAction.SummonTurret: Append(localPlayer, new TurretPos { Slot = slot }); break;
            case ESkillAction.SummonRepairTurret: Append(localPlayer, new TurretRepairPos { Slot = slot }); break;
            case ESkillAction.SummonFarTurret: Append(localPlayer, new TurretFarPos { Slot = slot }); break;
        }
    }

    void Append<T>(Entity localPlayer, in T entry) where T : unmanaged, IBufferElement
    {
        if (World.TryGetBuffer<T>(localPlayer, out var list)) list.Add(entry);
    }

    void CreateProgressBars(CacheAspect cache, GlobalAspect global)
    {
        var requests = global.ProgressBarCreateBuffer;
        if (requests.Length == 0) return;
        var transforms = World.GetComponentLookup<LocalTransform>(true);
        var dead = World.GetComponentLookup<StatusDead>(true);
        for (var i = requests.Length - 1; i >= 0; i--)
        {
            FactoryHelper.CreateProgressBar(cache, global, requests[i], Commands, transforms, dead);
            requests.RemoveAt(i);
        }
    }
}
