/*
 * Exercises the rules by which MissionWaveSystem ends a wave, and what it does in the frame of the
 * end. A test sets the play mode, the spawn points' counts and the clock fields, steps the world,
 * and then reads the global data and the player's buffers. The MissionWaveInited component marks a
 * running wave: the constructor adds it and the system removes it at the end. The last test runs
 * the same system inside the sample battle to follow the event up to the script UI.
 */
using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Game.Tests.ScriptsFray.Combat;
using Fray.Spawn;

namespace Fray.Game.Tests.ScriptsFray.Mission;

// Wave 1 of 3 lasting 2 s, two spawn points made here (wave set-up is not part of this), the local player with one
// skill, and the request queue system so that a wave's attributes are seen taken back in the same frame.
[Collection(Fray.Game.Tests.TS.ScriptHostCollection.Name)]
public sealed class MissionWaveSystemTests
{
    readonly CombatFixture _f = new();
    readonly GlobalAspect _global;
    readonly Entity _playerSkill;
    readonly Entity[] _points = new Entity[2];

    public MissionWaveSystemTests()
    {
        var w = _f.World;
        _global = _f.Global;
        var m = _global.Entity;
        w.Add(m, new MissionInitialized());
        w.Add(m, new MissionWaveInited());
        w.AddBuffer<CreateSkillBuffer>(m);
        _global.Data.WaveId = 1;
        _global.Data.WaveTotal = 3;
        _global.Data.WaveTotalTime = 2;
        _global.Data.InWave = true;
        var p = _f.Player;
        w.Add(p, new LocalPlayerTag { Id = 1 });
        w.Add(p, new StatusOriginScale { Value = 1 });
        w.Add(p, new StatusForward());
        w.Add(p, LocalTransform.FromPosition(Vector3.Zero));
        w.AddBuffer<ShieldList>(p);
        w.AddBuffer<SummonEntities>(p);
        w.AddBuffer<LandminePos>(p);
        w.AddBuffer<PlayerWaveAttr>(p);
        w.AddBuffer<UIUpdateBuffer>(p);
        // Added disabled, because the enabled state marks pending requests; the attribute test
        // expects it to be disabled again once they have been handled.
        w.AddBuffer<CreatureStatusProcessBuffer>(p, false);
        _playerSkill = w.CreateEntity();
        w.Add(_playerSkill, new SkillTag { Id = 5 });
        w.AddBuffer<SkillTriggerData>(_playerSkill);
        // The skill must be listed under the player, since the wave-end trigger reaches skills
        // through the player.
        w.AddBuffer<SkillEntities>(p).Add(new SkillEntities { Value = _playerSkill });
        for (var i = 0; i < _points.Length; i++)
        {
            _points[i] = w.CreateEntity();
            w.Add(_points[i], new SpawnMonsterProperties { Id = 101 + i });
        }
        w.AddManaged(w.CreateEntity(), _f.Cache());
        w.CreateSystem<MissionWaveSystem>();
        w.CreateSystem<CreatureProcessDataSystem>();
    }

    void Mode(EPlayMode mode, int endTimeSkill = 0) =>
        _f.World.Set(_global.Entity, new MissionModeData { PlayMode = mode, EndTimeSkill = endTimeSkill });

    /// <summary>
    /// Alive counts are set by hand and are independent of the entities made by Monster, so a test
    /// can hold a wave open without creating any creature.
    /// </summary>
    void Alive(int first, int second)
    {
        _f.World.GetRef<SpawnMonsterProperties>(_points[0]).AliveCount = first;
        _f.World.GetRef<SpawnMonsterProperties>(_points[1]).AliveCount = second;
    }

    void Finished(bool first, bool second)
    {
        _f.World.GetRef<SpawnMonsterProperties>(_points[0]).RefreshFinished = first;
        _f.World.GetRef<SpawnMonsterProperties>(_points[1]).RefreshFinished = second;
    }

    /// <summary>
    /// At the default 0.5 s per frame, the constructor's 2 s wave runs out in the fourth frame.
    /// </summary>
    void Step(int frames = 1, float dt = 0.5f)
    {
        for (var i = 0; i < frames; i++) _f.World.Update(dt);
    }

    bool Running => _f.World.Has<MissionWaveInited>(_global.Entity);

