// Sets up the wave the battle asks for (SpawnWaveInitTag): the wave's clock and factors, its spawn points, the
// wave-start event, the attributes the player earned for it and OnWaveStart, then marks the wave running. Runs
// before the spawner, so points due at second 0 release in the frame they are made and the wave clock of the next
// frame never finds a fresh last wave without a living monster. Main thread; one playback at the end.
using System.Globalization;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray;

[UpdateInGroup(typeof(MonsterSpawnSystemGroup)), UpdateBefore(typeof(SpawnMonsterSystem))]
public sealed partial class SpawnWaveInitSystem() : BattleSystem(BattleNeeds.Factory | BattleNeeds.Physics)
{
    EntityQuery _requests = null!;
    EntityQuery _creatures = null!;

    // The mission and wave whose missing table was reported: the set-up is retried every frame, the message is not.
    Entity _reportedMission;
    int _reportedWave;

    protected override void CreateQueries()
    {
        _requests = World.Query().With<SpawnWaveInitTag>();
        RequireForUpdate(World.Query().With<SpawnWaveInitTag>().With<MissionInitialized>());
        _creatures = World.Query().With<CreatureProperties>().With<LocalTransform>();
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (_requests.Count() != 1) return;
        var collision = frame.Collision;
        var global = frame.Mission;
        if (!World.Has<SpawnWaveInitTag>(global.Entity)) return;
        // The last wave's leftovers are cleared a moment after its end; a wave set up before that would lose its first
        // monsters to the clearing, and a last wave would end at once with no monster alive. This wait is an addition.
        if (World.Has<ClearMonsterTag>(global.Entity)) return;
        var table = GetWaveSpawnTable(global.Data);
        var row = table?.GetSection(global.WaveId);
        var useTimer = global.Data.UseTimer;
        // A missing mode or challenge row, table or wave row: nothing is recorded, so the tag stays and it is tried again.
        if (table is null || (!useTimer && row is null))
        {
            ReportMissingTable(global, table is null);
            return;
        }
        _reportedMission = Entity.Null;

        Commands.Remove<SpawnWaveInitTag>(global.Entity);
        var idSeq = global.WaveId * 100;
        var player = frame.LocalPlayer;
        var lookups = AttrLookups.From(World, frame.Cache.Cache);
        float material;
        int total;
        var pools = MonsterPools.Of(World.GetBuffer<MissionMonsterPool>(global.Entity).AsSpan());
        if (useTimer) SetUpTimer(global, table, pools, ref idSeq, out material, out total);
        else SetUpWave(global, row!, pools, ref idSeq, player, lookups, out material, out total);
        StartWave(global, player, material, total);
        if (global.PlayMode == EPlayMode.Move) PlaceTurrets(global, collision, player);
        Commands.Add<MissionWaveInited>(global.Entity);
    }

    /// <summary>The wave table the battle kind names (the mission row's for Normal); null when a row or the table is missing.</summary>
    public static TableT<WaveSpawnDeploy>? GetWaveSpawnTable(in MissionData data)
    {
        var mission = MissionDeploy.GetDeploy(data.MissionId);
        if (mission is null && MissionSetup.WaveTableMode(data.FightMode) == EFightMode.Normal) return null;
        // Only the Normal kind reads the mission row; the others name their table through their own rows.
        return MissionSetup.GetWaveTable(mission ?? new MissionDeploy(), data.FightMode, data.DifficultId, out _);
    }

    // Once per wave on purpose, where the bare rule would log the same error every update it is tried again.
    void ReportMissingTable(GlobalAspect global, bool noTable)
    {
        if (_reportedMission == global.Entity && _reportedWave == global.WaveId) return;
        _reportedMission = global.Entity;
        _reportedWave = global.WaveId;
        var mode = global.FightMode.ToString();
        Log.Error(noTable
            ? string.Format(CultureInfo.InvariantCulture, "Spawn Wave Init Error, spawnTab is null:{0}", mode)
            : string.Format(CultureInfo.InvariantCulture, "Spawn Wave Init Error, spawnTab has no wave {0}:{1}", global.WaveId, mode));
    }

    /// <summary>One wave of the table: its groups scaled by the enemy count, then its bosses and elites as often as the buffs say.</summary>
    void SetUpWave(GlobalAspect global, WaveSpawnDeploy row, MonsterPools pools, ref int idSeq, Entity player, in AttrLookups lookups,
        out float material, out int total)
    {
        ref var data = ref global.Data;
        data.WaveCurTime = 0;
        data.WaveTimerOverFlag = false;
        data.WaveTotalTime = row.WaveTime;
        data.WaveAtk = row.Atk;
        data.WaveHp = row.Hp;
        data.WaveSpeed = row.Speed;

        var enemy = AttrHelper.CalcEnemyCount(player, lookups);
        var countBuff = BuffHelper.GetBuffAddFactor(player, lookups.Buffs, BuffType.MissionBuff_MonsterCount);
        var factor = (enemy + countBuff) * global.Difficult.MonsterCountFactor;
        total = 0;
        for (var group = 1; group <= 3; group++)
        {
            var (ids, count) = row.Group(group);
            var n = MathHelper.FloatToInt(BuffHelper.CalcFactor(count, factor));
            if (n <= 0 || ids.Length == 0) continue;
            CreateNormalMonster(global, 0, CalcSpawnTotalSec(global, row.WaveTime, End(row, group)), n, GetMonsterId(ids, EMonsterClass.Small, pools),
                row.Atk, row.Hp, row.Speed, Commands, ref idSeq, 0);
            total += n;
        }
        var repeats = MathHelper.FloatToInt(BuffHelper.GetBuffAddFactor(player, lookups.Buffs, BuffType.MissionBuff_BossCount) + 1);
        for (var i = 0; i < repeats; i++) total += CreateBossesAndElites(global, row, pools, 0, Commands, ref idSeq);
        // The count buff and the difficulty do not scale the material.
        material = BuffHelper.CalcFactor(row.Material, enemy);
    }

