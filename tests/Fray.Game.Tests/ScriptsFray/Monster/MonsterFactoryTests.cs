/*
 * Tests FactoryHelper, mainly CreateMonster, in a world that the constructor fills with config
 * rows, marked templates and mission difficulty factors. A test sets the mission state with Seed
 * and Change and then calls Create, which reads that state at once, plays back the command buffer
 * and returns the new monster for inspection. Random behaviour is checked through generator state:
 * Advanced gives the state after a known number of draws, so an extra or missing draw fails the
 * comparison.
 */
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Game.Tests.ScriptsFray.Combat;
using Fray.Spawn;

namespace Fray.Game.Tests.ScriptsFray.Monster;

// The monster creator: the mission generator's draws, the wave's drop economy, stats by team and type, templates.
public sealed class MonsterFactoryTests
{
    /// <summary>
    /// Copied along with a template's other components, so the mark on a created monster tells
    /// which template it was made from.
    /// </summary>
    struct TemplateMark
    {
        public int Value;
    }

    readonly CombatFixture _f = new();
    readonly World _w;

    public MonsterFactoryTests()
    {
        _w = _f.World;
        _f.ResourceRows = [new ResourceConfig { Id = 20, Scale = 2 }];
        // Rows 1 to 3 differ in speed range, 4 has no movement, 5 names a resource row that does
        // not exist, and 6 to 9 each name a template of their own.
        _f.MonsterRows =
        [
            Row(1, range: 0.2f),
            Row(2, range: 0),
            Row(3, range: 1),
            Row(4, range: 0.2f) with { Move = default },
            Row(5) with { ResId = 99 },
            Row(6) with { TemplateType = EMonsterTemplate.Wall },
            Row(7) with { TemplateType = EMonsterTemplate.Drum },
            Row(8) with { TemplateType = EMonsterTemplate.AirBox },
            Row(9) with { TemplateType = EMonsterTemplate.Empty },
        ];
        var global = _f.Global;
        ref var templates = ref _w.GetRef<ResourceEntityTemplate>(global.Entity);
        // Empty, MonsterWall, Drum, AirBox, MonsterMoveMode, MonsterBoss, Monster marked 1 to 7.
        templates.Empty = Template(1);
        templates.MonsterWall = Template(2);
        templates.Drum = Template(3);
        templates.AirBox = Template(4);
        templates.MonsterMoveMode = Template(5);
        templates.MonsterBoss = Template(6);
        templates.Monster = Template(7);
        _w.Add(global.Entity, new CurrentBossInfo());
        // The hp and attack factors differ from 1 and from each other, so a test can tell a scaled
        // stat from a raw one; the speed factor of 1 leaves move speeds at the row's values.
        global.Data.Difficult = new MissionDifficult { MonsterHpFactor = 2, MonsterAtkFactor = 3, MonsterSpeedFactor = 1, MonsterCountFactor = 1 };
    }

    static MonsterConfig Row(int id, float range = 0) => new()
    {
        Id = id, ResId = 20, Scale = 1.5f, EffectScale = 0.5f, Hp = 10, Atk = 4, Height = 2, RepelCd = 0.3f, Rarity = 2,
        Move = new MonsterMoveConfig { Mode = EMonsterMoveMode.Direct, MoveSpeed = 3, MoveSpeedRange = range, Param1 = 1.5f, Param2 = 7 },
    };

    Entity Template(int mark)
    {
        var t = _w.CreateEntity();
        _w.Add(t, new TemplateTag());
        _w.Add(t, new TemplateMark { Value = mark });
        return t;
    }

    void Seed(uint seed) => _f.Global.Random = new RandomSeeds(seed);

    // The mission view's setters write the mission entity.
    void Change(Action<GlobalAspect> change) => change(_f.Global);

