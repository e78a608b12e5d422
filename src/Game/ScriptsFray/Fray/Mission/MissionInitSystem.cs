// Builds the battle state once, in the first frame in which the set-up request and the configuration cache both
// exist. A mission whose row, mode row or wave table is missing cannot start: the error is logged once (not every
// update, on purpose), the request is dropped and the battle stays idle (it never becomes initialised).
using Fray.Engine;
using Fray.Engine.Ecs;

namespace Fray;

// After the cache set-up, so the battle is set up in the very frame its cache is built.
[UpdateInGroup(typeof(MissionSystemGroup)), UpdateAfter(typeof(CacheInitialSystem))]
public sealed class MissionInitSystem() : BattleSystem(BattleNeeds.Cache)
{
    public const float PhysicsStep = 0.02f;

    EntityQuery _requests = null!;

    // The mission entity is not set up yet: it is found by its request, not through the frame.
    protected override void CreateQueries()
    {
        _requests = World.Query().With<MissionInitTag>();
        RequireForUpdate(_requests);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        var mission = _requests.First();
        var request = World.Get<MissionInitTag>(mission);
        Commands.Remove<MissionInitTag>(mission);
        if (!MissionSetup.TryBuild(request.BornPos, out var setup)) return;

        Commands.Add<MissionInitialized>(mission);
        World.FixedStep.Timestep = PhysicsStep;
        // The steps count from the set-up, not from whatever frames came before: a battle replays the same
        // whether it is the process's first or its fifth.
        World.FixedStep.Restart();
        Commands.Add(mission, MissionSetup.CreateMissionRandom());
        Commands.Add(mission, new Uid { Value = 1 });
        Commands.Add(mission, new InputProperties());
        Commands.Add(mission, new MonsterPauseData());
        Commands.Add(mission, new CurrentBossInfo());
        CameraController.Init(setup.Mission.MissionId);
        Commands.Add(mission, setup.Mission);
        Commands.Add(mission, new CameraData());
        Commands.Add(mission, setup.Mode);
        AddMonsterPools(mission);
        Commands.Add(mission, new MissionStartTag());
    }

    void AddMonsterPools(Entity mission)
    {
        Commands.AddBuffer<MissionMonsterPool>(mission);
        AddPool(mission, EMonsterClass.Small, FightData.SmallPool);
        AddPool(mission, EMonsterClass.Elite, FightData.ElitePool);
        AddPool(mission, EMonsterClass.Boss, FightData.BossPool);
    }

    void AddPool(Entity mission, EMonsterClass monsterClass, List<int> pool)
    {
        foreach (var id in pool) Commands.AppendToBuffer(mission, new MissionMonsterPool { Class = monsterClass, PoolId = id });
    }
}
