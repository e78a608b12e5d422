/*
 * Exercises FactoryMonsterSystem through the request buffers on the global entity. A test queues
 * summon, monster, HP bar or skill removal requests, runs one update of 0.1 s, and then checks the
 * created entities, the player's slot lists, the reported events and how far the random generator
 * moved. The skill delete and destroy systems run alongside so that removing a summoning skill
 * really removes its turret. Where positions are random, the test replays the same seed and
 * expects the same draws in the same order.
 */
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;
using Fray.Game.Tests.ScriptsFray.Combat;

namespace Fray.Game.Tests.ScriptsFray.Monster;

// The monster request system on a flat ground whose top is at height 0.5, with the local player standing at
// (10, 2, 20): wave-end clearing, requested monsters, summon placement and slots, HP bars.
public sealed class FactoryMonsterSystemTests : IDisposable
{
    const int TurretId = 50;
    const float GroundY = 0.5f;
    /// <summary>
    /// The player's height differs from the ground's, so a summon placed at the player's own height
    /// instead of on the ground would be noticed.
    /// </summary>
    static readonly Vector3 P = new(10, 2, 20);

    readonly CombatFixture _f = new();
    readonly World _w;
    readonly GlobalAspect _global;
    /// <summary>
    /// A box one unit high centred on the origin has its top at 0.5, which is GroundY.
    /// </summary>
    readonly ColliderRef _ground = Collider.CreateBox(Vector3.Zero, Quaternion.Identity, new Vector3(400, 1, 400),
        new CollisionFilter(PhysicsLayers.Ground, 0xFFFFFFFFu));
    readonly Entity _skill;

    public FactoryMonsterSystemTests()
    {
        _w = _f.World;
        _f.ResourceRows = [new ResourceConfig { Id = 20, Scale = 1 }, new ResourceConfig { Id = 2, Scale = 1 }];
        // Row 50 serves as turret, landmine and plain monster, and row 60 is told apart by its
        // tag. Ids 61 and 404 are left out on purpose, for the tests of missing rows.
        _f.MonsterRows =
        [
            new MonsterConfig { Id = TurretId, ResId = 20, Scale = 1, Hp = 2, Atk = 1 },
            new MonsterConfig { Id = 60, ResId = 20, Scale = 1, Hp = 3, Atk = 1, Tag = EMonsterTag.AirBoxSurvivor },
        ];
        // This row links skill 70 to monster 50; through it, deleting the skill can find the
        // turrets that the skill summoned.
        _f.SkillRows = [new SkillConfig { Id = 70, End1 = new SkillActionConfig { Action = ESkillAction.SummonTurret, Param1 = TurretId } }];

        _global = _f.Global;
        var m = _global.Entity;
        ref var templates = ref _w.GetRef<ResourceEntityTemplate>(m);
        // The monster templates share the empty one, so whichever the system picks gives a bare
        // entity.
        templates.Monster = templates.MonsterBoss = templates.MonsterMoveMode = templates.Empty;
        _w.Add(m, new MissionInitialized());
        _w.Add(m, new CurrentBossInfo());
        _w.AddBuffer<MonsterCreateBuffer>(m);
        _w.AddBuffer<SummonMonsterCreateBuffer>(m);
        _w.AddBuffer<ProgressBarCreateBuffer>(m);
        _w.AddBuffer<RemoveSkillBuffer>(m);
        // Neutral difficulty keeps the expected HP and attack values free of a further factor.
        _global.Data.Difficult = MissionDifficult.Neutral;
        _global.Data.PlayerBornPos = P;

        var player = _f.Player;
        _w.Add(player, new LocalPlayerTag { Id = 1 });
        _w.Add(player, new CreatureTag { TeamId = ETeamId.Player, Type = ECreatureType.LocalPlayer });
        _w.GetRef<CreatureProperties>(player).Team = ETeamId.Player;
        // Summons of the player take over this attack and the maximum HP set below.
        _w.GetRef<CreatureProperties>(player).Atk = 7;
        _f.Attr.MaxHp = 2000;
        _w.Add(player, LocalTransform.FromPosition(P));
        _w.Add(player, new LocalToWorld { Value = Matrix4x4.CreateTranslation(P) });
        _w.AddBuffer<LandminePos>(player);
        _w.AddBuffer<TurretPos>(player);
        _w.AddBuffer<TurretRepairPos>(player);
        _w.AddBuffer<TurretFarPos>(player);
        _w.AddBuffer<UIUpdateBuffer>(player);
        _w.AddBuffer<SummonEntities>(player);
        _w.AddBuffer<SkillEntities>(player);
        _skill = _w.CreateEntity();
        _w.Add(_skill, new SkillTag { Id = 70 });
        _w.AddBuffer<SkillTriggerData>(_skill);
        _w.GetBuffer<SkillEntities>(player).Add(new SkillEntities { Value = _skill });

        _w.AddManaged(_w.CreateEntity(), _f.Cache());
        var physics = _w.CreateSystem<PhysicsSystem>();
        var g = _w.CreateEntity();
        _w.Add(g, LocalTransform.FromPosition(Vector3.Zero));
        _w.Add(g, new PhysicsCollider { Value = _ground });
        // Refreshed by hand so that the collision world already contains the ground in a test's
        // first update, and also for the test that asks for a position without any update.
        physics.PhysicsWorld.Refresh(_w);
        _w.CreateSystem<FactoryMonsterSystem>();
        _w.CreateSystem<FactorySkillDeleteSystem>();
        _w.CreateSystem<FactoryDestroyEntitySystem>();
    }

