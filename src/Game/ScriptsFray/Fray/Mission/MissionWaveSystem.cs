// Counts the running wave's time, gives the monsters the end-time skill once the time is up, and ends the wave when
// its spawn points hold no live monster (in Move also after 10 s without a hit); before its time is up the last wave
// also waits for the points still to release. The next wave waits for the script UI's TsWaveStart. Main thread;
// structural changes are played back when the update returns.
using Fray.Engine;
using Fray.Engine.Ecs;
using Fray.Spawn;

namespace Fray;

// After the skill factory, so the end-time skills it requests are served in the next frame like every request;
// before the monster factory, so the clearing delay of a wave end starts counting in the frame of the wave end.
[UpdateInGroup(typeof(MissionSystemGroup)), UpdateAfter(typeof(FactorySkillSystem)), UpdateBefore(typeof(FactoryMonsterSystem))]
public sealed class MissionWaveSystem() : BattleSystem(BattleNeeds.Factory)
{
    /// <summary>Seconds without a hit on any creature after which a Move wave whose time is up ends.</summary>
    public const float NoHitWaveEnd = 10f;

    EntityQuery _spawnPoints = null!;
    EntityQuery _monsters = null!;
    EntityQuery _dropItems = null!;

    protected override void CreateQueries()
    {
        RequireForUpdate<MissionWaveInited>();
        _spawnPoints = World.Query().With<SpawnMonsterProperties>();
        _monsters = World.Query().With<MonsterProperties>().With<CreatureProperties>().With<LocalToWorld>();
        _dropItems = World.Query().With<DropItemProperties>().With<DropItemIdleTag>().Without<DropItemFlyTag>();
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        var mission = frame.Mission;
        ref var data = ref mission.Data;
        var dt = frame.DeltaTime;
        data.WaveCurTime += dt;
        // The last wave is checked from its first frame; the others only once their time is up.
        if (data.WaveId != data.WaveTotal && data.WaveCurTime < data.WaveTotalTime) return;
        if (data.WaveCurTime >= data.WaveTotalTime && !data.WaveTimerOverFlag) TimeOver(mission, ref data);
        var alive = AliveCount(out var releasing);
        // Only the last wave gets here before its time is up. Its points release over time (a trickle, a boss due
        // later), so ending at the first moment with nobody alive would drop the rest of the wave unseen; once the
        // time is up the live monsters alone decide, as for every wave, so it cannot be held open for ever.
        if (data.WaveCurTime < data.WaveTotalTime) alive += releasing;
        bool ended;
        if (mission.PlayMode == EPlayMode.Move)
        {
            data.LastHitTimer += dt;
            ended = alive < 1 || data.LastHitTimer >= NoHitWaveEnd;
        }
        else ended = alive < 1;
        if (ended) EndWave(mission, ref data, frame.LocalPlayer);
    }

    /// <summary>Live monsters over all spawn points, and how many points have not released everything yet.</summary>
    int AliveCount(out int releasing)
    {
        var sum = 0;
        releasing = 0;
        foreach (var point in _spawnPoints)
        {
            ref readonly var spawn = ref World.GetRef<SpawnMonsterProperties>(point);
            sum += spawn.AliveCount;
            if (!spawn.RefreshFinished) releasing++;
        }
        return sum;
    }

    /// <summary>Once per wave: the hit clock restarts and every monster-team monster gets the end-time skill.</summary>
    void TimeOver(GlobalAspect mission, ref MissionData data)
    {
        data.WaveTimerOverFlag = true;
        data.LastHitTimer = 0;
        var skill = mission.ModeData.EndTimeSkill;
        if (skill <= 0) return;
        foreach (var monster in _monsters)
        {
            if (World.Get<CreatureProperties>(monster).Team != ETeamId.Monster) continue;
            SkillHelper.AddSkill(mission.Entity, monster, skill, World.Get<LocalToWorld>(monster).Position, Commands);
        }
    }

    void EndWave(GlobalAspect mission, ref MissionData data, Entity player)
    {
        data.LastHitTimer = 0;
        Commands.Add(mission.Entity, new ClearMonsterTag { ContainBoss = true, BanDrop = true, Delay = 1f, Timer = 0 });
        if (World.TryGetBuffer<LandminePos>(player, out var landmines)) landmines.Clear();
        KillWaveSummons(player);
        // In Move the items lie on the endless ground until the player walks over them.
        if (mission.PlayMode != EPlayMode.Move)
        {
            foreach (var item in _dropItems)
            {
                Commands.SetEnabled<DropItemIdleTag>(item, false);
                Commands.Add(item, new DropItemFlyTag { Speed = 10f, TimeSpent = 0 });
            }
        }
        RevertWaveAttrs(player, data.WaveId);
        Commands.AppendToBuffer(player, new UIUpdateBuffer { Type = UIEventToTS.WaveEnd, Param1 = data.WaveId });
        SkillHelper.DoSkillTrigger(player, World.GetBufferLookup<SkillEntities>(true), World.GetComponentLookup<SkillTag>(true),
            new SkillTriggerData(ESkillTrigger.OnWaveEnd) { IntValue1 = data.WaveId }, Commands);
        data.InWave = false;
        Commands.Remove<MissionWaveInited>(mission.Entity);
    }

    /// <summary>Summons marked to go with the wave die quietly; characters among them stay.</summary>
    void KillWaveSummons(Entity player)
    {
        if (!World.TryGetBuffer<SummonEntities>(player, out var summons)) return;
        for (var i = 0; i < summons.Length; i++)
        {
            var summon = summons[i];
            if (!summon.DestroyOnWaveEnd || !World.TryGet<CreatureProperties>(summon.Value, out var creature)) continue;
            if (creature.Type == ECreatureType.Character) continue;
            Commands.Add(summon.Value, new EnterDieTag { BanDrop = true, BanTrigger = true, DieType = EMonsterDieType.Disable });
        }
    }

    /// <summary>Takes back this wave's attribute changes through the player's request queue.</summary>
    void RevertWaveAttrs(Entity player, int waveId)
    {
        if (!World.TryGetBuffer<PlayerWaveAttr>(player, out var attrs)) return;
        var any = false;
        for (var i = 0; i < attrs.Length; i++)
        {
            if (attrs[i].WaveId != waveId) continue;
            Commands.AppendToBuffer(player, new CreatureStatusProcessBuffer
            {
                Type = ECreatureDataProcess.AddAttr, IntValue1 = (int)attrs[i].AttrId, FloatValue1 = -attrs[i].Value,
            });
            any = true;
        }
        if (any) Commands.SetEnabled<CreatureStatusProcessBuffer>(player, true);
    }
}
