using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.Monster;

public sealed class MonsterSoundSystemTests : IDisposable
{
    readonly MonsterSystemFixture _f = new(typeof(MonsterSoundSystem));

    public void Dispose() => _f.Dispose();

    void Rows(int idleSound, params int[] sounds)
    {
        var row = MonsterSystemFixture.Row();
        row.IdleSound = idleSound;
        _f.Rows = [row];
        var arr = new IntRandomArr();
        for (var i = 0; i < sounds.Length; i++) arr[i] = sounds[i];
        _f.SoundRows = [new MonsterSoundConfig { Id = 1, IdleSounds = arr }, new MonsterSoundConfig { Id = 2, IdleSounds = arr }, new MonsterSoundConfig { Id = 7, IdleSounds = arr }];
    }

    PlaySoundBuffer[] Sounds => _f.Global.PlaySoundBuffer.AsSpan().ToArray();

    [Theory]
    [InlineData(1, ESoundFrom.MonsterIdle1)]
    [InlineData(2, ESoundFrom.MonsterIdle2)]
    [InlineData(7, ESoundFrom.MonsterIdleOther)]
    public void MonstersOfOneSetGruntUnderTheOriginTheThrottleLimits(int set, ESoundFrom origin)
    {
        Rows(set, 31);
        for (var i = 0; i < 3; i++) _f.Monster(new Vector3(i, 0, 5));
        _f.Step();
        var sounds = Sounds;
        Assert.Equal(3, sounds.Length);
        Assert.All(sounds, s => Assert.Equal((origin, 31, false, false), (s.From, s.SoundId, s.IsLoop, s.IsStop)));
    }

    [Fact]
    public void TheNextGruntComesFourToEightSecondsLater()
    {
        Rows(1, 31, 32);
        var m = _f.Monster(new Vector3(0, 0, 5));
        _f.Step(0.5f);
        var cd = _f.Get<MonsterSoundTag>(m).IdleCd;
        Assert.InRange(cd, 4f, 8f);
        var frames = (int)MathF.Ceiling(cd / 0.5f);
        _f.Step(0.5f, frames - 1);
        Assert.Single(Sounds);
        _f.Step(0.5f);
        Assert.Equal(2, Sounds.Length);
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 0.5f)]
    public void ASilentRowNeverCountsAndAnEmptySetCountsButPlaysNothing(int idleSound, float timer)
    {
        Rows(idleSound);
        var m = _f.Monster(new Vector3(0, 0, 5));
        // The first wait is 0, so the empty set's first frame already drew its next wait and reset the timer.
        _f.Step(0.5f, 2);
        Assert.Empty(Sounds);
        Assert.Equal(timer, _f.Get<MonsterSoundTag>(m).IdleTimer);
    }

    [Fact]
    public void InTheMonsterPauseOnlyThePlayersSummonsGrunt()
    {
        Rows(1, 31);
        _f.Monster(new Vector3(0, 0, 5));
        _f.Monster(new Vector3(2, 0, 5), ETeamId.Player, ECreatureType.Summon);
        _f.MonsterPaused = true;
        _f.Step();
        Assert.Single(Sounds);
    }
}

public sealed class MonsterAirBoxSurvivorSystemTests : IDisposable
{
    readonly MonsterSystemFixture _f = new(typeof(MonsterAirBoxSurvivorSystem));
    readonly Entity _box;

    public MonsterAirBoxSurvivorSystemTests()
    {
        _f.Rows = [MonsterSystemFixture.Row()];
        _box = _f.Monster(new Vector3(0, 0, 0), type: ECreatureType.AirBoxSurvivor);
        _f.World.Add(_box, new MonsterAirBoxSurvivorTag());
    }

    public void Dispose() => _f.Dispose();

    float Progress => _f.Get<MonsterAirBoxSurvivorTag>(_box).Progress;

    [Fact]
    public void StandingNearForAboutThreeAndAThirdSecondsRescuesTheSurvivor()
    {
        _f.Place(_f.Player, new Vector3(3.2f, 5, 0));
        _f.Step(0.5f);
        Assert.Equal(0.15f, Progress, 5);
        _f.Step(1f, 2);
        Assert.Equal(0.75f, Progress, 5);
        Assert.False(_f.IsOn<EnterDieTag>(_box));
        _f.Step(0.84f);
        Assert.False(_f.World.Has<MonsterAirBoxSurvivorTag>(_box));
        Assert.True(_f.IsOn<EnterDieTag>(_box));
        Assert.Equal(new EnterDieTag { BanDrop = true, BanTrigger = true }, _f.Get<EnterDieTag>(_box));
        var reward = Assert.Single(_f.World.GetBuffer<UIUpdateBuffer>(_f.Player).AsSpan().ToArray());
        Assert.Equal((UIEventToTS.AirBoxReward, 0.1f, 0f), (reward.Type, reward.Param1, reward.Param2));
    }

    [Fact]
    public void TheCircleIsStrictAndLeavingItStartsAgain()
    {
        _f.Place(_f.Player, new Vector3(2, 0, 0));
        _f.Step(1f, 3);
        Assert.Equal(0.9f, Progress, 5);
        _f.Place(_f.Player, new Vector3(3.3f, 0, 0));
        _f.Step(1f);
        Assert.Equal(0f, Progress);
        _f.Place(_f.Player, new Vector3(0, 0, 1));
        _f.Step(1f);
        Assert.Equal(0.3f, Progress, 5);
    }

    [Fact]
    public void NothingMovesWhilePaused()
    {
        _f.Paused = true;
        _f.Step(5f);
        Assert.Equal(0f, Progress);
    }
}