    public void Dispose()
    {
        // The world goes first, because its ground entity still refers to the collider disposed
        // next.
        _w.Dispose();
        _ground.Dispose();
    }

    void Update() => _w.Update(0.1f);

    /// <summary>
    /// BornPos lies far from any slot, so a turret placed there instead of by the slot table would
    /// fail the offset checks.
    /// </summary>
    static SummonMonsterCreateBuffer Turret(Entity parent, ECreatureType type = ECreatureType.Turret) =>
        new() { MonsterId = TurretId, Parent = parent, CreatureType = type, IsTurret = true, BornPos = new Vector3(-7, 9, -7) };

    List<Entity> Summons()
    {
        var list = new List<Entity>();
        _w.Query().With<MonsterProperties>().GetEntities(list);
        return list;
    }

    Entity Newest() => _f.Newest<MonsterProperties>();

    int[] Slots<T>(Func<T, int> slot) where T : unmanaged, IBufferElement => _w.GetBuffer<T>(_f.Player).AsSpan().ToArray().Select(slot).ToArray();

    /// <summary>
    /// Slot tables are relative to the player but lie on the ground, so the player's x and z are
    /// combined with the ground's height.
    /// </summary>
    Vector3 Offset(Entity e) => _w.Get<LocalTransform>(e).Position - new Vector3(P.X, GroundY, P.Z);

    UIUpdateBuffer[] Events => _w.GetBuffer<UIUpdateBuffer>(_f.Player).AsSpan().ToArray();