    /// <summary>
    /// Creates one monster at (1, 0, 2) and returns it with its components in place, or null when
    /// the factory refuses the id. The new entity goes through the command buffer, so what
    /// CreateMonster returns is tested for null and nothing more; the real entity is looked up
    /// after playback as the newest with MonsterProperties.
    /// </summary>
    Entity Create(int id, ETeamId team = ETeamId.Monster, ECreatureType type = ECreatureType.Small, Entity parent = default,
        MonsterProps source = default, SpawnMonsterProperties spawn = default, bool banDrop = false)
    {
        // A source without hp is replaced by 5 hp and 2 attack, the bases behind the expected
        // stats; its Speed of 0 counts as a factor of 1.
        if (source.Hp == 0) source = new MonsterProps { Hp = 5, Atk = 2, Speed = 0 };
        var ecb = new EntityCommandBuffer(_w);
        var e = FactoryHelper.CreateMonster(_f.CacheView, _f.Global, _w.GetComponentLookup<CreatureProperties>(true), id, spawn, type, parent,
            source, team, new Vector3(1, 0, 2), ecb, banDrop);
        ecb.Playback();
        return e.IsNull ? e : _f.Newest<MonsterProperties>();
    }

    /// <summary>
    /// Gives the state a generator has after a number of draws. This works as a draw counter
    /// because CreateChild and NextFloat each move the state on by one step, as NextState does.
    /// </summary>
    static RandomSeeds Advanced(uint seed, int draws)
    {
        var r = new RandomSeeds(seed);
        for (var i = 0; i < draws; i++) r.NextState();
        return r;
    }

    [Fact]
    public void AnEnemyDrawsSeedFacingMaterialGoldAndSpeedInThatOrder()
    {
        Seed(12345);
        Change(g => { g.WavePerGold = 5; g.WavePerGoldProb = 0.5f; g.WavePerMaterial = 1; });
        var m = Create(1);

        // The replay must draw in the factory's order, since a value depends on how many draws
        // came before it. The speed is compared exactly, so it is computed here in full: 3 with a
        // spread of 0.2 runs from 2.4 to 3.6.
        var replay = new RandomSeeds(12345);
        var seed = replay.CreateChild();
        var facing = MathHelper.Angle2Forward(replay.NextFloat() * 360);
        var material = replay.NextFloat();
        var gold = replay.NextFloat();
        const float range = 0.2f;
        var low = (1 - range) * 3f;
        var speed = low + ((1 + range) * 3f - low) * replay.NextFloat();
        Assert.Equal(replay, _f.Global.Random);
        Assert.Equal(seed, _w.Get<RandomSeeds>(m));
        Assert.Equal(facing, _w.Get<StatusForward>(m).FaceForward);
        Assert.Equal(MathHelper.forward2RotationSafe(facing), _w.Get<LocalTransform>(m).Rotation);
        Assert.True(material < 0.7f && gold >= 0.5f);     // with this seed the material roll passes and the gold roll fails
        Assert.Equal(1, _w.Get<MonsterDropMaterial>(m).Count);
        Assert.False(_w.Has<MonsterDropGold>(m));
        var move = _w.Get<MonsterMove>(m);
        Assert.Equal((speed, speed, 1.5f, 7f), (move.OriginSpeed, move.MoveSpeed, move.Param1, move.Param2));
    }

    // Draws taken from the mission generator by one creation.
    [Theory]
    [InlineData(1, ETeamId.Monster, 5, 0.5f, 5)]   // seed, facing, material, gold, speed
    [InlineData(1, ETeamId.Monster, 5, 0f, 4)]     // gold without a draw
    [InlineData(1, ETeamId.Monster, 0, 0.5f, 4)]   // no gold at all
    [InlineData(2, ETeamId.Monster, 0, 0f, 3)]     // speed range 0
    [InlineData(3, ETeamId.Monster, 0, 0f, 3)]     // speed range 1
    [InlineData(4, ETeamId.Monster, 0, 0f, 3)]     // no movement
    [InlineData(1, ETeamId.Player, 5, 0.5f, 2)]    // another team: seed and speed only
    [InlineData(2, ETeamId.Player, 5, 0.5f, 1)]
    [InlineData(5, ETeamId.Monster, 5, 0.5f, 0)]   // missing resource row
    [InlineData(77, ETeamId.Monster, 5, 0.5f, 0)]  // missing monster row
    public void DrawsPerCreation(int id, ETeamId team, int perGold, float goldProb, int draws)
    {
        // The draw count matters because the mission generator is shared: one draw more or less
        // would shift the rolls of the monsters created after it. An unknown monster or resource
        // row is refused before the first draw, so it leaves the sequence alone.
        Seed(12345);
        Change(g => { g.WavePerGold = perGold; g.WavePerGoldProb = goldProb; });
        Create(id, team);
        Assert.Equal(Advanced(12345, draws), _f.Global.Random);
    }

