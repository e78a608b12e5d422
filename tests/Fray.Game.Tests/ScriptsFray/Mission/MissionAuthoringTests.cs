/*
 * Checks what loading a battle scene puts into the world before and just after the first update:
 * the mission entity with its templates and request buffers, the cache entity and the identifier
 * counter. Most tests use the battle built for the class instance; the template test loads a
 * second one from content held in memory. For that test SpeedAuthoring and MoveSpeedData act as a
 * small authoring and component pair, named by the template's JSON and baked into the template
 * entity.
 */
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Game.Tests.Resource.TableT;

namespace Fray.Game.Tests.ScriptsFray.Mission;

[Collection(TableCollection.Name)]
public sealed class MissionAuthoringTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each starts from a freshly loaded
    /// battle that has not been stepped, and Dispose ends it.
    /// </summary>
    readonly BattleFixture _battle = new();

    public void Dispose() => _battle.Dispose();

    [Fact]
    public void TheBattleSceneBringsTheMissionWithItsTemplatesAndEmptyBuffers()
    {
        var world = _battle.World;
        var mission = _battle.Mission;
        // Read before any Step, because the first update takes MissionInitTag off the mission.
        Assert.Equal(new Vector3(0, 0, -6), world.Get<MissionInitTag>(mission).BornPos);

        var templates = world.Get<ResourceEntityTemplate>(mission);
        var seen = new HashSet<Entity>();
        for (var i = 0; i < ResourceEntityTemplate.Count; i++)
        {
            var template = templates[i];
            Assert.True(world.Has<TemplateTag>(template) && world.Has<LocalTransform>(template));
            // Add returns false for an entity already in the set, so two slots sharing one
            // template fail here.
            Assert.True(seen.Add(template));
        }
        // Ties the indexer to the named fields: slot 2 has to be MapSide.
        Assert.Equal(templates.MapSide, templates[2]);

        // With no update run yet, the buffers show what baking leaves, not what the systems have
        // emptied.
        Assert.True(world.GetBuffer<BulletCreateBuffer>(mission).IsEmpty);
        Assert.True(world.GetBuffer<EffectCreateBuffer>(mission).IsEmpty);
        Assert.True(world.GetBuffer<SummonMonsterCreateBuffer>(mission).IsEmpty);
        Assert.True(world.GetBuffer<MonsterCreateBuffer>(mission).IsEmpty);
        Assert.True(world.GetBuffer<ProgressBarCreateBuffer>(mission).IsEmpty);
        Assert.True(world.GetBuffer<DropItemCreateBuffer>(mission).IsEmpty);
        Assert.True(world.GetBuffer<PlaySoundBuffer>(mission).IsEmpty);
        Assert.True(world.GetBuffer<PlayCameraShakeBuffer>(mission).IsEmpty);
        Assert.True(world.GetBuffer<ControllerShakeBuffer>(mission).IsEmpty);
        Assert.True(world.GetBuffer<DamageNumberCreateBuffer>(mission).IsEmpty);
        Assert.True(world.GetBuffer<CreateBuffData>(mission).IsEmpty);
        Assert.True(world.GetBuffer<CreateSkillBuffer>(mission).IsEmpty);
        Assert.True(world.GetBuffer<RemoveSkillBuffer>(mission).IsEmpty);
        Assert.True(world.GetBuffer<EntityDestroyBuffer>(mission).IsEmpty);
        Assert.True(world.GetBuffer<DestroyEffectByFrom>(mission).IsEmpty);
        Assert.True(world.GetBuffer<MonsterDieEvent>(mission).IsEmpty);

        Assert.Equal(1, world.Query().With<CacheInitTag>().Count());
        Assert.Equal([], _battle.Tables.Logged.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
    }

    [Fact]
    public void TheBakedEntitiesGoWithTheirSceneObjects()
    {
        var count = _battle.World.EntityCount;
        // Without this lower bound the final count of 0 would also pass for a scene that baked
        // nothing.
        Assert.True(count >= 16);
        Fray.Engine.Scene.SceneObject.DestroyImmediate(_battle.Scenes.Find("Mission"));
        Fray.Engine.Scene.SceneObject.DestroyImmediate(_battle.Scenes.Find("Cache"));
        // The tower field's ground (the walking field's stands in its map).
        Fray.Engine.Scene.SceneObject.DestroyImmediate(_battle.Scenes.Find("Ground"));
        Assert.Equal(0, _battle.World.EntityCount);
    }

    [Fact]
    public void IdentifiersStartAtTwoAndGrowByOne()
    {
        _battle.Step();
        var global = _battle.Global;
        Assert.Equal(2u, global.GetUid());
        Assert.Equal(3u, global.GetUid());

        var writer = new EntityCommandBuffer(_battle.World);
        var lookup = _battle.World.GetComponentLookup<Uid>(readOnly: true);
        var parallel = writer.AsParallelWriter();
        // The job version reads the counter through a read-only lookup and only records the new
        // value, so both calls before Playback see 4. Each records 5, not 5 and 6, which is why
        // GetUid then returns 5. Identifiers taken this way are therefore unique only across
        // playbacks.
        Assert.Equal(4u, GlobalAspect.GetUidInJob(_battle.Mission, lookup, parallel, 0));
        Assert.Equal(4u, GlobalAspect.GetUidInJob(_battle.Mission, lookup, parallel, 1));   // the write lands at playback
        writer.Playback();
        Assert.Equal(5u, global.GetUid());

        using var log = Log.Capture();
        // An entity without a Uid component gives 0, which no real identifier uses as they start
        // at 2, and an error in the log.
        Assert.Equal(0u, GlobalAspect.GetUidInJob(_battle.World.CreateEntity(), lookup, parallel, 0));
        Assert.True(log.Contains(LogLevel.Error, "GetUidInJob error, no uid component"));
    }

    [Fact]
    public void TemplateAuthoringAddsToTheTemplateAndAMissingTemplateIsBare()
    {
        // Holds the scene and the Monster template only, so the Empty template has no file to
        // load.
        var content = new Fray.Engine.Scene.MemoryContentSource();
        content.Add("Scenes/Fight.scene", """
            { "objects": [ { "name": "Mission", "components": [ { "type": "MissionAuthoring" } ] } ] }
            """);
        content.Add("Fray/Default/Monster.tpl", """
            { "name": "Monster", "position": [1, 2, 3], "components": [ { "type": "SpeedAuthoring", "speed": 4 } ] }
            """);
        using var battle = new BattleFixture(content: content, scene: "Scenes/Fight");
        var world = battle.World;
        var templates = world.Get<ResourceEntityTemplate>(battle.Mission);
        Assert.Equal(new MoveSpeedData { Value = 4 }, world.Get<MoveSpeedData>(templates.Monster));
        Assert.Equal(new Vector3(1, 2, 3), world.Get<LocalTransform>(templates.Monster).Position);
        Assert.True(world.Has<TemplateTag>(templates.Empty));
        Assert.Equal(Vector3.Zero, world.Get<MissionInitTag>(battle.Mission).BornPos);   // no born point: the origin
        // Exactly one entity carries the component, the template itself; IncludeTemplates lets the
        // query see it.
        Assert.Single(world.Query().WithPresent<MoveSpeedData>().IncludeTemplates().Entities());
        // A missing template file is logged as an error, yet loading goes on with the bare entity
        // checked above.
        Assert.True(battle.Tables.Logged.Contains(LogLevel.Error, "Fray/Default/Empty.tpl"));
    }
}

public struct MoveSpeedData
{
    public float Value;
}

public sealed class SpeedAuthoring : EntityAuthoring
{
    /// <summary>
    /// Filled from the template's "speed" key, 4 in the test, and copied by BakeInto into
    /// MoveSpeedData.
    /// </summary>
    public float speed;

    /// <summary>
    /// Makes the test fail if a template's component is baked as a scene object's would be.
    /// </summary>
    protected override void Bake(World world) => throw new InvalidOperationException("a template's authoring bakes into the template");

    protected override void BakeInto(World world, Entity template) => world.Add(template, new MoveSpeedData { Value = speed });
}

static class QueryTestExtensions
{
    /// <summary>
    /// Copies the matches into a new list, as Assert.Single needs something it can enumerate.
    /// </summary>
    public static List<Entity> Entities(this EntityQuery query)
    {
        var list = new List<Entity>();
        query.GetEntities(list);
        return list;
    }
}