    [Fact]
    public void TurretsTakeTheLowestFreeSlotsAndAFreedSlotIsReused()
    {
        var summons = _global.SummonCreateBuffer;
        // The three requests are identical, so their places can differ only through the slots
        // handed out.
        for (var i = 0; i < 3; i++) summons.Add(Turret(_f.Player));
        Update();
        // Walked last to first, so the last request is created first and takes slot 0.
        var created = Summons();
        Assert.Equal([0, 1, 2], created.Select(e => _w.Get<MonsterTurretSlot>(e).Slot));
        Assert.All(created, e => Assert.Equal(ESkillAction.SummonTurret, _w.Get<MonsterTurretSlot>(e).Type));
        Assert.Equal([new Vector3(0, 0, 1), new Vector3(-1.5f, 0, 1), new Vector3(1.5f, 0, 1)], created.Select(Offset));
        Assert.Equal([0, 1, 2], Slots<TurretPos>(static p => p.Slot));

        // Each summon is reported, listed under the player and announced to the player's skills.
        Assert.Equal(3, Events.Count(u => u.Type == UIEventToTS.OnSummon && u.Param1 == (float)ECreatureType.Turret));
        Assert.Equal(created, _w.GetBuffer<SummonEntities>(_f.Player).AsSpan().ToArray().Select(s => s.Value));
        // The first trigger names the first created turret, with the monster id and the creature
        // type as its two integers.
        var trigger = _w.GetBuffer<SkillTriggerData>(_skill)[0];
        Assert.Equal((ESkillTrigger.OnSummonMonster, created[0], TurretId, (int)ECreatureType.Turret),
            (trigger.Type, trigger.Entity, trigger.IntValue1, trigger.IntValue2));
        var c = _w.Get<CreatureProperties>(created[0]);
        // SourceHp is the player's maximum of 2000. The row's Hp of 2 doubles it to a FullHp of
        // 4000, and the row's Atk of 1 leaves the attack at 7.
        Assert.Equal((2000f, 4000f, 7f, ETeamId.Player), (c.SourceHp, c.FullHp, c.Atk, c.Team));

        // Deleting the summoning skill removes the first turret of the query and frees its slot for the next one.
        _global.RemoveSkillBuffer.Add(FactoryRequests.RemoveSkillBuffer(_f.Player, 70, 1, 0));
        Update();
        Assert.False(_w.Exists(created[0]));
        Assert.Equal([1, 2], Slots<TurretPos>(static p => p.Slot));
        summons.Add(Turret(_f.Player));
        Update();
        var fourth = Summons().Single(e => !created.Contains(e));
        Assert.Equal(0, _w.Get<MonsterTurretSlot>(fourth).Slot);
        Assert.Equal(new Vector3(0, 0, 1), Offset(fourth));
        // The freed slot 0 is handed out again but added at the end, so the list is in order of
        // creation and not of slot number.
        Assert.Equal([1, 2, 0], Slots<TurretPos>(static p => p.Slot));
    }

    [Fact]
    public void TheTwentySixthTurretIsPlacedAtRandomAheadWithoutASlot()
    {
        var taken = _w.GetBuffer<TurretPos>(_f.Player);
        // Slots 0 to 24 fill the turret table, which forces the random fallback.
        for (var i = 0; i < 25; i++) taken.Add(new TurretPos { Slot = i });
        _global.Random = new RandomSeeds(12345);
        _global.SummonCreateBuffer.Add(Turret(_f.Player));
        Update();
        // The replay repeats the expected draws from the same seed: x, then z, then the new
        // turret's own seed. Equal generators afterwards mean that there was no further draw and
        // none was missing.
        var replay = new RandomSeeds(12345);
        var u1 = replay.NextFloat();
        var u2 = replay.NextFloat();
        replay.NextState();   // the turret's own seed
        Assert.Equal(replay, _global.Random);
        var t = Newest();
        var offset = Offset(t);
        // The two draws are spread over -3 to 3 sideways and 2 to 10 ahead of the player.
        Assert.Equal(u1 * 6 - 3, offset.X, 4);
        Assert.Equal(u2 * 8 + 2, offset.Z, 4);
        Assert.Equal(0f, offset.Y, 4);
        Assert.False(_w.Has<MonsterTurretSlot>(t));
        // A turret placed by the fallback is not entered in the list, so there is no slot to free
        // when it goes.
        Assert.Equal(25, _w.GetBuffer<TurretPos>(_f.Player).Length);
    }

    [Fact]
    public void ARepairTurretWithEverySlotTakenLandsNearRepairSlotTwo()
    {
        var taken = _w.GetBuffer<TurretRepairPos>(_f.Player);
        // The repair table has five slots, so 0 to 4 fill it.
        for (var i = 0; i < 5; i++) taken.Add(new TurretRepairPos { Slot = i });
        _global.SummonCreateBuffer.Add(new SummonMonsterCreateBuffer
        {
            MonsterId = TurretId, Parent = _f.Player, CreatureType = ECreatureType.Turret, IsRepairTurret = true,
        });
        Update();
        var offset = Offset(Newest());
        // The bounds allow one unit either way around the offset (-1.5, -3).
        Assert.InRange(offset.X, -2.5f, -0.5f);
        Assert.InRange(offset.Z, -4f, -2f);
        Assert.Equal(0f, offset.Y, 4);
        Assert.False(_w.Has<MonsterTurretSlot>(Newest()));
    }