    [Fact]
    public void AMissingMonsterRowLogsAndAMissingResourceRowIsSilent()
    {
        using var log = Log.Capture();
        var before = _w.EntityCount;
        Assert.True(Create(77).IsNull);
        Assert.True(log.Contains(LogLevel.Error, "SpawnMonster Error, 找不到配置, monsterId:77"));
        Assert.True(Create(5).IsNull);
        Assert.Single(log.Entries);
        // A refused creation leaves no entity behind, even after its command buffer has been
        // played back.
        Assert.Equal(before, _w.EntityCount);
    }

    // Seeds 12345 and 156 pass the material roll at a miss count of 0 (draws 0.395, 0.455), 247 and 254 fail it (0.858, 0.998);
    // their gold draws are 0.656, 0.339 and 0.884.
    [Theory]
    [InlineData(12345u, 0.3f, 0f, 0, 0, 0f, 0)]      // m = 0.3: nothing dropped, nothing changed
    [InlineData(12345u, 0.3f, 0f, 3, 1, 0.2f, 0)]    // m = 1.2: one dropped, 0.2 stored
    [InlineData(247u, 0.3f, 0f, 2, 0, 0f, 2)]        // 2 misses pass whatever is drawn; m = 0.9 still drops nothing
    [InlineData(247u, 0.3f, 0f, 0, 0, 0f, 1)]        // failed roll counts a miss
    [InlineData(247u, 0.5f, 0.4f, 1, 1, 0.4f, 0)]    // 1 miss: below 0.9 passes; m = 1.4
    [InlineData(254u, 0.5f, 0.4f, 1, 0, 0.4f, 2)]    // 0.998 drawn: another miss
    [InlineData(156u, 1.5f, 0.8f, 0, 2, 0.3f, 0)]    // m = 2.3
    public void MaterialEconomy(uint seed, float perMaterial, float saved, int misses, int dropped, float savedAfter, int missesAfter)
    {
        // With a passed roll, m is the wave's share times one more than the miss count, plus what
        // was saved: 0.5 x 2 + 0.4 = 1.4. The whole part drops, the fraction is saved and the
        // misses return to 0; with m below 1, savings and misses stay as they were. A failed roll
        // adds one miss and keeps the savings. The roll passes below 0.7 with no miss, below 0.9
        // with one, and whatever is drawn with two.
        Seed(seed);
        Change(g => { g.WavePerMaterial = perMaterial; g.WaveSaveMaterial = saved; g.NoDropMaterialCount = misses; });
        var m = Create(2);
        Assert.Equal(dropped, _w.TryGet<MonsterDropMaterial>(m, out var drop) ? drop.Count : 0);
        Assert.Equal(savedAfter, _f.Global.WaveSaveMaterial, 4);
        Assert.Equal(missesAfter, _f.Global.NoDropMaterialCount);
    }

    [Theory]
    [InlineData(12345u, 5, 0f, 5)]       // probability 0: always, without a draw
    [InlineData(12345u, 5, -1f, 5)]
    [InlineData(12345u, 5, 0.5f, 0)]     // 0.656 drawn
    [InlineData(156u, 5, 0.5f, 5)]       // 0.339 drawn
    [InlineData(156u, 0, 1f, 0)]         // no gold in the wave
    public void GoldEconomy(uint seed, int perGold, float prob, int gold)
    {
        // Gold drops when the draw lies below the probability, as the whole share or not at all:
        // 0.339 passes 0.5 and gives 5, while 0.656 gives none and the component is absent.
        Seed(seed);
        Change(g => { g.WavePerGold = perGold; g.WavePerGoldProb = prob; });
        var m = Create(2);
        Assert.Equal(gold, _w.TryGet<MonsterDropGold>(m, out var drop) ? drop.Count : 0);
    }