    Entity Monster(ETeamId team, Vector3? at)
    {
        var e = _f.Creature(ECreatureType.Small, Entity.Null, 1);
        _f.World.GetRef<CreatureProperties>(e).Team = team;
        _f.World.Add(e, new MonsterProperties { Id = 1 });
        // Without a position the monster gets no LocalToWorld, like one whose world transform has
        // not been computed yet.
        if (at is { } pos) _f.World.Add(e, new LocalToWorld { Value = Matrix4x4.CreateTranslation(pos) });
        return e;
    }

    Entity Summon(ECreatureType type, bool destroyOnWaveEnd)
    {
        var e = _f.Creature(type, _f.Player, 1);
        // The tag is present but disabled, so finding it enabled later means the wave end ordered
        // this summon to die.
        _f.World.Add(e, new EnterDieTag(), false);
        _f.World.GetBuffer<SummonEntities>(_f.Player).Add(new SummonEntities { Value = e, DestroyOnWaveEnd = destroyOnWaveEnd });
        return e;
    }

    Entity DropItem()
    {
        var e = _f.World.CreateEntity();
        _f.World.Add(e, new DropItemProperties { Id = 1 });
        _f.World.Add(e, new DropItemIdleTag { Id = 1 });
        // The item starts idle with its fly tag disabled; the wave end swaps the two by enabling
        // one and disabling the other.
        _f.World.Add(e, new DropItemFlyTag(), false);
        return e;
    }

    [Fact]
    public void AWaveEndsWhenItsTimeIsUpAndNoMonsterLives()
    {
        Mode(EPlayMode.Tower);
        Step(3);
        Assert.True(Running);
        Assert.Equal(1.5f, _global.Data.WaveCurTime);
        Step();
        var data = _global.Data;
        Assert.False(Running);
        Assert.Equal((false, true, 0f), (data.InWave, data.WaveTimerOverFlag, data.LastHitTimer));
        // The system kills no monster itself here. It leaves this request with a delay of 1 s, and
        // the timer still at 0, for the monster request system to carry out.
        var clear = _f.World.Get<ClearMonsterTag>(_global.Entity);
        Assert.Equal((true, true, 1f, 0f), (clear.ContainBoss, clear.BanDrop, clear.Delay, clear.Timer));
        var report = Assert.Single(_f.World.GetBuffer<UIUpdateBuffer>(_f.Player).AsSpan().ToArray());
        // Param1 carries the number of the wave that ended, as does IntValue1 of the skill trigger
        // below.
        Assert.Equal((UIEventToTS.WaveEnd, 1f, 0f), (report.Type, report.Param1, report.Param2));
        var trigger = Assert.Single(_f.World.GetBuffer<SkillTriggerData>(_playerSkill).AsSpan().ToArray());
        Assert.Equal((ESkillTrigger.OnWaveEnd, 1), (trigger.Type, trigger.IntValue1));
        // The clock waits for the next wave's set-up.
        Step();
        Assert.Equal(2f, _global.Data.WaveCurTime);
    }

    [Fact]
    public void LiveMonstersKeepATimedOutWaveGoingAndGetTheEndTimeSkillOnce()
    {
        Mode(EPlayMode.Tower, endTimeSkill: 77);
        var enemy = Monster(ETeamId.Monster, new Vector3(3, 0, 4));
        Monster(ETeamId.Player, new Vector3(1, 0, 1));   // a monster on the player's side
        Monster(ETeamId.Monster, null);                  // no world transform yet
        Alive(1, 2);
        // Eight frames are 4 s, twice the wave's time. The time is up in the fourth frame and the
        // three monsters counted as alive hold the wave open for the rest.
        Step(8);
        Assert.True(Running);
        // A single request after several overtime frames shows that the skill is given once. It
        // also shows that the monster on the player's side and the one without a world transform
        // are passed over.
        var request = Assert.Single(_global.CreateSkillBuffer.AsSpan().ToArray());
        Assert.Equal((enemy, 77, new Vector3(3, 0, 4)), (request.Master, request.SkillId, request.StartPos));
        Alive(0, 0);
        Step();
        Assert.False(Running);
    }