    [Theory]
    [InlineData(false, true, false, 32, 0f, 1f)]    // turret slot 0
    [InlineData(true, false, false, 31, 0f, 3f)]    // landmine slot 0
    [InlineData(false, false, true, 34, 0f, 10f)]   // far turret slot 0
    public void EachKindUsesItsOwnTableAndList(bool landmine, bool turret, bool far, int slotType, float x, float z)
    {
        _global.SummonCreateBuffer.Add(new SummonMonsterCreateBuffer
        {
            MonsterId = TurretId, Parent = _f.Player, CreatureType = ECreatureType.Turret, IsLandmine = landmine, IsTurret = turret, IsFarTurret = far,
        });
        Update();
        var e = Newest();
        // The kind is stored next to the slot number because the tables number their slots
        // independently: slot 0 exists in each of them.
        Assert.Equal(new MonsterTurretSlot { Type = (ESkillAction)slotType, Slot = 0 }, _w.Get<MonsterTurretSlot>(e));
        Assert.Equal(new Vector3(x, 0, z), Offset(e));
        Assert.Equal(landmine ? 1 : 0, _w.GetBuffer<LandminePos>(_f.Player).Length);
        Assert.Equal(turret ? 1 : 0, _w.GetBuffer<TurretPos>(_f.Player).Length);
        Assert.Equal(far ? 1 : 0, _w.GetBuffer<TurretFarPos>(_f.Player).Length);
    }

    [Fact]
    public void AMonstersLandmineIgnoresTheTableAndStandsOnTheGroundAtItsPoint()
    {
        var monster = _f.Creature(ECreatureType.Small, Entity.Null, 1, fullHp: 40);
        _w.GetRef<CreatureProperties>(monster).Team = ETeamId.Monster;
        // The monster is the summoning parent here, so it needs the list that new summons are
        // entered in.
        _w.AddBuffer<SummonEntities>(monster);
        _global.SummonCreateBuffer.Add(new SummonMonsterCreateBuffer
        {
            MonsterId = TurretId, Parent = monster, CreatureType = ECreatureType.Landmine, IsLandmine = true, BornPos = new Vector3(3, 6, 4),
        });
        Update();
        var e = Newest();
        // Only the height of the requested point changes, from 6 down to the ground's 0.5.
        Assert.Equal(new Vector3(3, GroundY, 4), _w.Get<LocalTransform>(e).Position);
        Assert.False(_w.Has<MonsterTurretSlot>(e));
        Assert.Equal(0, _w.GetBuffer<LandminePos>(_f.Player).Length);
        Assert.Empty(Events);
        var c = _w.Get<CreatureProperties>(e);
        // HP comes from the summoning monster's 40 and not from the player's 2000; the team
        // follows the parent too.
        Assert.Equal((40f, ETeamId.Monster, monster), (c.SourceHp, c.Team, c.SummonParent));
    }

    [Fact]
    public void InMoveATurretIsDroppedNearThePlayerAndFollowsIt()
    {
        _w.GetRef<MissionModeData>(_global.Entity).PlayMode = EPlayMode.Move;
        _global.SummonCreateBuffer.Add(Turret(_f.Player));
        Update();
        var e = Newest();
        // In Move the turret gets teleport data in place of a slot, which is what lets it keep up
        // with its moving master.
        Assert.Equal(new MonsterTeleportData { Shape = ESpawnShape.Range, OverDist = 15, RandomRange = 5, CheckMaster = true },
            _w.Get<MonsterTeleportData>(e));
        Assert.False(_w.Has<MonsterTurretSlot>(e));
        Assert.Equal(0, _w.GetBuffer<TurretPos>(_f.Player).Length);
        var offset = Offset(e);
        Assert.InRange(offset.X, -5f, 5f);
        Assert.InRange(offset.Z, -5f, 5f);
    }

    [Theory]
    [InlineData(0.5f, 1000f)]
    [InlineData(0f, 2000f)]     // 0 or less: the full maximum
    public void HpPercentSharesThePlayersMaximum(float percent, float sourceHp)
    {
        // With IsTurret off no slot is involved. Half of 2000 gives a source of 1000, and the
        // row's Hp factor of 2 brings FullHp to 2000.
        _global.SummonCreateBuffer.Add(Turret(_f.Player) with { HpPercent = percent, IsTurret = false });
        Update();
        var c = _w.Get<CreatureProperties>(Newest());
        Assert.Equal((sourceHp, sourceHp * 2), (c.SourceHp, c.FullHp));
    }

