/*
 * Checks how TableDatabase finds, shares and drops tables, with texts served from memory by
 * TableTexts. A test stores a text under a table name, loads it and looks at _texts.Reads to see
 * whether the text was fetched again or the cache answered. Cache, text source and log are shared
 * by the process, so the class joins the table collection, and Dispose restores them after each
 * test, as xUnit makes a new instance per test. TableJson keeps a cache of its own, dropped at
 * other moments. The last test reads real files below ContentRoot.
 */
using Fray.Engine.Diagnostics;

namespace Fray.Game.Tests.Resource.TableT;

// Loading by name: the cache, its misses, and dropping tables.
[Collection(TableCollection.Name)]
public sealed class TableDatabaseTests : IDisposable
{
    readonly TableTexts _texts = new();

    public void Dispose() => _texts.Dispose();

    [Fact]
    public void ATableIsReadOnceAndSharedByEveryTypedView()
    {
        _texts["Monster"] = "id\tname\n1\tslime\n2\tbat";
        var first = TableDatabase.Load<TestRow>("Monster")!;
        var second = TableDatabase.Load<TestRow>("Monster")!;

        Assert.Equal(["Tables/Monster.tab"], _texts.Reads);
        // Each Load wraps the cached table in a new typed view, while the table and its row
        // objects are shared. A change to a row through one view is therefore seen through the
        // other.
        Assert.NotSame(first, second);
        Assert.Same(first.Table, second.Table);
        Assert.Same(first[1], second.GetSection(1));
        Assert.Equal(["slime", "bat"], second.Select(r => r.name));
        Assert.Equal(2, second.Count);
        Assert.Same(TableDatabase.HashTables["Monster"], first.Table);
    }

    [Fact]
    public void TableNamesWithFoldersUseTheirPath()
    {
        _texts["MonsterSpawn/Wave_1"] = "id\n1\n";
        Assert.Equal(1, TableDatabase.Load<TestRow>("MonsterSpawn/Wave_1")!.Count);
        Assert.Equal(["Tables/MonsterSpawn/Wave_1.tab"], _texts.Reads);
    }

    [Fact]
    public void AMissingTableIsLoggedNotCachedAndTriedAgain()
    {
        Assert.Null(TableDatabase.Load<TestRow>("Nothing"));
        Assert.Contains(_texts.Logged.Entries, e => e is { Level: LogLevel.Error, Message: "GetTextResource failed:Tables/Nothing.tab" });
        Assert.Contains(_texts.Logged.Entries, e => e is { Level: LogLevel.Error, Message: "配置表不存在:Nothing" });

        _texts["Nothing"] = "id\n3\n";
        Assert.Equal(3, TableDatabase.Load<TestRow>("Nothing")!.GetSection(3)!.id);
        // One read for the miss and one for the hit. As a miss leaves nothing in the cache, a text
        // that turns up later is found without an UnLoad.
        Assert.Equal(2, _texts.Reads.Count);
    }

    /// <summary>
    /// Three ways to fail: a cell that throws, a header whose key column is not a field, and a text
    /// without a header.
    /// </summary>
    [Theory]
    [InlineData("id\tlist\n1\t1,x\n", "GetTextResource Exception failed: Broken error: ")]   // an aborting cell
    [InlineData("missing\n1\n", "Broken mainkey 不存在!!!")]
    [InlineData("# header never comes\n", "配置表不存在:Broken")]
    public void ABrokenTableGivesNoTableAndIsNotCached(string text, string message)
    {
        _texts["Broken"] = text;
        Assert.Null(TableDatabase.Load<TestRow>("Broken"));
        Assert.Null(TableDatabase.Load(typeof(TestRow), "Broken"));
        Assert.Contains(_texts.Logged.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith(message, StringComparison.Ordinal));
        Assert.False(TableDatabase.HashTables.ContainsKey("Broken"));
        // The generic and the untyped load each read the text, since the first failure was not
        // cached.
        Assert.Equal(2, _texts.Reads.Count);
    }

    [Fact]
    public void AThrowingTextSourceIsCaught()
    {
        // Overwrites the loader that TableTexts installed. Its Dispose puts back the one from
        // before the test, so no finally is needed here.
        TableDatabase.TextLoader = _ => throw new IOException("disk gone");
        Assert.Null(TableDatabase.Load<TestRow>("Any"));
        Assert.Contains(_texts.Logged.Entries, e => e.Message == "GetTextResource Exception failed: Any error: disk gone");
    }

