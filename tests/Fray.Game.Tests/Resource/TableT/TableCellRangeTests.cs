/*
 * Feeds single cells through TableDatabase.LoadByString and checks both the value that lands in
 * the row and what is logged. LoadOne builds a two-row text around the cell, and the two data
 * lists drive it over several row types: BadCells expects a replacement and one error, GoodCells
 * an unchanged value and silence. ListRow adds arrays, a list and a nested record, where elements
 * and fields are replaced one by one but the cell is still logged once.
 */
using System.Globalization;
using Fray.Engine.Diagnostics;

namespace Fray.Game.Tests.Resource.TableT;

// A numeric cell that is not finite, or that its column cannot mean, is logged once with its table, row and
// column and replaced by the column's neutral value, on the fast path and the general one alike.
public class TableCellRangeTests
{
    /// <summary>
    /// The last number is the expected neutral value: 1 for MonsterDeploy.Hp and
    /// GunDeploy.FireRate, where 0 is itself refused, and 0 for the others. 1e30 fits in a float,
    /// whose limit is about 3.4e38, so its refusal shows that Hp and MoveSpeed have an upper bound
    /// of their own.
    /// </summary>
    public static readonly TheoryData<Type, string, string, double> BadCells = new()
    {
        { typeof(MonsterDeploy), "Hp", "NaN", 1 },
        { typeof(MonsterDeploy), "Hp", "-100", 1 },
        { typeof(MonsterDeploy), "Hp", "0", 1 },
        { typeof(MonsterDeploy), "Hp", "1e30", 1 },
        { typeof(MonsterDeploy), "Hp", "1e39", 1 },               // past float: infinity
        { typeof(MonsterDeploy), "Hp", "-Infinity", 1 },
        { typeof(MonsterDeploy), "MoveSpeed", "1e30", 0 },
        { typeof(MonsterDeploy), "Atk", "-5", 0 },
        { typeof(BulletDeploy), "Velocity", "NaN", 0 },
        { typeof(BulletDeploy), "BombRadius", "-2", 0 },
        { typeof(GunDeploy), "FireRate", "0", 1 },
        { typeof(GunDeploy), "FireRate", "-3", 1 },
        { typeof(BuffDeploy), "Duration", "-1", 0 },
        { typeof(BuffDeploy), "Duration", "NaN", 0 },
        { typeof(BuffDeploy), "Param1", "Infinity", 0 },           // a double column: finite only
        { typeof(BuffDeploy), "Param1", "1e400", 0 },
        { typeof(LocalPlayerDeploy), "MoveSpeed", "Infinity", 0 },
        { typeof(WaveSpawnDeploy), "Hp", "NaN", 0 },               // any float column: finite only
    };

    [Theory, MemberData(nameof(BadCells))]
    public void ABadCellIsLoggedOnceAndGetsTheNeutralValue(Type rowType, string column, string cell, double neutral)
    {
        var (row, logged) = LoadOne(rowType, column, cell);
        Assert.Equal(neutral, Convert.ToDouble(rowType.GetField(column)!.GetValue(row), CultureInfo.InvariantCulture));
        var message = Assert.Single(logged);
        Assert.StartsWith(TableName(rowType) + ".tab bad number ", message);
        Assert.Contains("(row 2, column " + column + ")", message);
    }

    /// <summary>
    /// These sit on the allowed side of the limits: Hp takes 1e9 though not 1e30, and 0 is fine for
    /// MoveSpeed and Duration though not for FireRate.
    /// </summary>
    public static readonly TheoryData<Type, string, string, double> GoodCells = new()
    {
        { typeof(MonsterDeploy), "Hp", "1e9", 1e9 },
        { typeof(MonsterDeploy), "Hp", "0.5", 0.5 },
        { typeof(MonsterDeploy), "MoveSpeed", "0", 0 },
        { typeof(GunDeploy), "FireRate", "0.01", 0.01 },
        { typeof(BuffDeploy), "Duration", "0", 0 },
        { typeof(BuffDeploy), "Param1", "-3.4e38", -3.4e38 },       // parameters mean what their kind says
        { typeof(BulletDeploy), "Velocity", "10000", 10000 },
    };

