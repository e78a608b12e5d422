/*
 * Steps whole battles frame by frame and checks the state after a known number of updates, so the
 * step counts matter: set-up happens in the first update and the wave request comes in the fourth.
 * Each test builds its own BattleFixture, changes the mission's shared state through Change, steps
 * on and reads the world back. The later tests cover set-up that cannot finish and the memory that
 * steady frames allocate.
 */
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Game.Tests.Resource.TableT;

namespace Fray.Game.Tests.ScriptsFray.Mission;

// The battle from its converted scene to the first wave request, at a steady 0.25 s frame.
[Collection(TableCollection.Name)]
public sealed class MissionFlowTests
{
    /// <summary>
    /// The tag on the mission entity is the request itself.
    /// </summary>
    static bool WaveRequested(BattleFixture battle) => battle.World.Has<SpawnWaveInitTag>(battle.Mission);

    // Everything the battle placed, without the scene's own bodies and the map's chunks.
    static List<Entity> Placed(BattleFixture battle, HashSet<Entity> scene)
    {
        var placed = new List<Entity>();
        battle.World.Query().With<LocalTransform>().Without<MissionData>().GetEntities(placed);
        // Children go as well as chunk roots, since a chunk's copied obstacles and ground carry a
        // Parent and would be counted as placed.
        placed.RemoveAll(e => scene.Contains(e) || battle.World.Has<MapComponent>(e) || battle.World.Has<Parent>(e));
        return placed;
    }

    /// <summary>
    /// Take this snapshot before the first Step; anything placed earlier would count as part of the
    /// scene and be left out by Placed.
    /// </summary>
    static HashSet<Entity> SceneBodies(BattleFixture battle)
    {
        var loaded = new List<Entity>();
        battle.World.Query().With<LocalTransform>().GetEntities(loaded);
        return [.. loaded];
    }

    [Fact]
    public void TheFirstWaveIsRequestedInTheFourthUpdate()
    {
        using var battle = new BattleFixture();
        battle.Step();
        var world = battle.World;
        Assert.True(world.Has<MissionInitialized>(battle.Mission));
        Assert.False(world.Has<MissionInitTag>(battle.Mission));
        var cache = CacheLookup.From(world);
        Assert.True(CacheAspect.TryGet(world, out var aspect) && aspect.GetSkillConfig(1001, out _));
        // The lookup gives back the very same cache object for the cache entity, and null for an
        // entity that has none.
        Assert.Same(aspect.Cache, cache[cache.Entity]);
        Assert.Null(cache[battle.Mission]);
        Assert.Equal(0.02f, world.FixedStep.Timestep);
        Assert.Equal(RandomSeeds.CreateFromIndex(12345), world.Get<RandomSeeds>(battle.Mission));
        // The scene's born point is (0, 0, -6); set-up raises it by 0.2.
        Assert.Equal(new Vector3(0, 0.2f, -6), battle.Global.PlayerBornPos);
        battle.Step(frames: 2);
        Assert.False(WaveRequested(battle));
        battle.Step();
        Assert.True(WaveRequested(battle));
        Assert.False(world.Has<MissionStartTag>(battle.Mission));
    }

    [Fact]
    public void APauseDuringTheDelayStillStartsTheWaveButStopsTheClock()
    {
        using var battle = new BattleFixture();
        battle.Step();
        Assert.Equal(0.25f, battle.Global.Time);
        battle.Change(g => g.InPause = true);
        battle.Change(g => g.PauseTag = true);
        // These are updates two to four, so the wave arrives on its usual frame although the clock
        // stays at 0.25. PauseTag is used up on the way, while InPause holds until it is cleared
        // by hand.
        battle.Step(frames: 3);
        Assert.True(WaveRequested(battle));
        Assert.Equal(0.25f, battle.Global.Time);
        Assert.False(battle.Global.PauseTag);
        battle.Change(g => g.InPause = false);
        battle.Step();
        Assert.Equal(0.5f, battle.Global.Time);
    }

    [Fact]
    public void AMonsterFreezeEndsAfterItsUnpausedTime()
    {
        using var battle = new BattleFixture();
        battle.Step();
        // The freeze ends only once the counted time is above ContTime: 0.25, a paused frame, 0.5
        // (still frozen), then 0.75. UnPauseMonsterTag then lasts for a single update.
        battle.Change(g => g.MonsterPauseData = new MonsterPauseData { InMonsterPause = true, PauseMonsterTag = true, ContTime = 0.5f });
        battle.Step();   // 0.25
        battle.Change(g => g.InPause = true);
        battle.Step();   // paused: does not count
        battle.Change(g => g.InPause = false);
        battle.Step();   // 0.5, not above
        Assert.True(battle.Global.InMonsterPause);
        battle.Step();
        Assert.False(battle.Global.InMonsterPause);
        Assert.True(battle.Global.UnPauseMonsterTag);
        battle.Step();
        Assert.False(battle.Global.UnPauseMonsterTag);
    }