    [Fact]
    public void TheLastWaveEndsAsSoonAsItsPointsHaveReleasedAllAndAreEmptyWhateverItsTime()
    {
        Mode(EPlayMode.Tower, endTimeSkill: 77);
        Monster(ETeamId.Monster, Vector3.Zero);
        _global.Data.WaveId = 3;
        // The time is far out of reach, so this end can come only from both points having finished
        // and holding no live monster.
        _global.Data.WaveTotalTime = 100;
        Finished(true, true);
        Alive(1, 0);
        Step();
        Assert.True(Running);
        Alive(0, 0);
        Step();
        Assert.False(Running);
        // An early end is not a timeout: the flag stays down and the end-time skill is not
        // requested.
        Assert.False(_global.Data.WaveTimerOverFlag);
        Assert.Empty(_global.CreateSkillBuffer.AsSpan().ToArray());
    }

    // Between two releases of a trickling point, or before a boss point's start, nobody may be alive: the last wave
    // goes on until its points have released everything, or, at the latest, until its time is up.
    [Fact]
    public void APointStillToReleaseHoldsTheLastWaveUntilItsTimeIsUp()
    {
        Mode(EPlayMode.Tower);
        _global.Data.WaveId = 3;
        _global.Data.WaveTotalTime = 3;
        Finished(true, false);
        Alive(0, 0);
        // One second of three has passed and nobody is alive, yet the second point has not
        // finished, so the wave goes on.
        Step(2);
        Assert.True(Running);
        Finished(true, true);
        Step();
        Assert.False(Running);

        // The first end removed the component, so the wave is restarted by hand with its clock at
        // 0. Now neither point ever finishes: five frames reach 2.5 s and the sixth reaches 3 s,
        // which ends it.
        _f.World.Add(_global.Entity, new MissionWaveInited());
        _global.Data.WaveCurTime = 0;
        Finished(false, false);
        Step(5);
        Assert.True(Running);
        Step();
        Assert.False(Running);
        Assert.True(_global.Data.WaveCurTime >= _global.Data.WaveTotalTime);
    }

    [Fact]
    public void InMoveAWaveWithoutHitsEndsTenSecondsAfterItsTime()
    {
        Mode(EPlayMode.Move);
        _global.Data.WaveTotalTime = 1;
        _global.Data.LastHitTimer = 9.5f;   // counted before the time ran out: starts again from 0
        Alive(3, 0);
        Step(9, dt: 1);
        // Counting on from 9.5 would give 18.5. The frame in which the time runs out restarts the
        // timer and is itself counted, so nine frames give 9.
        Assert.Equal(9f, _global.Data.LastHitTimer);
        _global.Data.LastHitTimer = 0;       // a hit on any creature
        Step(9, dt: 1);
        Assert.True(Running);
        // The tenth second without a hit ends the wave although three monsters are still alive. In
        // Tower they would have held it open.
        Step(1, dt: 1);
        Assert.False(Running);
    }

    [Fact]
    public void WhilePausedNothingAdvancesAndNoWaveEnds()
    {
        Mode(EPlayMode.Move);
        _global.Data.WaveId = 3;
        _global.Data.LastHitTimer = 4;
        _global.Data.InPause = true;
        // Four frames would add up to the wave's full 2 s, so an unpaused battle would have ended
        // here.
        Step(4);
        Assert.True(Running);
        Assert.Equal((0f, 4f), (_global.Data.WaveCurTime, _global.Data.LastHitTimer));
        Assert.Empty(_f.World.GetBuffer<UIUpdateBuffer>(_f.Player).AsSpan().ToArray());
    }