    [Theory, MemberData(nameof(GoodCells))]
    public void ACellInsideItsRangeIsKeptSilently(Type rowType, string column, string cell, double expected)
    {
        var (row, logged) = LoadOne(rowType, column, cell);
        // The tolerance is relative because a float holds about seven digits: 0.01 widens to
        // roughly 0.00999999978, well within 1e-8 of it. For an expected 0 the tolerance is 0 too,
        // so the match must be exact.
        Assert.Equal(expected, Convert.ToDouble(rowType.GetField(column)!.GetValue(row), CultureInfo.InvariantCulture), 1e-6 * Math.Abs(expected));
        Assert.Empty(logged);
    }

    /// <summary>
    /// The key field id has to come first, as LoadOne takes the first field as the key column.
    /// Holder's numbers start at 1, so a replaced field (0) differs from one never written.
    /// </summary>
    public sealed class ListRow : BaseDeploy
    {
        public int id;
        public float[]? speeds;
        public List<float>? factors;
        public double[]? precise;
        public Holder? holder;
        public sealed class Holder { public float scale = 1; public double weight = 1; public int count; }
    }

    /// <summary>
    /// "1,1e39,NaN,2" holds two bad elements but gives one log entry. They become 0 in place, so
    /// the good ones keep their positions.
    /// </summary>
    [Theory]
    [InlineData("speeds", "1,1e39,NaN,2", "1 0 0 2")]   // fast path: numbers, commas and exponents
    [InlineData("speeds", "[1, NaN]", "1 0")]           // general reading
    [InlineData("factors", "[Infinity, 3]", "0 3")]
    [InlineData("precise", "[1e400, -1e400, 5]", "0 0 5")]
    public void ListElementsAreHeldToTheirColumn(string column, string cell, string expected)
    {
        var (row, logged) = LoadOne(typeof(ListRow), column, cell);
        var values = (System.Collections.IEnumerable)typeof(ListRow).GetField(column)!.GetValue(row)!;
        Assert.Equal(expected, string.Join(" ", values.Cast<object>().Select(v => Convert.ToDouble(v, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture))));
        Assert.Single(logged);
    }

    /// <summary>
    /// Both bad fields end at 0 rather than their start value 1, the good count is kept, and the
    /// two together give a single entry.
    /// </summary>
    [Fact]
    public void ARecordsFloatFieldsAreKeptFinite()
    {
        var (row, logged) = LoadOne(typeof(ListRow), "holder", "{scale=NaN, weight=1e400, count=2}");
        var holder = ((ListRow)row).holder!;
        Assert.Equal((0f, 0.0, 2), (holder.scale, holder.weight, holder.count));
        Assert.Single(logged);
    }

    static string TableName(Type rowType) => rowType.Name;

    // Two rows: a good one, then the one with the cell under test.
    static (object Row, List<string> Logged) LoadOne(Type rowType, string column, string cell)
    {
        Log.ConsoleEnabled = false;
        // Capturing starts before the load, so the entries checked are the ones this load causes.
        using var log = Log.Capture();
        var errors = new List<string>();
        // The row type's first field names the key column, and the keys 1 and 2 must fit its type.
        var key = rowType.GetFields()[0].Name;
        // Row 1 leaves the tested column empty, which must log nothing. Row 2 carries the cell,
        // which is why messages say row 2: data lines are counted from 1, without the header.
        var table = TableDatabase.LoadByString(rowType, key + "\t" + column + "\n1\t\n2\t" + cell + "\n", TableName(rowType), "", errors)!;
        var logged = log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        // The caller's list must hold the same messages as the error log, in the same order.
        Assert.Equal(logged, errors);
        return (table.GetSection(2)!, logged);
    }
}
