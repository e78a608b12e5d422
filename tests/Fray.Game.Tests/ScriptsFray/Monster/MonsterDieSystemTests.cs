/*
 * Follows a monster's death from the request to its removal, with the death, timed-death and
 * removal systems running together in one fixture world. Typically a test spawns a monster, raises
 * EnterDieTag through Kill, advances time with Step and reads the tags and buffers left behind.
 * Tests that need other row values replace _f.Rows before they spawn. xUnit builds a new instance
 * for each test case, so Dispose releases the fixture after each one.
 */
using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray.Game.Tests.ScriptsFray.Monster;

public sealed class MonsterDieSystemTests : IDisposable
{
    readonly MonsterSystemFixture _f = new(typeof(MonsterDieSystem), typeof(MonsterDelayDieSystem), typeof(MonsterDestroySystem));

    public MonsterDieSystemTests()
    {
        var row = MonsterSystemFixture.Row();
        row.DieResId = 60;
        row.DieSound = 9;
        _f.Rows = [row];
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Fills the request component the monster already carries and then switches it on, so the next
    /// Step finds it complete. Passing default asks for a death with every field at its zero value.
    /// </summary>
    void Kill(Entity m, EnterDieTag die)
    {
        _f.Ref<EnterDieTag>(m) = die;
        _f.Switch<EnterDieTag>(m, true);
    }

    /// <summary>
    /// The push has a fixed length for each death type and leans upward from the blow. DieAni gives
    /// 80 along (1, 0.5, 0) normalised, or 71.554 and 35.777; FallAni gives 150 along (0, 0.8, 1),
    /// or 93.704 and 117.130; DieAniFar with no blow gives 140 straight up.
    /// </summary>
    [Theory]
    [InlineData(EMonsterDieType.DieAni, 1f, 0f, 71.55418f, 35.77709f, 0f, 1.5f, EMonsterAnimator.Die)]
    [InlineData(EMonsterDieType.FallAni, 0f, 1f, 0f, 93.70426f, 117.13033f, 2.0f, EMonsterAnimator.FallDie)]
    [InlineData(EMonsterDieType.DieAniFar, 0f, 0f, 0f, 140f, 0f, 1.5f, EMonsterAnimator.Die)]
    public void APhysicalDeathPushesTheBodyAndSetsItsRemovalDelay(EMonsterDieType type, float hx, float hz, float fx, float fy, float fz, float delay,
        EMonsterAnimator animation)
    {
        var m = _f.Monster(new Vector3(0, 0, 5));
        _f.World.Add(m, new PhysicsGravityFactor { Value = 0 });
        Kill(m, new EnterDieTag { DieType = type, HitForward = new Vector3(hx, 0, hz) });
        _f.Step(0.01f);
        var force = _f.Get<AddForceTag>(m).Force;
        Assert.True(_f.IsOn<AddForceTag>(m));
        Assert.Equal(fx, force.X, 3);
        Assert.Equal(fy, force.Y, 3);
        Assert.Equal(fz, force.Z, 3);
        // The delay still reads in full after a step of 0.01, so the elapsed time is not taken off
        // this field.
        Assert.Equal(delay, _f.Get<MonsterDestroyTag>(m).DestroyDelay);
        Assert.Equal(animation, _f.World.GetBuffer<MonsterAnimatorEvent>(m)[0].Event);
        Assert.Equal(1f, _f.Get<PhysicsGravityFactor>(m).Value);
        Assert.Equal(_f.DeadCollider, _f.Get<PhysicsCollider>(m).Value);
        Assert.False(_f.World.Has<Fray.Engine.Navigation.AgentBody>(m));
    }

    /// <summary>
    /// A locked effect makes DieAni end like OnlyEffect, with no push and no animation event. The
    /// blow here is not zero, so the missing push follows from the type or the lock and not from an
    /// empty direction.
    /// </summary>
    [Theory]
    [InlineData(EMonsterDieType.OnlyEffect, false, 0.05f)]
    [InlineData(EMonsterDieType.DieAni, true, 0.05f)]
    [InlineData(EMonsterDieType.Disable, false, 0f)]
    public void OtherDeathsAreRemovedAlmostAtOnceWithoutAPush(EMonsterDieType type, bool lockDieEffect, float delay)
    {
        var row = MonsterSystemFixture.Row();
        row.LockDieEffect = lockDieEffect;
        row.DieResId = 60;
        _f.Rows = [row];
        var m = _f.Monster(new Vector3(0, 0, 5));
        Kill(m, new EnterDieTag { DieType = type, HitForward = Vector3.UnitX });
        _f.Step(0.01f);
        Assert.Equal(delay, _f.Get<MonsterDestroyTag>(m).DestroyDelay);
        Assert.False(_f.IsOn<AddForceTag>(m));
        Assert.Equal(0, _f.World.GetBuffer<MonsterAnimatorEvent>(m).Length);
        Assert.Equal(type == EMonsterDieType.Disable ? 0 : 60, _f.Get<MonsterDestroyTag>(m).DieEffectId);
    }

    [Fact]
    public void EveryDeathReportsOnceAndASecondRequestOnTheDeadIsIgnored()
    {
        var m = _f.Monster(new Vector3(0, 0, 5));
        Kill(m, new EnterDieTag { DieType = EMonsterDieType.DieAni });
        _f.Step(0.01f);
        Kill(m, new EnterDieTag { DieType = EMonsterDieType.DieAni });
        _f.Step(0.01f, 3);
        var death = Assert.Single(_f.Global.MonsterDieEvent.AsSpan().ToArray());
        Assert.Equal((5, ECreatureType.Small, MonsterSystemFixture.RowId), (death.SpawnPointId, death.Type, death.MonsterId));
        var kill = Assert.Single(_f.World.GetBuffer<UIUpdateBuffer>(_f.Player).AsSpan().ToArray());
        Assert.Equal((UIEventToTS.KillMonster, (float)MonsterSystemFixture.RowId), (kill.Type, kill.Param1));
        Assert.True(_f.IsOn<StatusDead>(m));
        Assert.True(_f.IsOn<HybridEventDie>(m));
    }

    [Fact]
    public void ASummonOfThePlayersTeamReportsItsDeathButNoKillAndLeavesItsParentsList()
    {
        var m = _f.Monster(new Vector3(0, 0, 5), ETeamId.Player, ECreatureType.Turret, parent: _f.Player);
        Kill(m, default);
        _f.Step(0.01f);
        Assert.Single(_f.Global.MonsterDieEvent.AsSpan().ToArray());
        Assert.Equal(0, _f.World.GetBuffer<UIUpdateBuffer>(_f.Player).Length);
        // The parent hears of the death through its own buffer. That buffer is an enableable
        // component, so the entry and the enabled state are two separate results and both are
        // checked.
        var request = Assert.Single(_f.World.GetBuffer<CreatureStatusProcessBuffer>(_f.Player).AsSpan().ToArray());
        Assert.Equal((ECreatureDataProcess.SummonEntitiesDie, m), (request.Type, request.EntityValue));
        Assert.True(_f.IsOn<CreatureStatusProcessBuffer>(_f.Player));
    }

    [Fact]
    public void ASummonersSummonsDieWithItWithoutTheirOwnOnDead()
    {
        var boss = _f.Monster(new Vector3(0, 0, 5), type: ECreatureType.Boss);
        var summon = _f.Monster(new Vector3(2, 0, 5), parent: boss);
        _f.World.GetBuffer<SummonEntities>(boss).Add(new SummonEntities { Value = summon });
        Kill(boss, default);
        _f.Step(0.01f);
        // The summon's request is still on after this step: it is raised here and left for a later
        // one to handle. Comparing the whole struct also shows that BanDrop stays false, so this
        // request does not ban its drops.
        Assert.True(_f.IsOn<EnterDieTag>(summon));
        Assert.Equal(new EnterDieTag { BanTrigger = true }, _f.Get<EnterDieTag>(summon));
    }

    /// <summary>
    /// An itemDrops of -1 means that either ban empties the drop buffer, gold included, while 0
    /// means that Tower mode withholds the listed items but still yields item 4.
    /// </summary>
    [Theory]
    [InlineData(EPlayMode.Move, false, false, 2)]
    [InlineData(EPlayMode.Tower, false, false, 0)]
    [InlineData(EPlayMode.Move, true, false, -1)]
    [InlineData(EPlayMode.Move, false, true, -1)]
    public void DropsFollowThePlayModeAndBothBans(EPlayMode mode, bool tagBan, bool monsterBan, int itemDrops)
    {
        _f.PlayMode = mode;
        var m = _f.Monster(new Vector3(0, 0, 5));
        _f.World.GetBuffer<MonsterDropInfo>(m).Add(new MonsterDropInfo { ItemId = 30, ItemCount = 2 });
        _f.World.GetBuffer<MonsterDropInfo>(m).Add(new MonsterDropInfo { ItemId = 31, ItemCount = 1 });
        _f.World.Add(m, new MonsterDropGold { Count = 10 });
        _f.Ref<MonsterProperties>(m).BanDrop = monsterBan;
        Kill(m, new EnterDieTag { BanDrop = tagBan });
        _f.Step(0.01f);
        var drops = _f.Global.DropItemCreateBuffer.AsSpan().ToArray();
        if (itemDrops < 0)
        {
            Assert.Empty(drops);
            return;
        }
        Assert.Equal(itemDrops, drops.Count(d => d.DropItemId is 30 or 31));
        Assert.Contains(drops, d => d.DropItemId == 4);
        if (itemDrops > 0) Assert.Equal((30, 2), (drops[0].DropItemId, drops[0].Count));
    }

    /// <summary>
    /// The effect scale is the monster's scale divided by its row scale, then multiplied by
    /// DieResScale, where 0 counts as 1: 1.2 / 2 x 0.5 = 0.3. A row scale of 0 or less is not
    /// divided by, which keeps the result finite, and a Boss keeps its 1.5 undivided.
    /// </summary>
    [Theory]
    [InlineData(ECreatureType.Small, 1.2f, 1f, 0f, 1.2f)]
    [InlineData(ECreatureType.Small, 1.2f, 2f, 0.5f, 0.3f)]
    [InlineData(ECreatureType.Small, 1.2f, 0f, 0f, 1.2f)]
    [InlineData(ECreatureType.Small, 1.2f, -2f, 0f, 1.2f)]
    [InlineData(ECreatureType.Boss, 1.5f, 2f, 0f, 1.5f)]
    public void TheDeathEffectGrowsWithTheMonstersOwnGrowth(ECreatureType type, float scale, float rowScale, float dieResScale, float expected)
    {
        var row = MonsterSystemFixture.Row();
        row.Scale = rowScale;
        _f.Rows = [row];
        var m = _f.Monster(new Vector3(0, 0, 5), type: type, scale: scale);
        Kill(m, new EnterDieTag { DieResScale = dieResScale });
        _f.Step(0.01f);
        var scaleSeen = _f.Get<MonsterDestroyTag>(m).DieEffectScale;
        Assert.True(float.IsFinite(scaleSeen));
        Assert.Equal(expected, scaleSeen, 5);
    }

    [Fact]
    public void TheRemovalComesAfterTheDelayWithTheDeathEffectAndSound()
    {
        var m = _f.Monster(new Vector3(0, 0, 5));
        Kill(m, new EnterDieTag { DieType = EMonsterDieType.DieAni, HitForward = Vector3.UnitX, DieSoundId = 12 });
        // The removal clock counts the frame of the death too: 1.5 s is reached in the third frame.
        _f.Step(0.5f, 2);
        Assert.Equal(0, _f.Global.EntityDestroyBuffer.Length);
        _f.Step(0.5f);
        Assert.Equal(m, Assert.Single(_f.Global.EntityDestroyBuffer.AsSpan().ToArray()).Value);
        var effect = Assert.Single(_f.Global.EffectCreateBuffer.AsSpan().ToArray());
        Assert.Equal((60, new Vector3(0, 0.5f, 5), 0f, 1f), (effect.ResourceId, effect.Pos, effect.DelayDestroy, effect.Scale));
        var sound = Assert.Single(_f.Global.PlaySoundBuffer.AsSpan().ToArray());
        // The request's sound 12 wins over the 9 that the constructor puts in the row.
        Assert.Equal((ESoundFrom.MonsterDie, 12), (sound.From, sound.SoundId));
        // Removal switches its own tag off, so later frames do not queue the same entity, effect
        // and sound again.
        Assert.False(_f.IsOn<MonsterDestroyTag>(m));
    }

    [Fact]
    public void ALimitedLifeEndsWithoutDropsAfterItsTimeAndNeverAfterAnEarlierDeath()
    {
        var m = _f.Monster(new Vector3(0, 0, 5));
        var early = _f.Monster(new Vector3(3, 0, 5));
        foreach (var e in new[] { m, early })
        {
            _f.Ref<MonsterDelayDestroy>(e) = new MonsterDelayDestroy { DelayTime = 10 };
            _f.Switch<MonsterDelayDestroy>(e, true);
        }
        Kill(early, default);
        // 19 steps of 0.5 reach 9.5 s, just short of the 10 s life; the twentieth reaches it.
        _f.Step(0.5f, 19);
        Assert.False(_f.IsOn<StatusDead>(m));
        _f.Step(0.5f);
        Assert.True(_f.IsOn<EnterDieTag>(m));
        Assert.Equal(new EnterDieTag { BanDrop = true }, _f.Get<EnterDieTag>(m));
        Assert.False(_f.IsOn<EnterDieTag>(early));
        // The timer of the early death is still switched on, so it is being dead, and not a
        // cleared timer, that holds back a new request.
        Assert.True(_f.IsOn<MonsterDelayDestroy>(early));
    }

    /// <summary>
    /// The upward share added to the blow keeps the direction from having zero length, which could
    /// not be normalised: (0, 0.5, 0) normalised and multiplied by 80 is (0, 80, 0).
    /// </summary>
    [Fact]
    public void DeathForceOfAZeroBlowIsStraightUp() =>
        Assert.Equal(new Vector3(0, 80, 0), MonsterDieSystem.DeathForce(EMonsterDieType.DieAni, Vector3.Zero, out _));
}