    [Fact]
    public void TowerWallsStandAtTheScreenEdges()
    {
        using var battle = new BattleFixture();
        // The screen range is pinned by hand here, so the camera must not rewrite it each frame.
        battle.World.GetSystem<CameraSystem>()!.Enabled = false;
        var scene = SceneBodies(battle);
        battle.Step();
        // Set after the first update but before the fourth, by which the walls stand, so they take
        // this range.
        battle.Change(g => g.ScreenWidthRangeDown = new Vector2(-4, 5));
        battle.Step(frames: 3);
        var walls = Placed(battle, scene);
        var xs = walls.Select(w => battle.World.Get<LocalTransform>(w).Position).OrderBy(p => p.X).ToArray();
        // Each wall's centre lies 0.75 outside its screen edge: -4 - 0.75 = -4.75 and 5 + 0.75 =
        // 5.75. The ray below meets the left wall's outer face another 0.75 out, at -5.5.
        Assert.Equal([new Vector3(-4.75f, 0, -6), new Vector3(5.75f, 0, -6)], xs);
        // They stand in the physics world: a ray along the ground stops at the left wall's face.
        battle.Step();
        Assert.True(PhysicsHelper.RayCast(BattleWorld.Collision!, PhysicsLayers.Obstacle, new Vector3(-20, 2, -6), Vector3.UnitX, 40, out var hit));
        Assert.Equal(-5.5f, hit.Position.X, 0.01f);
    }

    [Fact]
    public void OtherPlayModesGetNoWalls()
    {
        using var battle = new BattleFixture(missionId: 3);
        var scene = SceneBodies(battle);
        battle.Step(frames: 4);
        // Shows that set-up got as far as the wave, so the empty list does not just mean it was
        // too early for walls.
        Assert.True(WaveRequested(battle));
        Assert.Empty(Placed(battle, scene));
    }

    [Fact]
    public void AMissingMissionRowIsLoggedOnceAndTheBattleStaysIdle()
    {
        using var battle = new BattleFixture(missionId: 999);
        battle.Step(frames: 6);
        Assert.False(battle.World.Has<MissionInitialized>(battle.Mission));
        Assert.False(WaveRequested(battle));
        // Six updates ran, so a message written on each of them would give six entries.
        Assert.Single(battle.Tables.Logged.Entries, e => e.Message == "MissionInitSystem error, no mission row, missionId:999");
    }

    [Fact]
    public void ABrokenCacheTableHoldsTheSetUpUntilItLoads()
    {
        using var battle = new BattleFixture(load: false);
        // The table has to be taken away between building the fixture and Load, hence load: false.
        // CacheInitTag then stays, and once the text is back a single update finishes both cache
        // and mission.
        battle.Tables["Skill"] = null;
        battle.Load();
        battle.Step(frames: 2);
        Assert.False(battle.World.Has<MissionInitialized>(battle.Mission));
        Assert.Equal(1, battle.World.Query().With<CacheInitTag>().Count());
        battle.Tables["Skill"] = File.ReadAllText(Path.Combine(battle.Tables.ContentRoot, "Tables/Skill.tab"));
        battle.Step();
        Assert.True(battle.World.Has<MissionInitialized>(battle.Mission));
        Assert.True(battle.Tables.Logged.Contains(LogLevel.Error, "配置表不存在:Skill"));
    }

    [Fact]
    public void SteadyBattleFramesAllocateNothing()
    {
        using var battle = new BattleFixture();
        // Gets past set-up and the first wave request, whose allocations are not what is measured.
        battle.Step(frames: 5);
        battle.Step();
        Assert.Equal(0, FrameAllocations.Steadiest(() => battle.Step(frames: 10), tries: 4));
    }

    // Every damage number is a root with glyph children; once warm, the frame that destroys them allocates nothing.
    [Fact]
    public void AFrameDestroyingDamageNumbersWithTheirGlyphsAllocatesNothing()
    {
        using var battle = new BattleFixture();
        // The factories serve requests only once the local player (a wall here) stands.
        FightData.WallResId = GameApp.DefaultWallResId;
        battle.Step(frames: 5);
        var numbers = battle.World.Query().With<DamageNumberProperties>();
        var glyphs = battle.World.Query().With<Parent>();
        var roots = new List<Entity>();
        // Overwritten in each round, so only the last one is judged and the earlier rounds serve
        // as warm-up; -1 would fail if no round ran.
        long allocated = -1;
        for (var round = 0; round < 4; round++)
        {
            for (var i = 0; i < 10; i++)
                battle.Global.DamageNumberCreateBuffer.Add(new DamageNumberCreateBuffer { Value = 1234 + i, IsCrit = i % 2 == 0, Position = new(i, 0, 3) });
            battle.Step();
            roots.Clear();
            numbers.GetEntities(roots);
            Assert.Equal(10, roots.Count);
            var glyphsBefore = glyphs.Count();
            // Ten numbers from 1234 to 1243 have four digits each, so at least 40 glyphs; other
            // entities with a Parent may add to the count.
            Assert.True(glyphsBefore >= 40);
            foreach (var root in roots) battle.Global.EntityDestroyBuffer.Add(new EntityDestroyBuffer { Value = root });
            // Only the destroying step lies between the two readings; filling the buffers and
            // lists stays outside.
            var before = GC.GetAllocatedBytesForCurrentThread();
            battle.Step();
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, numbers.Count());
            Assert.True(glyphs.Count() <= glyphsBefore - 40);
        }
        Assert.Equal(0, allocated);
    }
}
