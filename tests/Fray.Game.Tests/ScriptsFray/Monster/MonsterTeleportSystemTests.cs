/*
 * Checks when a monster too far from its target is moved back near it, and where it lands. The
 * constructor sets up one monster with its target at the origin, and each test changes the
 * distance or the monster's state, steps one frame and compares positions. No movement system
 * runs, so a changed position can only come from the teleport.
 */
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.Monster;

public sealed class MonsterTeleportSystemTests : IDisposable
{
    readonly MonsterSystemFixture _f = new(typeof(MonsterTeleportSystem));
    readonly Entity _m;

    public MonsterTeleportSystemTests()
    {
        _f.Rows = [MonsterSystemFixture.Row()];
        // Exactly OverDist (10) from the target, so the untouched set-up is the boundary case, in
        // which the monster stays.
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
        // 10.5 exceeds 10. The 10 x 20 area shrinks to 8 x 16, so z is 8 either way and x lies
        // within 4.
        _f.Place(_m, new Vector3(0, 0, 10.5f));
        _f.Step();
        var p = _f.Get<LocalTransform>(_m).Position;
        // The vertical edges of a 8 x 16 area around the target.
        Assert.Equal(8f, MathF.Abs(p.Z), 4);
        Assert.InRange(p.X, -4f, 4f);
    }

    /// <summary>
    /// Each case has a single reason to stay, at a distance of 30 that would otherwise trigger the
    /// move.
    /// </summary>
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
        // The target is only 1 away, under the limit of 5, but the summoner at the origin is 40
        // away. Landing within 2 * 0.8 / 2 = 0.8 of the origin shows that the summoner is used for
        // both the distance and the area.
        _f.Ref<StatusTarget>(summon) = new StatusTarget { Value = true, Pos = new Vector3(41, 0, 0) };
        _f.Step();
        var p = _f.Get<LocalTransform>(summon).Position;
        Assert.True(MathF.Abs(p.X) <= 0.8f && MathF.Abs(p.Z) <= 0.8f, p.ToString());
    }
}
