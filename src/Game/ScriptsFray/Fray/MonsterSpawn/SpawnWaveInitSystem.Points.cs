// The spawn points a wave is made of: copies of the Empty template with one SpawnMonsterProperties and the point's
// monster ids. Every point but a notice takes the next id of the wave's sequence (wave x 100 + 1, + 2, ...), which
// its monsters carry back in their death events. Static: the caller's command buffer records everything.
using Fray.Engine.Ecs;
using Fray.Spawn;

namespace Fray;

public sealed partial class SpawnWaveInitSystem
{
    /// <summary>Boss and elite notices come this many seconds before the boss.</summary>
    public const float BossNoticeLead = 5f;

    /// <summary>
    /// A new point entity with its ids; the record it returns has the next id of the sequence, Team Monster and the
    /// given values, everything else 0. The caller completes the record and adds it.
    /// </summary>
    public static SpawnMonsterProperties CreateSpawnPoint(GlobalAspect global, ECreatureType monsterType, ESpawnMode mode, EntityCommandBuffer ecb,
        ref int idSeq, float sec, ReadOnlySpan<int> monsterIds, float hp, float atk, float speed, float scale, out Entity spawnEntity)
    {
        spawnEntity = ecb.Instantiate(global.Templates.Empty);
        ecb.AddBuffer<SpawnMonsterId>(spawnEntity);
        foreach (var id in monsterIds) ecb.AppendToBuffer(spawnEntity, new SpawnMonsterId { Value = id });
        idSeq++;
        return new SpawnMonsterProperties
        {
            Id = idSeq, Hp = hp, Atk = atk, Speed = speed, Team = ETeamId.Monster, Mode = mode, StartTime = sec, MonsterType = monsterType,
            ScaleFac = scale,
        };
    }

    /// <summary>One Linear point releasing <paramref name="count"/> monsters one at a time, spread over totalSec from startSec.</summary>
    public static void CreateNormalMonster(GlobalAspect global, float startSec, float totalSec, int count, int[] monsterIds, float atk, float hp,
        float speed, EntityCommandBuffer ecb, ref int idSeq, float scaleFac)
    {
        // A group of one elite or boss id is released as a boss.
        var type = monsterIds.Length == 1 && MonsterDeploy.GetMonsterClassById(monsterIds[0]) != EMonsterClass.Small
            ? ECreatureType.Boss
            : ECreatureType.Small;
        var spawn = CreateSpawnPoint(global, type, ESpawnMode.Linear, ecb, ref idSeq, startSec, monsterIds, hp, atk, speed, scaleFac, out var e);
        var shape = GetShape(global, out var width, out var height, out var overDist);
        spawn.LinearData = new SpawnLinear
        {
            Shape = shape, Width = width, Height = height, OverDist = overDist, RandomRange = 1, MaxAliveLimit = 0, TotalSec = totalSec,
            StartCount = 1, EndCount = 1, WaveCount = count - 1, CountInterval = 0, StartHp = 1, EndHp = 1, HpInterval = 0, HpWaveNeedCount = 0,
            CachingCount = 0,
        };
        ecb.Add(e, spawn);
    }

    /// <summary>A notice ahead of the boss, then a RandomPoint for the one boss or elite with the play mode's skill and affixes.</summary>
    public static void CreateBossMonster(GlobalAspect global, float startSec, int count, int[] monsterIds, bool isElite, int bossCount, int bossIdx,
        float atk, float hp, EntityCommandBuffer ecb, ref int idSeq)
    {
        _ = count;
        CreateNotice(global, ecb, startSec - BossNoticeLead, EBattleNotice.BossComing);
        var spawn = CreateSpawnPoint(global, ECreatureType.Boss, ESpawnMode.RandomPoint, ecb, ref idSeq, startSec, monsterIds, hp, atk, 1, 0, out var e);
        spawn.PointData = CreateRandomPointData(global);
        var mode = global.ModeData;
        if (isElite)
        {
            spawn.InitSkillId = mode.EliteSkill;
            if (mode.EliteWord) spawn.Word1 = RandomWord(global, 0);
        }
        else
        {
            spawn.InitSkillId = mode.BossSkill;
            if (mode.BossWord)
            {
                spawn.Word1 = RandomWord(global, 1);
                spawn.Word2 = RandomWord(global, 2);
            }
        }
        spawn.BossIdx = bossIdx;
        spawn.BossCount = bossCount;
        ecb.Add(e, spawn);
    }

    /// <summary>The id of a random affix row of the kind (0: every row); 0 and no draw without one.</summary>
    static int RandomWord(GlobalAspect global, int type)
    {
        var words = MonsterWordDeploy.GetAllList(type);
        return words.Count == 0 ? 0 : words[global.Random.NextInt(words.Count)].id;
    }

    /// <summary>A point that sends a notice to the script UI once the wave reaches <paramref name="sec"/>; it takes no id.</summary>
    public static void CreateNotice(GlobalAspect global, EntityCommandBuffer ecb, float sec, EBattleNotice noticeId)
    {
        var e = ecb.Instantiate(global.Templates.Empty);
        ecb.Add(e, new SpawnMonsterProperties { Mode = ESpawnMode.UINotice, StartTime = sec, NoticeId = noticeId });
    }

    /// <summary>One monster somewhere on the battle's spawn shape; the long interval means it never releases twice.</summary>
    public static SpawnMonsterPoint CreateRandomPointData(GlobalAspect global)
    {
        var shape = GetShape(global, out var width, out var height, out var overDist);
        return new SpawnMonsterPoint
        {
            Shape = shape, Width = width, Height = height, OverDist = overDist, TotalCount = 1, RandomRange = 0.5f, TimeInterval = 100, DistInterval = 0,
        };
    }

    /// <summary>The seconds a group is spread over: the wave less the group's end; Move waves release in 60 % of that.</summary>
    public static float CalcSpawnTotalSec(GlobalAspect global, float waveTime, float end)
    {
        var sec = waveTime - end;
        return global.PlayMode == EPlayMode.Move ? sec * 0.6f : sec;
    }
}