    // The slot is chosen and the fallback drawn as usual, but a summon that was not created takes nothing and is not reported.
    [Theory]
    [InlineData(0, 0)]
    [InlineData(25, 2)]
    public void ASummonThatWasNotCreatedTakesNoSlotAndIsNotReported(int taken, int draws)
    {
        var list = _w.GetBuffer<TurretPos>(_f.Player);
        for (var i = 0; i < taken; i++) list.Add(new TurretPos { Slot = i });
        _global.Random = new RandomSeeds(777);
        using var log = Log.Capture();
        // No row has id 404, so creation fails after the place has been chosen.
        _global.SummonCreateBuffer.Add(Turret(_f.Player) with { MonsterId = 404 });
        Update();
        Assert.True(log.Contains(LogLevel.Error, "SpawnMonster Error, 找不到配置, monsterId:404"));
        Assert.Empty(Summons());
        Assert.Equal(taken, _w.GetBuffer<TurretPos>(_f.Player).Length);
        Assert.Empty(Events);
        Assert.Equal(0, _w.GetBuffer<SkillTriggerData>(_skill).Length);
        var expected = new RandomSeeds(777);
        // With slot 0 free nothing is drawn. With 25 slots taken the fallback draws x and z, but
        // the third draw, the turret's own seed, must not happen without a turret.
        for (var i = 0; i < draws; i++) expected.NextState();
        Assert.Equal(expected, _global.Random);
    }

    [Fact]
    public void ASummonOfAGoneParentIsDropped()
    {
        // Destroying the entity at once leaves a handle that no longer refers to a living parent.
        var gone = _w.CreateEntity();
        _w.Destroy(gone);
        _global.SummonCreateBuffer.Add(Turret(gone));
        Update();
        Assert.Empty(Summons());
        // The request is taken out of the queue even though nothing came of it, so it is not tried
        // again every frame.
        Assert.Equal(0, _global.SummonCreateBuffer.Length);
    }

    [Fact]
    public void ARequestedMonsterCannotBeHurtForATenthOfASecond()
    {
        _global.Data.MonsterProps = new MonsterProps { Hp = 10, Atk = 2, Speed = 1 };
        _global.WaveHp = 3;
        _global.WaveAtk = 4;
        _global.WaveSpeed = 1;
        using var log = Log.Capture();
        var requests = _global.MonsterCreateBuffer;
        // The row is missing, so this request logs an error; the other two must still be served.
        requests.Add(new MonsterCreateBuffer { MonsterId = 61, BornPos = new Vector3(1, 5, 1) });
        requests.Add(new MonsterCreateBuffer { MonsterId = 60, BornPos = new Vector3(1, 5, 1), UseMissionHp = true });
        requests.Add(new MonsterCreateBuffer { MonsterId = TurretId, BornPos = new Vector3(2, 5, 2), AirPos = true, SourceHp = 7, SourceAtk = 1 });
        Update();
        Assert.True(log.Contains(LogLevel.Error, "create monster error, no id:61"));
        var created = Summons();
        Assert.Equal(2, created.Count);
        // Requests are handled last to first, so the airborne monster, queued last, is created
        // first.
        var air = created[0];
        var survivor = created[1];
        // AirPos keeps the requested height of 5, while the survivor is put down on the ground at
        // 0.5.
        Assert.Equal(new Vector3(2, 5, 2), _w.Get<LocalTransform>(air).Position);
        Assert.Equal(new Vector3(1, GroundY, 1), _w.Get<LocalTransform>(survivor).Position);
        Assert.All(created, e =>
        {
            Assert.True(_w.IsEnabled<DisableHurtTag>(e));
            Assert.Equal(new DisableHurtTag { ContTime = 0.1f }, _w.Get<DisableHurtTag>(e));
            Assert.True(_w.Get<MonsterProperties>(e).BanDrop);
            Assert.Equal(ETeamId.Monster, _w.Get<CreatureProperties>(e).Team);
        });
        var c = _w.Get<CreatureProperties>(survivor);
        // UseMissionHp takes the mission's values times the wave's: HP 10 * 3 = 30 and attack 2 *
        // 4 = 8. The type comes from the row's tag.
        Assert.Equal((ECreatureType.AirBoxSurvivor, 30f, 8f), (c.Type, c.SourceHp, c.SourceAtk));
        // Without UseMissionHp the request's own SourceHp of 7 is used.
        Assert.Equal((ECreatureType.Small, 7f), (_w.Get<CreatureProperties>(air).Type, _w.Get<CreatureProperties>(air).SourceHp));
        Assert.Equal(0, requests.Length);
    }