    [Fact]
    public void APlayerSummonFacesUpGetsNoDropsAndNoDifficulty()
    {
        Change(g => { g.WavePerGold = 5; g.WavePerMaterial = 10; });
        var m = Create(2, ETeamId.Player, ECreatureType.Turret, _f.Player);
        var c = _w.Get<CreatureProperties>(m);
        // These are 5 x 10 and 2 x 4, without the difficulty factors 2 and 3 that the Small
        // enemy's stats include.
        Assert.Equal((50f, 50f, 8f), (c.CurHp, c.FullHp, c.Atk));
        Assert.Equal((5f, 2f, ETeamId.Player, _f.Player), (c.SourceHp, c.SourceAtk, c.Team, c.SummonParent));
        Assert.Equal(new Vector3(0, 0, 1), _w.Get<StatusForward>(m).FaceForward);
        Assert.False(_w.Has<MonsterEnemy>(m) || _w.Has<MonsterDropGold>(m) || _w.Has<MonsterDropMaterial>(m));
        Assert.Equal(0, _w.GetBuffer<MonsterDropInfo>(m).Length);
        Assert.Equal((int)ECreatureType.LocalPlayer, _w.Get<HybridLinkTag>(m).IntValue);
    }

    [Theory]
    [InlineData(ECreatureType.Small, 100f, 24f)]       // 5 x 10 x 2, 2 x 4 x 3
    [InlineData(ECreatureType.SplitSelf, 5f, 2f)]      // exactly what was passed in
    public void EnemyStats(ECreatureType type, float hp, float atk)
    {
        var m = Create(2, type: type);
        var c = _w.Get<CreatureProperties>(m);
        Assert.Equal((hp, hp, atk), (c.CurHp, c.FullHp, c.Atk));
        // A row height of 2 puts the head at 2 and the centre at half of it; both are local, so
        // the row's scale of 1.5 is not in them.
        Assert.Equal((new Vector3(0, 2, 0), new Vector3(0, 1, 0), 0.3f, 2), (c.HeadLocal, c.CenterLocal, c.RepelCd, c.TableId));
        Assert.True(_w.Has<MonsterEnemy>(m));
    }

    [Fact]
    public void ABossCountsAndShowsFullHpAtOnce()
    {
        Change(g => g.CurrBossCount = 1);
        var spawn = new SpawnMonsterProperties { Id = 301, Word1 = 11, Word2 = 12, InitSkillId = 900, ScaleFac = 2 };
        var m = Create(2, type: ECreatureType.Boss, spawn: spawn, banDrop: true);
        Assert.Equal(2, _f.Global.CurrBossCount);
        Assert.Equal(new CurrentBossInfo { MonsterId = 2, HpPercent = 1, Word1 = 11, Word2 = 12 }, _f.Global.CurrentBossInfo);
        var props = _w.Get<MonsterProperties>(m);
        Assert.Equal((2, 301, new Vector3(1, 0, 2), true, 11, 12), (props.Id, props.SpawnPointId, props.BornPos, props.BanDrop, props.Word1, props.Word2));
        Assert.Equal(900, _w.Get<MonsterInitTag>(m).InitSkillId);
        // 1.5 (row) x 2 (resource) x 2 (spawn)
        Assert.Equal(6f, _w.Get<StatusOriginScale>(m).Value);
        Assert.Equal(6f, _w.Get<LocalTransform>(m).Scale);
        // Mark 6 depends on the fixture's play mode not being Move, which would choose template 5
        // for a boss.
        Assert.Equal(6, _w.Get<TemplateMark>(m).Value);
    }

