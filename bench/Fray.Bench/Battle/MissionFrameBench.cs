using BenchmarkDotNet.Attributes;
using Fray.Engine.Ecs;
using Fray.Engine.Scene;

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
        Fray.Engine.Diagnostics.Log.ConsoleEnabled = false;
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Fray.slnx"))) dir = dir.Parent;
        var content = Path.Combine(dir!.FullName, "content");
        TableDatabase.TextLoader = path => File.Exists(Path.Combine(content, path)) ? File.ReadAllText(Path.Combine(content, path)) : "";
        TableDatabase.UnLoadAll();
        var scenes = new SceneManager(new LooseFileContentSource(Path.Combine(content, "Assets", "Content")));
        scenes.MakeCurrent();
        BattleStatics.Reset();
        FightData.MissionId = 1;
        MissionSetup.FixedSeedIndex = 1;
        _world = BattleWorld.Create("Bench battle");
        scenes.LoadScene("Scenes/Fight");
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
