/*
 * Checks how MonsterDeploy picks a drop by weight, classes monsters by id and reads drop lists
 * from table cells. Most tests pass their own roll function, which receives the total weight and
 * returns a fixed roll, so each band's edges can be hit exactly. One test uses the real generator
 * with a fixed seed and checks the share of each row.
 */
using Fray.Engine.Diagnostics;
using Fray.Game.Tests.Resource.TableT;

namespace Fray.Game.Tests.Game;

// Weighted drop rolls with a fixed roll, and monster classes by id range.
[Collection(TableCollection.Name)]
public sealed class MonsterDeployTests : IDisposable
{
    readonly TableTexts _texts = new();

    /// <summary>
    /// Rows exist for items 5, 6 and 7 only; another id can still be drawn but has no row.
    /// </summary>
    public MonsterDeployTests() => _texts["DropItem"] = TabText.Of("id|Name", "5|five", "6|six", "7|seven");

    public void Dispose() => _texts.Dispose();

    /// <summary>
    /// A drop row holds the item id, its weight and the count. Here item 5 weighs 0 and item 6
    /// weighs 10, so the total is 10.
    /// </summary>
    static readonly int[][] FiveAndSix = [[5, 0, 1], [6, 10, 2]];

    [Theory]
    [InlineData(0f, false, 0)]       // a roll of exactly 0 picks nothing
    [InlineData(0.001f, true, 6)]    // weight 0 is never chosen
    [InlineData(5f, true, 6)]
    [InlineData(10f, true, 6)]       // the top end is included
    public void ARollPicksTheRowWhoseWeightBandHoldsIt(float roll, bool picked, int item)
    {
        // Records what the roll function is given: it must be called once, with the sum of the
        // weights.
        var totals = new List<float>();
        var result = MonsterDeploy.RandomDropItem(FiveAndSix, t => { totals.Add(t); return roll; }, out var deploy, out var count);
        Assert.Equal([10f], totals);
        Assert.Equal(picked, result);
        if (!picked) return;
        Assert.Equal(item, deploy!.id);
        Assert.Equal(2, count);
    }

    [Fact]
    public void BandsFollowTheRowOrder()
    {
        // The weights 2, 3 and 5 give the bands up to 2, above 2 to 5, and above 5 to 10. A roll
        // of 2 still belongs to item 5, 2.5 to item 6 and 5.01 to item 7.
        int[][] three = [[5, 2, 1], [6, 3, 4], [7, 5, 9]];
        Assert.True(MonsterDeploy.RandomDropItem(three, _ => 2f, out var a, out _));
        Assert.True(MonsterDeploy.RandomDropItem(three, _ => 2.5f, out var b, out var countB));
        Assert.True(MonsterDeploy.RandomDropItem(three, _ => 5.01f, out var c, out var countC));
        Assert.Equal((5, 6, 4, 7, 9), (a!.id, b!.id, countB, c!.id, countC));
    }

    [Fact]
    public void NothingToRollPicksNothing()
    {
        Assert.False(MonsterDeploy.RandomDropItem(null, _ => 1f, out var none, out var zero));
        // With no pick the out values are still set, to null and 0.
        Assert.Equal((null, 0), (none, zero));
        Assert.False(MonsterDeploy.RandomDropItem([], _ => 1f, out _, out _));
        // All weights 0: the total is 0, so is the roll, and nothing is picked.
        Assert.False(MonsterDeploy.RandomDropItem([[5, 0, 1], [6, 0, 1]], t => t, out _, out _));
    }

    [Fact]
    public void AShortDropRowIsSkippedWithAnError()
    {
        // The first row has no count. Rolling the full total picks the last sound row.
        int[][] broken = [[5, 4], [6, 10, 2]];
        Assert.True(MonsterDeploy.RandomDropItem(broken, t => t, out var deploy, out var count));
        Assert.Equal((6, 2), (deploy!.id, count));
        Assert.Single(_texts.Logged.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("RandomDropItem", StringComparison.Ordinal));
        // The short row carries no weight: the whole band belongs to the sound row.
        Assert.True(MonsterDeploy.RandomDropItem(broken, _ => 0.5f, out deploy, out _));
        // Had the short row's 4 counted as a weight, a roll of 0.5 would have landed on item 5.
        Assert.Equal(6, deploy!.id);
    }

    [Fact]
    public void AnItemWithoutARowIsStillAPick()
    {
        // The result tells whether a row was drawn, not whether the item exists, so a caller must
        // expect a null deploy together with true.
        Assert.True(MonsterDeploy.RandomDropItem([[99, 1, 3]], t => t, out var deploy, out var count));
        Assert.Null(deploy);
        Assert.Equal(3, count);
    }

    [Fact]
    public void TheGlobalRollStaysInsideItsRange()
    {
        for (var i = 0; i < 1000; i++)
        {
            var roll = MonsterDeploy.GlobalRoll(10f);
            Assert.InRange(roll, 0f, 10f);
        }
        Assert.Equal(0f, MonsterDeploy.GlobalRoll(0f));
    }

    // The boss table of the walking mission: 20 of one item three times in four, else one of another.
    [Fact]
    public void RealRollsPickTheRowsByTheirWeights()
    {
        // The fixed seed makes the 4000 draws the same on each run, so the share checked below
        // cannot fail by chance.
        GlobalRandom.Restart(7);
        try
        {
            var first = 0;
            for (var i = 0; i < 4000; i++)
            {
                Assert.True(MonsterDeploy.RandomDropItem([[5, 3, 20], [6, 1, 1]], out var deploy, out var count));
                if (deploy!.id == 5) first++;
                Assert.Equal(deploy.id == 5 ? 20 : 1, count);
            }
            // The expected share is 3 / (3 + 1) = 0.75; the margin of 0.03 is over four standard
            // deviations at 4000 draws.
            Assert.InRange(first / 4000.0, 0.72, 0.78);
        }
        finally
        {
            // The generator is shared, so the seed is dropped even when an assertion fails, and
            // later tests do not inherit the sequence.
            GlobalRandom.Restart(null);
        }
    }

    /// <summary>
    /// Both ends of the boss and elite ranges are tried. The case -350 guards against a rule that
    /// looks at the hundreds and ignores the sign.
    /// </summary>
    [Theory]
    [InlineData(299, EMonsterClass.Small)]
    [InlineData(300, EMonsterClass.Boss)]
    [InlineData(399, EMonsterClass.Boss)]
    [InlineData(400, EMonsterClass.Elite)]
    [InlineData(499, EMonsterClass.Elite)]
    [InlineData(500, EMonsterClass.Small)]
    [InlineData(-350, EMonsterClass.Small)]
    [InlineData(0, EMonsterClass.Small)]
    public void ClassesFollowTheIdRanges(int id, EMonsterClass expected) =>
        Assert.Equal(expected, MonsterDeploy.GetMonsterClassById(id));

    [Fact]
    public void DropTablesReadFromNestedListCells()
    {
        _texts["Monster"] = TabText.Of("id|Skills|Drop1|Drop2", "101|1,2|[[5,3,1],[6,1,2]]|");
        var monster = MonsterDeploy.GetDeploy(101)!;
        Assert.Equal([1, 2], monster.Skills!);
        Assert.Equal([[5, 3, 1], [6, 1, 2]], monster.Drop1!);
        // A blank drop cell is read as null, which the roll below accepts as nothing to draw.
        Assert.Null(monster.Drop2);
        Assert.False(MonsterDeploy.RandomDropItem(monster.Drop2, t => t, out _, out _));
        Assert.Equal(0, _texts.Logged.Count(LogLevel.Error));
    }
}
