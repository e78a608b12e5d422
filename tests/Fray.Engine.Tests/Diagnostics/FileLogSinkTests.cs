/*
 * Checks that the log sink keeps its output bounded and never takes the program down: long entries
 * are cut, repeats become a count, files roll at a size limit, and failed writes don't throw.
 * Tests that touch the disk use a temp folder with a fresh name per test instance, which Dispose
 * removes. Timed folding and the cutting rule are tested without files, through a LimitedLogSink
 * that collects lines in a list and a clock moved by hand.
 */
using Fray.Engine.Diagnostics;

namespace Fray.Engine.Tests.Diagnostics;

public sealed class FileLogSinkTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "fray-log-" + Guid.NewGuid().ToString("N"));

    string LogPath => Path.Combine(_folder, "fray.log");

    string AllText() => string.Concat(Directory.GetFiles(_folder, "*.log").Order().Select(ReadShared));

    static string ReadShared(string path)
    {
        // Sharing write access matters on Windows, where opening a file that a writer still holds
        // would otherwise fail.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    public void Dispose()
    {
        // Tests that write no files never create the folder; the DirectoryNotFoundException that
        // follows is an IOException and is swallowed here too.
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    [Fact]
    public void LongEntriesAreCutAndRepeatsFolded()
    {
        using (var sink = new FileLogSink(LogPath, maxEntryLength: 200))
        {
            sink.Write(new LogEntry(LogLevel.Error, new string('x', 100_000)));
            // The first write is logged and the other 499 are held as a count, which the different
            // entry after the loop forces out.
            for (var i = 0; i < 500; i++) sink.Write(new LogEntry(LogLevel.Error, "script failed"));
            sink.Write(new LogEntry(LogLevel.Info, "next"));
            sink.Write(new LogEntry(LogLevel.Info, "next"));
        }
        var lines = File.ReadAllLines(LogPath);
        // The 100 characters above the cap leave room for the cut note and anything the sink puts
        // before the message.
        Assert.All(lines, l => Assert.True(l.Length < 300, l.Length.ToString()));
        Assert.Contains(lines, l => l.EndsWith("... [99800 more characters]", StringComparison.Ordinal));
        Assert.Single(lines, l => l.EndsWith("script failed", StringComparison.Ordinal));
        Assert.Single(lines, l => l.EndsWith("... repeated 499 times", StringComparison.Ordinal));
        // The count still held back when the sink closes is written too.
        Assert.EndsWith("... repeated 1 times", lines[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void RollsAtTheSizeLimitAndKeepsFewFiles()
    {
        // 300 messages of at least 86 characters make over 25,000 bytes, about twelve files'
        // worth, so old files have to be dropped to end with three.
        using (var sink = new FileLogSink(LogPath, fileSizeLimit: 2048, retainedFiles: 3))
            for (var i = 0; i < 300; i++) sink.Write(new LogEntry(LogLevel.Info, "line " + i + new string('.', 80)));
        var files = Directory.GetFiles(_folder, "*.log");
        Assert.Equal(3, files.Length);
        // The slack of 200 lets one last entry run past the limit, as a message here has at most
        // 88 characters.
        Assert.All(files, f => Assert.True(new FileInfo(f).Length <= 2048 + 200));
        Assert.Contains("line 299", AllText(), StringComparison.Ordinal);
    }

    [Fact]
    public void PreviousRunsStayAndASecondInstanceWritesBeside()
    {
        // Left open on purpose: the second sink must find the path in use.
        var crashed = new FileLogSink(LogPath);
        crashed.Write(new LogEntry(LogLevel.Info, "first run"));
        // A second instance while the first still runs: its own file, nothing of the first's erased.
        using (var second = new FileLogSink(LogPath))
        {
            Assert.NotEqual(crashed.Path, second.Path);
            second.Write(new LogEntry(LogLevel.Info, "second instance"));
            crashed.Write(new LogEntry(LogLevel.Info, "first run goes on"));
        }
        crashed.Dispose();
        using (var next = new FileLogSink(LogPath))
        {
            // With both earlier sinks closed the plain path is free again, and the reads below
            // show that the third run appended to it.
            Assert.Equal(Path.GetFullPath(LogPath), next.Path);
            next.Write(new LogEntry(LogLevel.Info, "third run"));
        }
        var first = File.ReadAllText(LogPath);
        Assert.Contains("first run goes on", first, StringComparison.Ordinal);
        Assert.Contains("third run", first, StringComparison.Ordinal);
        Assert.DoesNotContain("second instance", first, StringComparison.Ordinal);
        Assert.Contains("second instance", AllText(), StringComparison.Ordinal);
    }

    [Fact]
    public void AFullDiskLosesLinesNotTheProgram()
    {
        // The device exists on Linux and fails writes as a full disk would; elsewhere the test
        // returns without checking anything.
        if (!File.Exists("/dev/full")) return;
        Directory.CreateDirectory(_folder);
        File.CreateSymbolicLink(LogPath, "/dev/full");
        var sink = new FileLogSink(LogPath);
        Log.AddSink(sink);
        try
        {
            // The number makes each message different, so none is folded away before it reaches
            // the disk.
            for (var i = 0; i < 50; i++) Log.Error("nowhere to go " + i + new string('-', 1000));
        }
        finally
        {
            // Log is shared by the whole process, so a sink left registered would go on receiving
            // other tests' messages.
            Log.RemoveSink(sink);
        }
        sink.Dispose();
        sink.Dispose();
    }

    /// <summary>
    /// One timestamp unit is one TimeSpan tick, so elapsed time is simply the difference between
    /// two Ticks values.
    /// </summary>
    sealed class ManualClock : TimeProvider
    {
        public long Ticks;
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => Ticks;
    }

    sealed class ListSink(TimeProvider clock) : LimitedLogSink(100, TimeSpan.FromSeconds(10), clock)
    {
        public readonly List<string> Lines = [];
        protected override void Emit(LogLevel level, string message) => Lines.Add(message);
    }

    [Fact]
    public void AMessageThatNeverStopsRepeatingIsSummedUpNowAndThen()
    {
        var clock = new ManualClock();
        var sink = new ListSink(clock);
        // 1,500 writes in all: the first is emitted, the write at second 10 is the 600th repeat,
        // the one at second 20 the next 600th, and Flush gives out the remaining 299.
        for (var second = 0; second < 25; second++)
        {
            clock.Ticks = second * TimeSpan.TicksPerSecond;
            for (var frame = 0; frame < 60; frame++) sink.Write(new LogEntry(LogLevel.Error, "every frame"));
        }
        sink.Flush();
        Assert.Equal(["every frame", "... repeated 600 times", "... repeated 600 times", "... repeated 299 times"], sink.Lines);
    }

    /// <summary>
    /// The limit counts UTF-16 units and leaves out the note. In the last case a cut at 10 would
    /// split the surrogate pair, so 9 units stay and both halves count as dropped.
    /// </summary>
    [Theory]
    [InlineData("short", 10, "short")]
    [InlineData("0123456789abc", 10, "0123456789 ... [3 more characters]")]
    [InlineData("123456789\U0001F600", 10, "123456789 ... [2 more characters]")]
    public void CapKeepsWholeCharacters(string text, int max, string expected) =>
        Assert.Equal(expected, LimitedLogSink.Cap(text, max));
}