    [Fact]
    public void ErrorsGoToTheCallersList()
    {
        // A cell that does not convert is reported but does not fail the load, unlike an aborting
        // one.
        _texts["Errors"] = "id\tspeed\n1\tquick\n";
        var errors = new List<string>();
        Assert.NotNull(TableDatabase.Load<TestRow>("Errors", errors));
        Assert.Equal(["Errors.tab 配置错误, Value与定义的类型不匹配: quick (row 1, column speed)"], errors);
    }

    [Fact]
    public void TheCacheIsKeyedByNameOnly()
    {
        _texts["Shared"] = "id\n1\n";
        // The first load fixes the row type. A later untyped load returns that same table,
        // whatever type it asks for.
        var asTest = TableDatabase.Load<TestRow>("Shared")!;
        Assert.Same(asTest.Table, TableDatabase.Load(typeof(OtherRow), "Shared"));
        // The typed view would fail every cast; it is refused instead.
        Assert.Null(TableDatabase.Load<OtherRow>("Shared"));
        Assert.Contains(_texts.Logged.Entries, e => e is { Level: LogLevel.Error, Message: "Table Shared is cached as TestRow, not as OtherRow" });
        // TestRow derives from BaseDeploy, so a view of the base type can cast the cached rows and
        // is allowed.
        Assert.NotNull(TableDatabase.Load<BaseDeploy>("Shared"));
    }

    [Fact]
    public void DroppedTablesAreReadAgain()
    {
        _texts["A"] = "id\n1\n";
        _texts["B"] = "id\n1\n";
        var oldRow = TableDatabase.Load<TestRow>("A")!.GetSection(1);
        TableDatabase.Load<TestRow>("B");
        // Fills the JSON cache for A before anything is dropped. The read count further down shows
        // that this entry outlives both UnLoad("A") and ClearCache.
        Assert.NotNull(TableJson.LoadTable("A"));

        TableDatabase.UnLoad("A");
        Assert.True(TableDatabase.HashTables.ContainsKey("B"));
        var newRow = TableDatabase.Load<TestRow>("A")!.GetSection(1);
        Assert.NotSame(oldRow, newRow);
        Assert.Equal(1, oldRow!.id);   // rows held from the old table stay valid

        // Handing over a hot text drops the cached table of that name, so the next Load builds it
        // anew.
        TableDatabase.SetHotTableText("B", "ignored");
        Assert.False(TableDatabase.HashTables.ContainsKey("B"));

        TableDatabase.Load<TestRow>("B");
        TableDatabase.ClearCache();
        Assert.Empty(TableDatabase.HashTables);
        var reads = _texts.Reads.Count;
        TableJson.LoadTable("A");
        Assert.Equal(reads, _texts.Reads.Count);   // the JSON form survives ClearCache ...

        TableDatabase.UnLoadAll();
        TableJson.LoadTable("A");
        Assert.Equal(reads + 1, _texts.Reads.Count);   // ... but not UnLoadAll
    }

    [Fact]
    public void ParallelLoadsOfOneTableAllGetIt()
    {
        _texts["Busy"] = "id\n" + string.Join("\n", Enumerable.Range(1, 500));
        var counts = new int[64];
        // Each index writes its own slot, so the array needs no lock. -1 stands for a load that
        // returned null and shows up as a wrong count.
        Parallel.For(0, counts.Length, i => counts[i] = TableDatabase.Load<TestRow>("Busy")?.Count ?? -1);
        Assert.All(counts, c => Assert.Equal(500, c));
    }

    [Fact]
    public void LooseFilesDoNotLeaveTheContentFolder()
    {
        var before = TableDatabase.ContentRoot;
        var root = Path.Combine(Path.GetTempPath(), "fray-tables-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "content", "Tables"));
            File.WriteAllText(Path.Combine(root, "content", "Tables", "Loose.tab"), "id\n1\n");
            // This file really exists where "Tables/../../secret.tab" leads from the content
            // folder, so the empty result shows a refused path and not just a missing file.
            File.WriteAllText(Path.Combine(root, "secret.tab"), "id\n1\n");
            TableDatabase.ContentRoot = Path.Combine(root, "content");
            Assert.Equal("id\n1\n", TableDatabase.LooseFileText("Tables/Loose.tab"));
            Assert.Equal("", TableDatabase.LooseFileText("Tables/../../secret.tab"));
        }
        finally
        {
            // ContentRoot is static, so it is put back even when an assertion fails. The checks
            // after this block run against the usual root.
            TableDatabase.ContentRoot = before;
            Directory.Delete(root, true);
        }
        // Refused paths and missing files both read as empty text, with no exception.
        Assert.Equal("", TableDatabase.LooseFileText("../../etc/passwd"));
        Assert.Equal("", TableDatabase.LooseFileText("/etc/passwd"));
        Assert.Equal("", TableDatabase.LooseFileText("Tables/NoSuchTable.tab"));
    }
}