    [Theory]
    [InlineData(2, ECreatureType.Small, EPlayMode.Tower, 7)]
    [InlineData(2, ECreatureType.Boss, EPlayMode.Tower, 6)]
    [InlineData(2, ECreatureType.Boss, EPlayMode.Move, 5)]     // Move before the boss template
    [InlineData(6, ECreatureType.Boss, EPlayMode.Move, 2)]     // the row's template before both
    [InlineData(7, ECreatureType.Small, EPlayMode.Tower, 3)]
    [InlineData(8, ECreatureType.AirBox, EPlayMode.Tower, 4)]
    [InlineData(9, ECreatureType.Small, EPlayMode.Move, 1)]
    public void TemplateChoice(int id, ECreatureType type, EPlayMode mode, int mark)
    {
        // The mode must be set before Create, because the template is chosen during creation. The
        // order of choice is the row's own template, then Move mode, then Boss, and the plain
        // monster template last.
        _w.GetRef<MissionModeData>(_f.Global.Entity).PlayMode = mode;
        Assert.Equal(mark, _w.Get<TemplateMark>(Create(id, type: type)).Value);
    }

    [Fact]
    public void RowFlagsSwitchTheBansAndTheTimedDeath()
    {
        // Replaces the whole table, so row 3 is listed again to serve as the plain monster beside
        // the flagged one.
        _f.MonsterRows = [Row(2) with { BanHurt = true, BanAutoTarget = true, DelayDestroySec = 4 }, Row(3)];
        var banned = Create(2, type: ECreatureType.AirBoxSurvivor);
        var plain = Create(3);
        bool On<T>(Entity e) where T : unmanaged, IEnableableComponent => _w.IsEnabled<T>(e);
        // A ban follows its own row flag, so the three that the row does not set stay off.
        // DelayDestroySec arms the timer with its seconds, and a row that leaves it out keeps the
        // timer off.
        Assert.True(On<DisableHurtTag>(banned) && On<DisableAutoTargetTag>(banned) && On<MonsterDelayDestroy>(banned));
        Assert.False(On<DisableBulletHitTag>(banned) || On<DisableBuffTag>(banned) || On<DisableAbsorbTag>(banned));
        Assert.Equal(new MonsterDelayDestroy { DelayTime = 4 }, _w.Get<MonsterDelayDestroy>(banned));
        Assert.False(On<DisableHurtTag>(plain) || On<MonsterDelayDestroy>(plain));
        Assert.True(_w.Has<MonsterAirBoxSurvivorTag>(banned));
        Assert.False(_w.Has<MonsterAirBoxSurvivorTag>(plain));
        // Added switched off, for the monster code and the view to raise.
        Assert.False(On<MonsterDestroyTag>(plain) || On<MonsterDropMaterialTag>(plain) || On<HybridEventDie>(plain)
            || On<MonsterAnimatorMode2Tag>(plain) || On<MonsterAnimatorEvent>(plain));
        Assert.Equal(new MaterialBlend { Color = Vector4.One }, _w.Get<MaterialBlend>(plain));
        var link = _w.Get<HybridLinkTag>(plain);
        Assert.Equal((EHybridType.Monster, 20, 3, 2, ECreatureType.Small, 0, new Vector3(1, 0, 2)),
            (link.Type, link.ResId, link.Id, link.Rarity, link.CreatureType, link.IntValue, link.InitPos));
        Assert.Equal(0.5f, _w.Get<EffectScaleTag>(plain).Value);
    }

    [Theory]
    [InlineData(0.2f, 0f, 3f, true)]      // draws in [2.4, 3.6)
    [InlineData(0.2f, 2f, 6f, true)]      // the source factor scales the base
    [InlineData(1f, 2f, 6f, false)]
    [InlineData(0f, -1f, 3f, false)]      // a factor of 0 or less counts as 1
    public void MoveSpeedSpread(float range, float sourceSpeed, float baseSpeed, bool drawn)
    {
        var random = new RandomSeeds(12345);
        // The generator goes in by reference, so its state afterwards shows whether a draw was
        // made. A range of 0 or 1 makes none and returns the base speed, which is MoveSpeed times
        // the source factor: 3 x 2 = 6.
        var s = FactoryHelper.RollMoveSpeed(ref random, new MonsterMoveConfig { MoveSpeed = 3, MoveSpeedRange = range }, sourceSpeed);
        Assert.Equal(Advanced(12345, drawn ? 1 : 0), random);
        if (drawn) Assert.InRange(s, (1 - range) * baseSpeed, (1 + range) * baseSpeed);
        else Assert.Equal(baseSpeed, s);
    }
}
