using BenchmarkDotNet.Attributes;
using Fray.Engine.Ecs;

namespace Fray.Bench.Battle;

// One battle frame of a set-up mission with no creatures yet (every group, the clock and pause rules), beside the
// clock rule alone on plain records: what the frame's scheduling costs on top of the rule.
[MemoryDiagnoser]
public class MissionFrameBench
{
    World _world = null!;
    MissionData _plainMission;
    MonsterPauseData _plainPause;

    [GlobalSetup]
    public void Setup()
    {
        _world = SampleBattle.Load("Bench battle");
        for (var i = 0; i < 10; i++) _world.Update(0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public float PlainClockRule()
    {
        MissionRules.UpdatePause(ref _plainMission, ref _plainPause, 0.02f);
        return _plainMission.Time;
    }

    [Benchmark]
    public void BattleFrame() => _world.Update(0.02f);
}
