using Fray.Engine.Ecs;
using Fray.Engine.Scene;

namespace Fray.Game.Tests.ScriptsFray;

/// <summary>
/// The sample battle scene converted into a fresh battle world, with the sample tables; one frame per Step. Its battles
/// set up no wave unless asked (waves): tests place the monsters they need.
/// </summary>
public sealed class BattleFixture : IDisposable
{
    public readonly SampleTables Tables = new();
    public readonly SceneManager Scenes;
    public readonly World World;
    readonly string? _unpacked;
    readonly string? _scene;

    /// <param name="scene">The scene to load; by default the one the mission's row names, as the game loads it.</param>
    public BattleFixture(int missionId = 1, bool load = true, IContentSource? content = null, bool waves = false, string? scene = null)
    {
        _scene = scene;
        BattleStatics.Reset();
        FightData.MissionId = missionId;
        FightData.Difficult = 1;
        MissionSetup.FixedSeedIndex = 12345;
        // The battle's sounds play from the content folder's clips, on the silent device.
        _unpacked = XResource.UnpackedRoot;
        XResource.SetUnpackedRoot(Tables.ContentRoot);
        Fray.Sound.Reset();
        Scenes = new SceneManager(content ?? new LooseFileContentSource(Path.Combine(Tables.ContentRoot, "Assets", "Content")));
        // The battle's views load from the sample content folder, as a run from the build tree does.
        XResource.SetUnpackedRoot(Tables.ContentRoot);
        Scenes.MakeCurrent();
        World = BattleWorld.Create("Test battle");
        World.GetSystem<SpawnWaveInitSystem>()!.Enabled = waves;
        if (load) Load();
    }

    public void Load() => Assert.NotNull(Scenes.LoadScene(_scene ?? GameApp.BattleSceneOf(FightData.MissionId)));

    public Entity Mission => World.GetSingletonEntity<ResourceEntityTemplate>();

    public GlobalAspect Global => new(World, Mission);

    /// <summary>Writes through the mission view (its setters write the mission entity).</summary>
    public void Change(Action<GlobalAspect> change) => change(Global);

    public void Step(float deltaTime = 0.25f, int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Update(deltaTime);
    }

    public void Dispose()
    {
        World.Dispose();
        XResource.SetUnpackedRoot(null);
        // The battle scene stays loaded, so its scene object never ends the fight it marked: the reset does.
        BattleStatics.Reset();
        Fray.Sound.Reset();
        XResource.SetUnpackedRoot(_unpacked);
        Tables.Dispose();
    }
}