    /// <summary>The whole table as one long wave: rows one after another, counts and ids as written.</summary>
    void SetUpTimer(GlobalAspect global, TableT<WaveSpawnDeploy> table, MonsterPools pools, ref int idSeq, out float material, out int total)
    {
        ref var data = ref global.Data;
        data.WaveCurTime = 0;
        data.WaveTimerOverFlag = false;
        data.WaveTotalTime = data.TimerTotalSec;
        var start = 0f;
        total = 0;
        material = 0;
        foreach (var row in table)
        {
            total += row.Count1 + row.Count2 + row.Count3;
            material += row.Material;
            for (var group = 1; group <= 3; group++)
            {
                var (ids, count) = row.Group(group);
                if (count < 1 || ids.Length == 0) continue;
                // A group that spawns counts twice in the material share, as the timed table has always counted it.
                total += count;
                CreateNormalMonster(global, start, row.WaveTime, count, ids, row.Atk, row.Hp, row.Speed, Commands, ref idSeq, row.Scale);
            }
            total += CreateBossesAndElites(global, row, pools, start, Commands, ref idSeq);
            start += row.WaveTime;
        }
    }

    static float End(WaveSpawnDeploy row, int group) => group switch
    {
        1 => row.End1,
        2 => row.End2,
        _ => row.End3,
    };

    /// <summary>The row's bosses, then its elites, each with its notice; several share the HP. Returns how many.</summary>
    public static int CreateBossesAndElites(GlobalAspect global, WaveSpawnDeploy row, MonsterPools pools, float startSec, EntityCommandBuffer ecb,
        ref int idSeq)
    {
        var bosses = GetMonsterId(row.BossId, EMonsterClass.Boss, pools) ?? [];
        var bossCount = row.BossId?.Length ?? 0;
        var split = bosses.Length == 1 ? 1f : 1f / ((bosses.Length - 1) * 0.5f + 1);
        for (var j = 0; j < bosses.Length; j++)
            CreateBossMonster(global, startSec + row.BossDelay, 1, [bosses[j]], false, bossCount, j, row.Atk, row.Hp * split, ecb, ref idSeq);
        var total = bosses.Length;
        if (row.EliteId is not { Length: > 0 }) return total;
        var elites = GetMonsterId(row.EliteId, EMonsterClass.Elite, pools);
        split = elites.Length == 1 ? 1f : 1f / ((elites.Length - 1) * 0.25f + 1);
        for (var j = 0; j < elites.Length; j++)
            CreateBossMonster(global, startSec + row.EliteDelay, 1, [elites[j]], true, row.EliteId.Length, j, row.Atk, row.Hp * split, ecb, ref idSeq);
        return total + elites.Length;
    }

    /// <summary>The wave's material share per monster; none when no monster is counted.</summary>
    public static float MaterialPerMonster(float material, int total) => total > 0 ? material / total : 0;

    void StartWave(GlobalAspect global, Entity player, float material, int total)
    {
        ref var data = ref global.Data;
        global.WavePerGold = data.PerMonsterGold;
        global.WavePerGoldProb = data.PerMonsterGoldProb;
        global.WavePerMaterial = MaterialPerMonster(material, total);
        global.NoDropMaterialCount = 0;
        global.InWave = true;
        var waveId = global.WaveId;
        Commands.AppendToBuffer(player, new UIUpdateBuffer { Type = UIEventToTS.WaveStart, Param1 = waveId, Param2 = global.WaveTotalTime });
        GiveWaveAttrs(player, waveId);
        if (!data.IsReconnect)
            SkillHelper.DoSkillTrigger(player, World.GetBufferLookup<SkillEntities>(true), World.GetComponentLookup<SkillTag>(true),
                new SkillTriggerData(ESkillTrigger.OnWaveStart), Commands);
        data.IsReconnect = false;
    }

    /// <summary>What the player earned for this wave goes through its request queue; the wave end takes it back.</summary>
    void GiveWaveAttrs(Entity player, int waveId)
    {
        if (!World.TryGetBuffer<PlayerWaveAttr>(player, out var attrs)) return;
        var any = false;
        for (var i = 0; i < attrs.Length; i++)
        {
            if (attrs[i].WaveId != waveId) continue;
            Commands.AppendToBuffer(player, new CreatureStatusProcessBuffer
            {
                Type = ECreatureDataProcess.AddAttr, IntValue1 = (int)attrs[i].AttrId, FloatValue1 = attrs[i].Value,
            });
            any = true;
        }
        if (any) Commands.SetEnabled<CreatureStatusProcessBuffer>(player, true);
    }

    /// <summary>In Move the player walked on: its turrets come back around it, one draw pair each in query order.</summary>
    void PlaceTurrets(GlobalAspect global, CollisionWorld collision, Entity player)
    {
        if (!World.TryGet<LocalTransform>(player, out var at)) return;
        foreach (var e in _creatures)
        {
            if (World.Get<CreatureProperties>(e).Type != ECreatureType.Turret) continue;
            World.GetRef<LocalTransform>(e).Position = FactoryMonsterSystem.GetMoveModePos(collision, at.Position, ref global.Random, out _);
        }
    }
}
