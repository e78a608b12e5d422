using Fray.Engine.Ecs;
using Fray.Engine.Scene;

namespace Fray.Bench.Battle;

/// <summary>The sample battle scene of the source tree's content, converted into a new battle world with a fixed seed.</summary>
public static class SampleBattle
{
    /// <param name="setUp">Fills the set-up record after the reset, before the scene loads.</param>
    public static World Load(string name, Action? setUp = null)
    {
        Fray.Engine.Diagnostics.Log.ConsoleEnabled = Environment.GetEnvironmentVariable("FRAY_BENCH_LOG") == "1";
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Fray.slnx"))) dir = dir.Parent;
        var content = Path.Combine(dir!.FullName, "content");
        TableDatabase.TextLoader = path => File.Exists(Path.Combine(content, path)) ? File.ReadAllText(Path.Combine(content, path)) : "";
        TableDatabase.UnLoadAll();
        // Views load from the same folder, so a frame pays for the bullets' and effects' views as the game does.
        XResource.SetUnpackedRoot(dir.FullName.Length > 0 ? content : null);
        ViewTemplates.Clear();
        var scenes = new SceneManager(new LooseFileContentSource(Path.Combine(content, "Assets", "Content")));
        scenes.MakeCurrent();
        BattleStatics.Reset();
        FightData.MissionId = 1;
        MissionSetup.FixedSeedIndex = 1;
        setUp?.Invoke();
        var world = BattleWorld.Create(name);
        scenes.LoadScene("Scenes/Fight");
        return world;
    }
}
