/*
 * Checks how spawn points release monsters: when a point fires, how often, where its monsters
 * stand, and when it is finished or removed. Linear, Boss and Notice build the point data,
 * AddPoint puts it into the battle with the monster ids it may release, and Step advances the
 * frames. The tests then read the point through Ref, the counters through Global and the monsters
 * through world queries. Releases fall on whole updates, so times are compared with about a frame
 * of tolerance.
 */
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Game.Tests.Resource.TableT;
using Fray.Spawn;

namespace Fray.Game.Tests.MonsterSpawn;

// Points made by hand in a running sample wave that makes none of its own.
[Collection(TableCollection.Name)]
public sealed class SpawnMonsterSystemTests : IDisposable
{
    readonly WaveBattle _b = new(WaveBattle.QuietTable);

    public void Dispose() => _b.Dispose();

    /// <summary>
    /// waveCount is the number of releases after the first one, spread evenly over totalSec: 4 over
    /// 24 s gives five releases, 24 / 4 = 6 s apart.
    /// </summary>
    static SpawnMonsterProperties Linear(int id, int waveCount, float totalSec, float start = 0) => new()
    {
        Id = id, Mode = ESpawnMode.Linear, Hp = 1, Atk = 1, StartTime = start, MonsterType = ECreatureType.Small,
        LinearData = new SpawnLinear { Shape = ESpawnShape.ScreenTop, Width = 10, Height = 10, RandomRange = 1, StartCount = 1, WaveCount = waveCount, TotalSec = totalSec },
    };

    /// <summary>
    /// TotalCount 1 finishes the point after a single release, so the interval of 100 s never comes
    /// into play in these short tests.
    /// </summary>
    static SpawnMonsterProperties Boss(int id) => new()
    {
        Id = id, Mode = ESpawnMode.RandomPoint, Hp = 1, Atk = 1, MonsterType = ECreatureType.Boss, BossCount = 1,
        PointData = new SpawnMonsterPoint { Shape = ESpawnShape.ScreenTop, Width = 10, Height = 10, TotalCount = 1, RandomRange = 0.5f, TimeInterval = 100 },
    };

    static SpawnMonsterProperties Notice(float start) => new() { Mode = ESpawnMode.UINotice, StartTime = start, NoticeId = EBattleNotice.BossComing };

    void Crowd(int count)
    {
        // The entities carry MonsterEnemy alone, which is enough for the monster count; with no
        // MonsterProperties they belong to no spawn point.
        for (var i = 0; i < count; i++) _b.World.Add(_b.World.CreateEntity(), new MonsterEnemy());
    }

    // Removal goes through the destroy buffer, served at the end of the same frame.
    bool Removed(Entity point) => !_b.World.Exists(point);

    [Theory]
    [InlineData(150, true)]
    [InlineData(151, false)]
    public void NothingMovesInAFrameThatBeginsWithMoreThan150Monsters(int crowd, bool spawns)
    {
        Crowd(crowd);
        // No further releases and no time to spread them over: this point has one monster to
        // release, and it is due at once.
        var linear = _b.AddPoint(Linear(7, 0, 0), 101);
        var waiting = _b.AddPoint(Linear(8, 2, 10));
        // A step of 0.1 s takes this timer to 0.9 at most, so the point releases nothing in either
        // case and shows only whether timers run. That is why it needs no monster ids.
        _b.Ref(waiting).Timer = 1;
        var notice = _b.AddPoint(Notice(-3));
        _b.Step(0.1f);
        // Still the crowd alone even when a monster was released in this step: the count is taken
        // at the start of the frame, before the release. That is also why a crowd of 150 lets one
        // more through.
        Assert.Equal(crowd, _b.Global.MonsterCount);
        Assert.Equal(spawns ? 1 : 0, _b.Ref(linear).AliveCount);
        Assert.Equal(spawns ? 0.9f : 1f, _b.Ref(waiting).Timer, 5);
        // A due notice waits too.
        Assert.Equal(spawns, Removed(notice));
        Assert.Equal(spawns, _b.PlayerEvents().Any(e => e.Type == UIEventToTS.Notice));
    }

