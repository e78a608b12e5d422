using Fray.Engine.Ecs;
using Fray.Game.Tests.ScriptsFray;
using Fray.Spawn;

namespace Fray.Game.Tests.MonsterSpawn;

/// <summary>
/// The sample battle of a mission with its wave table replaced, stepped until the asked wave is set up. The bridge is
/// switched off so the battle's events for the script UI stay in the local player's buffer to be read.
/// </summary>
public sealed class WaveBattle : IDisposable
{
    public const string Header = "id|WaveTime|Material|Hp|Atk|Speed|Scale|MonsterId1|MonsterId2|MonsterId3|Count1|Count2|Count3|End1|End2|End3"
        + "|BossId|BossDelay|EliteId|EliteDelay|Preview";

    /// <summary>
    /// A first wave that makes no point and lasts long enough that no test sees it end (a second wave follows, as the
    /// last wave would end at once without a living monster).
    /// </summary>
    public static string QuietTable => Table("1|1000|0|1|1|1|1|101|||0|0|0|3|3|3||0||0|0", "2|1000|0|1|1|1|1|101|||0|0|0|3|3|3||0||0|0");

    public readonly BattleFixture Battle;

    public WaveBattle(string? waveTable, int wave = 1, int missionId = 1, Action? setUp = null, bool start = true)
    {
        Battle = new BattleFixture(missionId, load: false, waves: true);
        if (waveTable is not null) Battle.Tables[WaveTableName(missionId)] = waveTable;
        FightData.Wave = wave;
        FightData.WallResId = GameApp.DefaultWallResId;
        setUp?.Invoke();
        Battle.Load();
        World.GetSystem<UISystem>()!.Enabled = false;
        if (start) StepUntilWave();
    }

    static string WaveTableName(int missionId) => "MonsterSpawn/" + MissionDeploy.GetDeploy(missionId)!.WaveTable;

    public static string Table(params string[] rows) => Header.Replace('|', '\t') + "\n" + string.Join("\n", rows) + "\n";

    public World World => Battle.World;
    public GlobalAspect Global => Battle.Global;
    public Entity Player => World.GetSingletonEntity<LocalPlayerTag>();

    public void StepUntilWave()
    {
        for (var i = 0; i < 100 && !World.Has<MissionWaveInited>(Battle.Mission); i++) Battle.Step(0.05f);
        Assert.True(World.Has<MissionWaveInited>(Battle.Mission), "the wave was never set up");
    }

    public void Step(float dt, int frames = 1) => Battle.Step(dt, frames);

    /// <summary>Every spawn point in query order.</summary>
    public List<(Entity Entity, SpawnMonsterProperties Spawn, int[] Ids)> Points()
    {
        var list = new List<Entity>();
        World.Query().With<SpawnMonsterProperties>().GetEntities(list);
        return list.Select(e => (e, World.Get<SpawnMonsterProperties>(e),
            World.TryGetBuffer<SpawnMonsterId>(e, out var ids) ? ids.AsSpan().ToArray().Select(i => i.Value).ToArray() : [])).ToList();
    }

    public SpawnMonsterProperties Point(int id) => Points().Single(p => p.Spawn.Id == id).Spawn;

    /// <summary>A spawn point made by hand, due at once unless its start says otherwise.</summary>
    public Entity AddPoint(SpawnMonsterProperties spawn, params int[] ids)
    {
        var e = World.CreateEntity();
        if (spawn.Team == 0) spawn.Team = ETeamId.Monster;
        World.Add(e, spawn);
        var buffer = World.AddBuffer<SpawnMonsterId>(e);
        foreach (var id in ids) buffer.Add(new SpawnMonsterId { Value = id });
        return e;
    }

    public ref SpawnMonsterProperties Ref(Entity point) => ref World.GetRef<SpawnMonsterProperties>(point);

    public UIUpdateBuffer[] PlayerEvents() => World.GetBuffer<UIUpdateBuffer>(Player).AsSpan().ToArray();

    public int Enemies => World.Query().With<MonsterEnemy>().Count();

    public void Dispose() => Battle.Dispose();
}