public sealed class MonsterTeleportSystemTests : IDisposable
{
    readonly MonsterSystemFixture _f = new(typeof(MonsterTeleportSystem));
    readonly Entity _m;

    public MonsterTeleportSystemTests()
    {
        _f.Rows = [MonsterSystemFixture.Row()];
        _m = _f.Monster(new Vector3(0, 0, 10));
        _f.World.Add(_m, new MonsterTeleportData { Shape = ESpawnShape.Vert, OverDist = 10, Width = 10, Height = 20 });
        _f.Ref<StatusTarget>(_m) = new StatusTarget { Value = true, Pos = Vector3.Zero };
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void WithinTheDistanceInclusiveTheMonsterStays()
    {
        _f.Step();
        Assert.Equal(new Vector3(0, 0, 10), _f.Get<LocalTransform>(_m).Position);
    }

    [Fact]
    public void BeyondItTheMonsterLandsInTheAreaAtFourFifthsOfItsSize()
    {
        _f.Place(_m, new Vector3(0, 0, 10.5f));
        _f.Step();
        var p = _f.Get<LocalTransform>(_m).Position;
        // The vertical edges of a 8 x 16 area around the target.
        Assert.Equal(8f, MathF.Abs(p.Z), 4);
        Assert.InRange(p.X, -4f, 4f);
    }

    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    [InlineData(false, false, true)]
    public void DeadFrozenOrPausedHostilesStay(bool dead, bool frozen, bool monsterPause)
    {
        _f.Place(_m, new Vector3(0, 0, 30));
        _f.Switch<StatusDead>(_m, dead);
        if (frozen) _f.World.GetBuffer<StatusFreeze>(_m).Add(new StatusFreeze { Uid = 1 });
        _f.MonsterPaused = monsterPause;
        _f.Step();
        Assert.Equal(new Vector3(0, 0, 30), _f.Get<LocalTransform>(_m).Position);
    }

    [Fact]
    public void ASummonIsMeasuredFromItsSummoner()
    {
        var summon = _f.Monster(new Vector3(40, 0, 0), ETeamId.Player, ECreatureType.Summon, parent: _f.Player);
        _f.World.Add(summon, new MonsterTeleportData { Shape = ESpawnShape.Vert, OverDist = 5, Width = 2, Height = 2, CheckMaster = true });
        _f.Ref<StatusTarget>(summon) = new StatusTarget { Value = true, Pos = new Vector3(41, 0, 0) };
        _f.Step();
        var p = _f.Get<LocalTransform>(summon).Position;
        Assert.True(MathF.Abs(p.X) <= 0.8f && MathF.Abs(p.Z) <= 0.8f, p.ToString());
    }
}

public sealed class MonsterHitSystemTests : IDisposable
{
    readonly MonsterSystemFixture _f = new(typeof(MonsterHitSystem));

    public MonsterHitSystemTests() => _f.Rows = [MonsterSystemFixture.Row()];

    public void Dispose() => _f.Dispose();

    void Hit(Entity m)
    {
        _f.Ref<EnterHitTag>(m) = new EnterHitTag { HitEffectId = 70 };
        _f.Switch<EnterHitTag>(m, true);
    }

    [Theory]
    [InlineData(0.04f, 1)]
    [InlineData(0.06f, 2)]
    public void HitEffectsComeAtMostEveryFiftiethOfASecond(float gap, int effects)
    {
        var m = _f.Monster(new Vector3(0, 0, 5));
        _f.Global.Data.Quality = EnumResolution.Mid;
        _f.Global.Time = 1;
        Hit(m);
        _f.Step();
        _f.Global.Time = 1 + gap;
        Hit(m);
        _f.Step();
        Assert.Equal(effects, _f.Global.EffectCreateBuffer.Length);
        var effect = _f.Global.EffectCreateBuffer[0];
        Assert.Equal((70, new Vector3(0, 0.5f, 5), 0.3f, 0f), (effect.ResourceId, effect.Pos, effect.DelayDestroy, effect.Scale));
        Assert.False(_f.IsOn<EnterHitTag>(m));
    }

    [Theory]
    [InlineData(EnumResolution.Low, false, 0, true)]
    [InlineData(EnumResolution.High, true, 1, false)]
    public void TheFlashSkipsABuffColourAndLowQualityOnlyLosesTheEffect(EnumResolution quality, bool buffColour, int effects, bool flashes)
    {
        _f.Global.Data.Quality = quality;
        _f.Global.Time = 1;
        var m = _f.Monster(new Vector3(0, 0, 5));
        _f.Ref<StatusBlendColor>(m).InBuffColor = buffColour;
        Hit(m);
        _f.Step();
        Assert.Equal(effects, _f.Global.EffectCreateBuffer.Length);
        Assert.Equal(flashes ? new Vector4(1, 0, 0, 1) : Vector4.One, _f.Get<MaterialBlend>(m).Color);
    }

    [Fact]
    public void ABossHitSetsTheBossBar()
    {
        var m = _f.Monster(new Vector3(0, 0, 5), type: ECreatureType.Boss);
        _f.Ref<CreatureProperties>(m).CurHp = 4;
        _f.Ref<MonsterProperties>(m) = _f.Get<MonsterProperties>(m) with { Word1 = 3, Word2 = 4 };
        _f.World.Add(m, new FightAttributes { MaxHpFactor = 1 });
        Hit(m);
        _f.Step();
        var bar = _f.Global.CurrentBossInfo;
        Assert.Equal((MonsterSystemFixture.RowId, 3, 4), (bar.MonsterId, bar.Word1, bar.Word2));
        Assert.Equal(0.4f, bar.HpPercent, 5);
    }
}
