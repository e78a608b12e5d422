using System.Numerics;
using Fray.Engine.Diagnostics;

namespace Fray.Game.Tests.ScriptsFray.Creature;

public sealed class CreatureHelperTests
{
    [Theory]
    [InlineData(2, 0, -2f)]     // width / 6 either side
    [InlineData(2, 1, 2f)]
    [InlineData(4, 0, 0f)]
    [InlineData(4, 1, -4f)]
    [InlineData(4, 2, 4f)]
    [InlineData(4, 3, -8f)]
    [InlineData(5, 4, 8f)]
    [InlineData(1, 0, 0f)]
    public void BossesOfSmallGroupsStandInFixedSlots(int count, int index, float dx)
    {
        var random = new RandomSeeds(99);
        var p = CreatureHelper.GetShapePosition(ESpawnShape.ScreenTop, new Vector3(10, 0, 1), ref random, 12, 5, 3, index, count);
        Assert.Equal(new Vector3(10 + dx, 0, 6), p);
        Assert.Equal(99u, random.Value);   // no draw
    }

    [Fact]
    public void RectangleDrawsABoolThenTheChosenEdge()
    {
        var random = new RandomSeeds(0x12345);
        var p = CreatureHelper.GetShapePosition(ESpawnShape.Rectangle, Vector3.Zero, ref random, 4, 6, 0, 0, 0);
        var reference = new RandomSeeds(0x12345);
        var horiz = reference.NextBool();
        var edge = horiz
            ? CreatureHelper.RandomHorizPosition(ref reference, Vector3.Zero, 4, 6, 0)
            : CreatureHelper.RandomVertPosition(ref reference, Vector3.Zero, 4, 6, 0);
        Assert.Equal(edge, p);
        Assert.Equal(reference.Value, random.Value);
        var edgeOnly = new RandomSeeds(0x12345);
        CreatureHelper.RandomHorizPosition(ref edgeOnly, Vector3.Zero, 4, 6, 0);
        edgeOnly.NextState();
        Assert.Equal(edgeOnly.Value, random.Value);   // one step more than the edge alone
    }

    [Fact]
    public void AnUnknownShapeLogsAndKeepsTheStart()
    {
        using var log = Log.Capture();
        var random = new RandomSeeds(5);
        Assert.Equal(Vector3.One, CreatureHelper.GetShapePosition((ESpawnShape)42, Vector3.One, ref random, 1, 1, 1, 0, 0));
        Assert.Contains(log.Entries, e => e.Message == "刷怪失败, 获取出生点，不支持的Shape类型:42");
    }

    [Theory]
    [InlineData(0.4f, false, 0.4f)]
    [InlineData(2.5f, true, 0f)]
    [InlineData(0.6f, true, 0f)]   // with the 0.4 already counted, exactly 1 counts
    public void TheMoveCounterRaisesOncePerCall(float moved, bool raised, float left)
    {
        var move = new StatusMove { MoveDistTemp = moved == 0.6f ? 0.4f : 0 };
        Assert.Equal(raised, CreatureHelper.CountMoveDist(ref move, moved));
        Assert.Equal(left, move.MoveDistTemp, 0.0001f);
    }

    [Theory]
    [InlineData(false, 0f, 0f, -2f, 0f, 0.75f)]   // buffs drive it to 0: the floor holds
    [InlineData(true, 1.5f, 0f, 0f, 0f, 0f)]      // ice has no floor
    [InlineData(false, 0f, 1f, 0f, 0.5f, 4.5f)]   // (2 + 1) * 1 * 1.5
    public void MonsterSpeed(bool ice, float iceFactor, float add, float factor, float enemySpeed, float expected) =>
        Assert.Equal(expected, CreatureHelper.CalcMonsterMoveSpeed(2, 1, ice, iceFactor, add, factor, true, enemySpeed), 0.0001f);

    [Fact]
    public void StopAttackResetsEverything()
    {
        var attacking = new StatusAttacking { Value = true, Timer = 1, AniTimer = 2, AniOver = true, EnterTimer = 3 };
        CreatureHelper.StopAttack(ref attacking);
        Assert.Equal(default, attacking);
    }
}
