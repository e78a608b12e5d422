/*
 * Builds the battle's configuration cache from the sample tables and checks what the row rules
 * make of good, missing and bad cells. CacheBuilder.TryBuild takes no argument, so a test first
 * replaces a table's text through the _tables indexer and only then builds. Single rules are
 * checked more cheaply by handing a row made in code to CacheRows.ToConfig. A failed build shows
 * as a null cache together with an error in _tables.Logged, so the tests read both.
 */
using Fray.Engine.Diagnostics;
using Fray.Game.Tests.Resource.TableT;

namespace Fray.Game.Tests.ScriptsFray.Cache;

/// <summary>
/// Tests of one xUnit collection don't run in parallel with each other, which matters because the
/// tables reach the builder through shared state.
/// </summary>
[Collection(TableCollection.Name)]
public sealed class CacheBuilderTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each case starts with its own
    /// SampleTables and Dispose ends them after it.
    /// </summary>
    readonly SampleTables _tables = new();

    public void Dispose() => _tables.Dispose();

    [Fact]
    public void TheSampleTablesBuildWithOneRecordPerRowInOrder()
    {
        var cache = CacheBuilder.TryBuild();
        Assert.NotNull(cache);
        Assert.Equal(MonsterDeploy.GetTable()!.Count, cache.MonsterConfig.Length);
        // Comparing the id sequences checks count and order at once; a sorted or de-duplicated
        // cache would fail here.
        Assert.Equal(SkillDeploy.GetTable()!.Select(r => r.id), cache.SkillConfig.Rows.ToArray().Select(c => c.Id));
        var collider = cache.MonsterDeadCollider.Value!;
        Assert.Equal((new System.Numerics.Vector3(0, 0.2f, 0), new System.Numerics.Vector3(0.4f)), (collider.Center, collider.Size));
        Assert.Equal((PhysicsLayers.Monster, PhysicsLayers.DontMove), (collider.Filter.BelongsTo, collider.Filter.CollidesWith));
        cache.MonsterDeadCollider.Dispose();
        Assert.Equal(0, _tables.Logged.Count(LogLevel.Error));
    }

    /// <summary>
    /// NaN is not caught by a plain "scale &lt;= 0" test, so it has its own case beside zero and
    /// the negative number.
    /// </summary>
    [Theory]
    [InlineData("0", 1f)]
    [InlineData("-1", 1f)]
    [InlineData("NaN", 1f)]
    [InlineData("0.5", 0.5f)]
    public void ResourceScalesNotAboveZeroBecomeOne(string cell, float expected)
    {
        // The text replaces the whole table, so row 7 is the only one and lands at index 0.
        _tables["Resource"] = "id|Resource|Scale|UIScale|UIPosY\n7|x.tpl|" + cell + "|0|0\n";
        Assert.Equal(expected, CacheBuilder.TryBuild()!.ResourceConfig[0].Scale);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(-3, 1)]
    [InlineData(2, 2)]
    public void SkillCastCountsBelowTwoBecomeOne(int cell, int expected) =>
        Assert.Equal(expected, CacheRows.ToConfig(new SkillDeploy { id = 1, CastCount = cell }).CastCount);

    [Fact]
    public void RowRulesOfTheOtherTables()
    {
        Assert.Equal(1f, CacheRows.ToConfig(new BulletDeploy { BombDamageFactor = 0 }).BombDamageFactor);
        Assert.Equal(2.5f, CacheRows.ToConfig(new BulletDeploy { BombDamageFactor = 2.5f }).BombDamageFactor);
        Assert.Equal(9, CacheRows.ToConfig(new BulletDeploy { DieRedId = 9 }).DieResId);
        // Only R is set: green and blue stay 0, while the fourth component becomes 1 although the
        // row gives no value for it.
        Assert.Equal(new System.Numerics.Vector4(1, 0, 0, 1), CacheRows.ToConfig(new DamageNumberDeploy { R = 1 }).Color);
        var monster = CacheRows.ToConfig(new MonsterDeploy { id = 3, TypeElement = 2, TypeEngineer = 4 });
        Assert.Equal((0f, 0f, 2f, 4f), (monster.TypeBullet, monster.TypeEnergy, monster.TypeElement, monster.TypeEngineer));

        // The record has ten slots, so 11 and 12 are dropped and the first ten keep their order.
        var sounds = CacheRows.ToConfig(new BulletDeploy { HitSound = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12] }).HitSound;
        Assert.Equal(Enumerable.Range(1, 10), CacheHelper.RandomToNativeList(sounds));

        // Letters are stored as numbers, A as 16 and J as 25; K and L fall beyond the ten slots.
        var prefix = CacheRows.ToConfig(new DamageNumberDeploy { Prefix = "ABCDEFGHIJKL" }).Prefix;
        Assert.Equal(Enumerable.Range(16, 10), CacheHelper.RandomToNativeList(prefix));
    }

    [Fact]
    public void AGunWithoutARarityRowLogsFourTimesAndKeepsZeros()
    {
        var gun = CacheRows.ToConfig(new GunDeploy { id = 987654 });
        // The missing row is reported four times with the gun's id, and the build of the record
        // still goes on to its end.
        Assert.Equal(4, _tables.Logged.Entries.Count(e => e.Message == "GunRarityDeploy error, dp is null:987654"));
        Assert.Equal(default, gun.Rarity4);
    }

    [Fact]
    public void AFailedBuildGivesNothingAndTheNextOneSucceeds()
    {
        // Null makes the table count as missing, and TryBuild answers with null and a logged error
        // instead of an exception.
        _tables["Monster"] = null;
        Assert.Null(CacheBuilder.TryBuild());
        Assert.True(_tables.Logged.Contains(LogLevel.Error, "配置表不存在:Monster"));

        // An override lasts until it is replaced, so the Monster text is put back first; otherwise
        // the next failure could still come from Monster and not from the prefix.
        _tables["Monster"] = File.ReadAllText(Path.Combine(_tables.ContentRoot, "Tables/Monster.tab"));
        // One prefix character without a number, here '#', is enough to fail the whole build.
        _tables["DamageNumber"] = "id|R|G|B|Scale|OriginScaleFac|MaxMoveTime|MoveSpeed|Prefix|NoDamageStr\nDefault|1|1|1|1|1|1|1|#|\n";
        Assert.Null(CacheBuilder.TryBuild());
        Assert.True(_tables.Logged.Contains(LogLevel.Error, "DamageNumberLetter 未定义字符:#"));

        _tables["DamageNumber"] = "id|R|G|B|Scale|OriginScaleFac|MaxMoveTime|MoveSpeed|Prefix|NoDamageStr\nDefault|1|1|1|1|1|1|1|+|Miss\n";
        var cache = CacheBuilder.TryBuild();
        Assert.NotNull(cache);
        // '+' is a known character and is stored as 10, which shows that the earlier failures left
        // nothing behind that blocks a good build.
        Assert.Equal([10], CacheHelper.RandomToNativeList(cache.DamageNumberConfig[0].Prefix));
    }

    [Fact]
    public void AnEmptyTableGivesAnEmptyArray()
    {
        // A header without rows is valid: the build succeeds with length 0, and a look-up by id
        // then misses.
        _tables["MonsterSound"] = "id|IdleSounds\n";
        var cache = CacheBuilder.TryBuild();
        Assert.NotNull(cache);
        Assert.Equal(0, cache.MonsterSoundConfig.Length);
        Assert.False(CacheHelper.GetMonsterSoundConfig(1, cache, out _));
    }

    // A bad number in a sample table's first row never reaches the battle's cached rows: every float the cache
    // holds stays finite, and the cell is reported.
    [Theory]
    [InlineData("Monster", "Hp", "NaN")]
    [InlineData("Monster", "Hp", "1e39")]
    [InlineData("Monster", "Hp", "-100")]
    [InlineData("Monster", "MoveSpeed", "1e30")]
    [InlineData("Bullet", "Velocity", "NaN")]
    [InlineData("Bullet", "BombRadius", "-1")]
    [InlineData("Gun", "FireRate", "0")]
    [InlineData("Buff", "Duration", "NaN")]
    [InlineData("Buff", "Param1", "-Infinity")]
    [InlineData("Skill", "TriggerParam1", "1e400")]
    public void NoBadTableNumberReachesTheCache(string table, string column, string cell)
    {
        var lines = File.ReadAllLines(Path.Combine(_tables.ContentRoot, "Tables", table + ".tab")).ToList();
        // Lines starting with '#' are skipped, so the header is the first line without it, and the
        // search for the first data row starts one line below.
        var header = lines.FindIndex(l => !l.StartsWith('#'));
        var at = Array.IndexOf(lines[header].Split('\t'), column);
        // A renamed column gives -1; the assertion then names the column instead of letting the
        // cell write fail on its index.
        Assert.True(at >= 0, column);
        var first = lines.FindIndex(header + 1, l => l.Length > 0 && !l.StartsWith('#'));
        var cells = lines[first].Split('\t');
        cells[at] = cell;
        lines[first] = string.Join('\t', cells);
        _tables[table] = string.Join("\n", lines);   // the sample tables hold no '|', which the override reads as a tab

        var cache = CacheBuilder.TryBuild();
        Assert.NotNull(cache);
        var bad = new List<string>();
        // Tables are found by the name of their property type, so a new ConfigTable property of
        // the cache is checked without a change here.
        foreach (var property in typeof(CacheProperties).GetProperties().Where(p => p.PropertyType.Name.StartsWith("ConfigTable", StringComparison.Ordinal)))
        {
            // The rows are read from the private field _rows by name; renaming that field breaks
            // this test at run time, not at compile time.
            var rows = (Array)property.PropertyType.GetField("_rows", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(property.GetValue(cache))!;
            foreach (var row in rows) FindNonFinite(row!, property.Name, bad, 0);
        }
        cache.MonsterDeadCollider.Dispose();
        Assert.Empty(bad);
        // The message must start with the table and the cell as written, for example "Gun.tab bad
        // number 0".
        Assert.Contains(_tables.Logged.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith(table + ".tab bad number " + cell, StringComparison.Ordinal));
    }

    /// <summary>
    /// Walks the fields of a row by reflection and adds each non-finite number to the list with its
    /// path, such as "BuffConfig.Duration = NaN".
    /// </summary>
    static void FindNonFinite(object value, string where, List<string> bad, int depth)
    {
        // A row starts at depth 0, so structs nested up to three levels below it are searched and
        // deeper ones are not.
        if (depth > 3) return;
        foreach (var field in value.GetType().GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
        {
            var v = field.GetValue(value);
            // Only fields declared as structs are entered; primitives and enums end the walk, and
            // references are not followed, so arrays or strings inside a row are not searched.
            if (v is float f && !float.IsFinite(f) || v is double d && !double.IsFinite(d)) bad.Add(where + "." + field.Name + " = " + v);
            else if (v is not null && field.FieldType.IsValueType && !field.FieldType.IsPrimitive && !field.FieldType.IsEnum) FindNonFinite(v, where + "." + field.Name, bad, depth + 1);
        }
    }
}