    [Fact]
    public void RequestsWaitForTheLocalPlayer()
    {
        _w.Remove<LocalPlayerTag>(_f.Player);
        _global.MonsterCreateBuffer.Add(new MonsterCreateBuffer { MonsterId = TurretId });
        Update();
        // Without a local player the request stays queued and is not lost, so it can be served
        // once the tag is back.
        Assert.Equal(1, _global.MonsterCreateBuffer.Length);
        _w.Add(_f.Player, new LocalPlayerTag { Id = 1 });
        Update();
        Assert.Single(Summons());
    }

    [Theory]
    [InlineData(false, new[] { true, false, false, false })]
    [InlineData(true, new[] { true, true, false, false })]
    public void TheWaveEndClearingKillsEnemiesAfterItsDelay(bool containBoss, bool[] killed)
    {
        Entity Monster(ECreatureType type, ETeamId team)
        {
            var e = _f.Creature(type, Entity.Null, TurretId);
            _w.GetRef<CreatureProperties>(e).Team = team;
            _w.Add(e, new MonsterProperties { Id = TurretId });
            _w.Add(e, new EnterDieTag(), false);
            return e;
        }
        // The order matches the expected flags: small enemy, boss, box, the player's turret. The
        // boss dies only with ContainBoss; the box and the turret are spared in both cases.
        var monsters = new[]
        {
            Monster(ECreatureType.Small, ETeamId.Monster), Monster(ECreatureType.Boss, ETeamId.Monster),
            Monster(ECreatureType.Box, ETeamId.Monster), Monster(ECreatureType.Turret, ETeamId.Player),
        };
        _w.Add(_global.Entity, new ClearMonsterTag { ContainBoss = containBoss, BanDrop = true, Delay = 0.15f });
        Update();
        Update();
        Assert.All(monsters, m => Assert.False(_w.IsEnabled<EnterDieTag>(m)));
        // The timer already stands at 0.2, past the delay of 0.15, yet nobody has died: it is
        // compared before the frame's time is added, so the kill falls in the third update.
        Assert.Equal(0.2f, _w.Get<ClearMonsterTag>(_global.Entity).Timer, 4);
        Update();
        Assert.False(_w.Has<ClearMonsterTag>(_global.Entity));
        Assert.Equal(killed, monsters.Select(m => _w.IsEnabled<EnterDieTag>(m)));
        Assert.Equal(new EnterDieTag { BanDrop = true, BanTrigger = true }, _w.Get<EnterDieTag>(monsters[0]));
    }

    [Fact]
    public void HpBarRequestsAreServed()
    {
        var m = _f.Creature(ECreatureType.Small, Entity.Null, 1);
        _w.Add(m, LocalTransform.FromPosition(Vector3.One));
        _w.Add(m, new CreatureProgressBar(), false);
        // The death tag is present but disabled, so the creature counts as alive when its bar is
        // requested.
        _w.Add(m, new StatusDead(), false);
        _global.ProgressBarCreateBuffer.Add(new ProgressBarCreateBuffer { Parent = m, Value = 1 });
        Update();
        Assert.True(_w.IsEnabled<CreatureProgressBar>(m));
        Assert.Equal(0, _global.ProgressBarCreateBuffer.Length);
    }

    [Fact]
    public void MoveModePositionsDrawTwiceAroundThePlayer()
    {
        var random = new RandomSeeds(12345);
        var physics = _w.GetSystem<PhysicsSystem>()!;
        var pos = FactoryMonsterSystem.GetMoveModePos(physics.CollisionWorld, P, ref random, out var radius);
        var replay = new RandomSeeds(12345);
        var expected = CreatureHelper.RandomRangeOffset(ref replay, P, 5);
        Assert.Equal(5f, radius);
        // Equal states show that the position used just the draws of RandomRangeOffset; finding
        // the ground height draws nothing.
        Assert.Equal(replay, random);
        Assert.Equal(new Vector3(expected.X, GroundY, expected.Z), pos);
    }
}