    [Theory]
    [InlineData(EPlayMode.Tower, true)]
    [InlineData(EPlayMode.TowerSquad, true)]
    [InlineData(EPlayMode.Move, false)]    // items keep lying on the endless ground
    public void AtTheEndMarkedSummonsDieLandminesGoAndItemsFlyOutsideMove(EPlayMode mode, bool itemsFly)
    {
        Mode(mode);
        var turret = Summon(ECreatureType.Turret, destroyOnWaveEnd: true);
        var character = Summon(ECreatureType.Character, destroyOnWaveEnd: true);
        var kept = Summon(ECreatureType.Turret, destroyOnWaveEnd: false);
        var item = DropItem();
        _f.World.GetBuffer<LandminePos>(_f.Player).Add(new LandminePos { Slot = 2 });
        // Last wave, both points finished and nobody alive: the first step ends it without waiting
        // for the clock.
        _global.Data.WaveId = 3;
        Finished(true, true);
        Step();
        Assert.False(Running);

        Assert.True(_f.World.IsEnabled<EnterDieTag>(turret));
        var die = _f.World.Get<EnterDieTag>(turret);
        // BanDrop and BanTrigger keep these deaths from counting as kills that drop items or set
        // off skills.
        Assert.Equal((true, true, EMonsterDieType.Disable, false), (die.BanDrop, die.BanTrigger, die.DieType, die.FromHatch));
        // The character is marked for the wave end just like the turret, but its creature type
        // exempts it. The other turret survives because it is not marked.
        Assert.False(_f.World.IsEnabled<EnterDieTag>(character));
        Assert.False(_f.World.IsEnabled<EnterDieTag>(kept));
        Assert.Equal(0, _f.World.GetBuffer<LandminePos>(_f.Player).Length);
        Assert.Equal(!itemsFly, _f.World.IsEnabled<DropItemIdleTag>(item));
        Assert.Equal(itemsFly, _f.World.IsEnabled<DropItemFlyTag>(item));
        if (itemsFly) Assert.Equal((10f, 0f), (_f.World.Get<DropItemFlyTag>(item).Speed, _f.World.Get<DropItemFlyTag>(item).TimeSpent));
    }

    [Fact]
    public void OnlyTheEndingWavesAttributesAreTakenBackThroughTheRequestQueue()
    {
        Mode(EPlayMode.Tower);
        var attrs = _f.World.GetBuffer<PlayerWaveAttr>(_f.Player);
        attrs.Add(new PlayerWaveAttr { WaveId = 1, AttrId = EAttr.Armor, Value = 2 });
        attrs.Add(new PlayerWaveAttr { WaveId = 2, AttrId = EAttr.Armor, Value = 5 });
        attrs.Add(new PlayerWaveAttr { WaveId = 1, AttrId = EAttr.Crit, Value = 0.25f });
        _f.Attr.Armor = 12;
        _f.Attr.Crit = 0.5f;
        // The clock is already at its limit, so the single step below ends the wave.
        _global.Data.WaveCurTime = 2;
        Step();
        Assert.False(Running);
        // The wave clock runs in the initialisation phase and the queue in the creature group of the same frame.
        Assert.Equal((10f, 0.25f), (_f.Attr.Armor, _f.Attr.Crit));
        Assert.False(_f.World.IsEnabled<CreatureStatusProcessBuffer>(_f.Player));
    }

    [Fact]
    public void AWarmFrameOfARunningWaveAllocatesNothing()
    {
        Mode(EPlayMode.Move, endTimeSkill: 77);
        Monster(ETeamId.Monster, Vector3.Zero);
        Alive(2, 1);
        // Three seconds take the wave past its 2 s, so the one-time work at timeout, with its
        // request for the end-time skill, is over before measuring. The hit timer is still far
        // below ten seconds.
        Step(6);
        var system = _f.World.GetSystem<MissionWaveSystem>()!;
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The system is called directly, so allocations by the world's update loop or by other
        // systems are not counted.
        system.Update(new Fray.Engine.FrameTime(0.5f, 0.5f, 1, 1, 7, 1));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(Running);
    }

    [Fact]
    public void InTheSampleBattleTheWaveEndReachesTheScriptUiInTheFrameTheWaveEnds()
    {
        using var bridge = new Fray.Game.Tests.ScriptsFray.UI.BridgeFixture();
        bridge.World.GetSystem<MissionWaveSystem>()!.Enabled = true;
        var w = bridge.World;
        var point = w.CreateEntity();
        w.Add(point, new SpawnMonsterProperties { Id = 1, AliveCount = 1 });
        w.Add(bridge.Global.Entity, new MissionWaveInited());
        bridge.Change(g => { g.Data.WaveId = 2; g.Data.WaveTotal = 2; g.Data.InWave = true; });
        // One live monster on the point holds the wave, so no event may reach the script side yet.
        bridge.Step();
        Assert.Empty(bridge.Events);
        w.GetRef<SpawnMonsterProperties>(point).AliveCount = 0;
        bridge.Step();
        var e = Assert.Single(bridge.Events);
        Assert.Equal(JsEvent.WaveEnd, e.Code);
        // The payload carries the wave number, 2, as in the buffer entry checked in the first
        // test.
        Assert.Equal(2f, Assert.IsType<UIEventData_ToTS>(e.Payload).Param1);
        Assert.False(w.Has<MissionWaveInited>(bridge.Global.Entity));
    }
}