    [Fact]
    public void AFrameAtTheCapWithPointsAndDeathsToServeAllocatesNothing()
    {
        // One above the cap, so no monster is created and the measurement covers only the work
        // done in a held frame.
        Crowd(151);
        _b.AddPoint(Linear(7, 3, 10), 101);
        _b.AddPoint(new SpawnMonsterProperties { Id = 8, Mode = ESpawnMode.Linear, AliveCount = 100, StartTime = 1e9f });
        long allocated = -1;
        // The first round absorbs one-time allocations and its figure is overwritten; the
        // assertion sees the second round only.
        for (var round = 0; round < 2; round++)
        {
            for (var i = 0; i < 3; i++) _b.Global.MonsterDieEvent.Add(new MonsterDieEvent { SpawnPointId = 8, Type = ECreatureType.Small, MonsterId = 101 });
            // Read after the events are queued, so an event buffer that grows while they are added
            // does not count against the frame.
            var before = GC.GetAllocatedBytesForCurrentThread();
            _b.Step(0.02f);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
        // 100 alive, less three deaths in each of two rounds, is 94: deaths are served even while
        // the cap holds releases back.
        Assert.Equal(94, _b.Ref(_b.Points().Single(p => p.Spawn.Id == 8).Entity).AliveCount);
        Assert.Equal(151, _b.Global.MonsterCount);
    }

    [Fact]
    public void APausedBattleCountsNothingAndRunsNoTimer()
    {
        var point = _b.AddPoint(Linear(7, 2, 10), 101);
        _b.Ref(point).Timer = 1;
        Crowd(3);
        var global = _b.Global;
        global.InPause = true;
        _b.Step(0.1f, 3);
        // Three monsters are in the world but the count stays 0, and the timer stays at 1 where
        // three running steps would have left 0.7.
        Assert.Equal((0, 1f), (_b.Global.MonsterCount, _b.Ref(point).Timer));
    }

    [Fact]
    public void ALinearPointReleasesAtItsStartAndThenOncePerIntervalUntilAllAreOut()
    {
        // 5 monsters over 24 s at 50 frames a second, from second 2 of the wave.
        var point = _b.AddPoint(Linear(7, 4, 24, start: 2), 101);
        var releases = new List<float>();
        var finishedAt = -1f;
        // 1500 frames are 30 s, enough for the last release at about second 26; the bound ends the
        // loop if the point never finishes.
        for (var frame = 0; frame < 1500 && finishedAt < 0; frame++)
        {
            var before = _b.Ref(point).RefreshedCount;
            _b.Step(0.02f);
            // The wave clock is read after the step, so a recorded time is that of the frame in
            // which the release took place.
            if (_b.Ref(point).RefreshedCount > before) releases.Add(_b.Global.WaveCurTime);
            if (_b.Ref(point).RefreshFinished) finishedAt = _b.Global.WaveCurTime;
        }
        Assert.Equal(5, releases.Count);
        Assert.InRange(releases[0], 2f, 2.02f);
        // A step fires in the first update after the timer reached 0: one frame past every 6 s.
        for (var i = 1; i < releases.Count; i++) Assert.InRange(releases[i] - releases[i - 1], 6f, 6.05f);
        // The point is marked finished one update after its last release, hence a gap of a single
        // 0.02 s frame.
        Assert.InRange(finishedAt - releases[^1], 0.019f, 0.021f);
        Assert.Equal(5, _b.Ref(point).AliveCount);
        Assert.Equal(5, _b.Enemies);
    }

    [Fact]
    public void ABossPointReleasesOneBossAtItsStartAndIsFinishedTheUpdateAfter()
    {
        var point = _b.AddPoint(Boss(303), 301);
        _b.Step(0.1f);
        Assert.Equal((1, 1, false), (_b.Ref(point).RefreshedCount, _b.Ref(point).AliveCount, _b.Ref(point).RefreshFinished));
        _b.Step(0.1f);
        Assert.True(_b.Ref(point).RefreshFinished);
        var boss = _b.World.Query().With<MonsterEnemy>().With<MonsterProperties>().Single();
        // The monster's Id comes from the ids given to the point, while SpawnPointId is the
        // point's own Id, by which a later death event finds its way back.
        Assert.Equal((301, 303), (_b.World.Get<MonsterProperties>(boss).Id, _b.World.Get<MonsterProperties>(boss).SpawnPointId));
        Assert.Equal((1, 301), (_b.Global.CurrBossCount, _b.Global.BossInfo.MonsterId));
    }

    [Fact]
    public void AFailedReleaseCountsAsReleasedButNotAsAlive()
    {
        var point = _b.AddPoint(Boss(303), 9999);
        _b.Step(0.1f, 2);
        // Counting the failed try as released lets the point finish instead of trying again each
        // update. It must not count as alive, since no death would ever bring that number down
        // again.
        Assert.Equal((1, 0, true), (_b.Ref(point).RefreshedCount, _b.Ref(point).AliveCount, _b.Ref(point).RefreshFinished));
        Assert.True(_b.Battle.Tables.Logged.Contains(LogLevel.Error, "刷怪失败, 刷怪表ID:303"));
    }

    [Theory]
    [InlineData(ESpawnMode.RandomPoint, "RandomPoint 刷怪配置中没有MonsterId, id: 9")]
    [InlineData(ESpawnMode.Linear, "Linear 刷怪配置中没有MonsterId, id: 9")]
    [InlineData(ESpawnMode.LinearGroup, "LinearGroup 刷怪配置中没有MonsterId, id: 9")]
    [InlineData((ESpawnMode)17, "配置了不存在的刷怪模式:17")]
    public void APointWithNothingToReleaseIsReportedOnceAndStays(ESpawnMode mode, string message)
    {
        var spawn = mode == ESpawnMode.RandomPoint ? Boss(9) : Linear(9, 3, 10);
        // The mode is overwritten after building, so LinearGroup and the undefined value 17 reuse
        // the linear point. The group data is then empty but for the WaveCount set on the next
        // line.
        spawn.Mode = mode;
        spawn.GroupLinearData.WaveCount = 3;
        var point = _b.AddPoint(spawn);
        // Five updates with the same fault must leave a single log entry.
        _b.Step(0.1f, 5);
        Assert.Single(_b.Battle.Tables.Logged.Entries, e => e.Level == LogLevel.Error && e.Message == message);
        Assert.False(Removed(point));
    }

    [Fact]
    public void ALinearGroupStepStandsOnTheCentreAndTheFirstRing()
    {
        // CurrWaveId counts from 0, so 2 is the last of three steps. It releases 3 + 2 x 2 = 7
        // monsters: one on the centre and six on the first ring.
        var spawn = new SpawnMonsterProperties
        {
            Id = 9, Mode = ESpawnMode.LinearGroup, Hp = 1, Atk = 1, CurrWaveId = 2, MonsterType = ECreatureType.Small,
            GroupLinearData = new SpawnLinearGroup { Shape = ESpawnShape.ScreenTop, Width = 4, Height = 20, WaveCount = 3, StartCount = 3, IntervalAddCount = 2, DistInterval = 1.5f, IntervalAddHp = 1 },
        };
        var point = _b.AddPoint(spawn, 101);
        _b.Step(0.1f);
        var monsters = new List<Entity>();
        _b.World.Query().With<MonsterEnemy>().GetEntities(monsters);
        Assert.Equal(7, monsters.Count);
        var spots = monsters.Select(m => _b.World.Get<MonsterProperties>(m).BornPos).ToList();
        // Relies on the query returning the monsters in the order they were released, centre
        // first.
        var centre = spots[0];
        for (var j = 0; j < 6; j++)
        {
            // Angles start at +Z and turn towards +X in steps of 60 degrees; the height is left
            // out of the comparison.
            var a = j * 60 * MathF.PI / 180;
            var expected = new Vector3(centre.X + 1.5f * MathF.Sin(a), centre.Y, centre.Z + 1.5f * MathF.Cos(a));
            Assert.True(Vector3.Distance(expected with { Y = 0 }, spots[j + 1] with { Y = 0 }) < 1e-4f, $"spot {j + 1}: {spots[j + 1]} not {expected}");
        }
        // The last step of three: the next update removes the point.
        _b.Step(0.1f);
        Assert.True(Removed(point));
    }

    [Fact]
    public void ARandomPointGroupReleasesItsWholeGroupOnceAndGoes()
    {
        // Two monster ids are offered but one is used for the whole group; which one is left open.
        // Of the four monsters one takes the centre and three stand on the ring.
        var point = _b.AddPoint(new SpawnMonsterProperties
        {
            Id = 9, Mode = ESpawnMode.RandomPointGroup, Hp = 1, Atk = 1, MonsterType = ECreatureType.Small,
            PointData = new SpawnMonsterPoint { Shape = ESpawnShape.ScreenTop, Width = 4, Height = 20, TotalCount = 4, DistInterval = 2 },
        }, 101, 102);
        _b.Step(0.1f);
        var monsters = new List<Entity>();
        _b.World.Query().With<MonsterEnemy>().GetEntities(monsters);
        Assert.Equal(4, monsters.Count);
        var props = monsters.Select(m => _b.World.Get<MonsterProperties>(m)).ToList();
        // One monster kind for the group; all at the centre's height, the ring at its spacing.
        Assert.Single(props.Select(p => p.Id).Distinct());
        Assert.All(props, p => Assert.Equal(props[0].BornPos.Y, p.BornPos.Y));
        Assert.All(props.Skip(1), p => Assert.Equal(2f, Vector3.Distance(props[0].BornPos, p.BornPos), 4));
        Assert.True(Removed(point));
    }

    [Fact]
    public void RingsRepeatTheirFirstSpotAtTheirEnd()
    {
        // Spot 7 lies at 360 degrees and so falls on spot 1: the indexes 0 to 7 give seven
        // different places, not eight.
        var c = new Vector3(1, 2, 3);
        Assert.Equal(c, SpawnMonsterSystem.RingPosition(c, 2, 0));
        // Ring 1: 0, 60, ... 360 degrees (7 spots); ring 2 starts at index 8 at twice the distance, in steps of 30.
        Assert.Equal(SpawnMonsterSystem.RingPosition(c, 2, 1), SpawnMonsterSystem.RingPosition(c, 2, 7), new Vec3Near());
        // Angle 0 points along +Z, and the second ring lies at 2 x 2 = 4, so z is 3 + 4 = 7.
        Assert.Equal(new Vector3(1, 2, 7), SpawnMonsterSystem.RingPosition(c, 2, 8), new Vec3Near());
        Assert.Equal(new Vector3(1 + 4 * MathF.Sin(MathF.PI / 6), 2, 3 + 4 * MathF.Cos(MathF.PI / 6)), SpawnMonsterSystem.RingPosition(c, 2, 9), new Vec3Near());
        Assert.Equal(new Vector3(1 + 2 * MathF.Sin(MathF.PI / 3), 2, 3 + 2 * MathF.Cos(MathF.PI / 3)), SpawnMonsterSystem.RingPosition(c, 2, 2), new Vec3Near());
    }

    [Fact]
    public void ANoticeDueBeforeTheWaveBeganFiresInTheFirstUpdate()
    {
        var notice = _b.AddPoint(Notice(-5));
        _b.Step(0.02f);
        Assert.True(Removed(notice));
        var sent = Assert.Single(_b.PlayerEvents(), e => e.Type == UIEventToTS.Notice);
        // The notice id travels in a float parameter of the event, hence the cast.
        Assert.Equal((float)EBattleNotice.BossComing, sent.Param1);
    }

    sealed class Vec3Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) < 1e-4f;
        /// <summary>
        /// Closeness within a tolerance is not transitive, so no finer hash would fit it; a
        /// constant keeps the rule that equal values have equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
