using Fray.Engine.Diagnostics;

namespace Fray.Engine.Tests.Diagnostics;

// The console echo keeps to the same limits as the log file: long lines cut, repeats folded, and a bounded
// amount of text per window, whatever a runaway script logs.
public sealed class ConsoleLogSinkTests
{
    sealed class ManualClock : TimeProvider
    {
        public long Ticks;
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => Ticks;
    }

    static (ConsoleLogSink Sink, StringWriter Out, StringWriter Err, ManualClock Clock) Console()
    {
        var clock = new ManualClock();
        StringWriter output = new(), errors = new();
        return (new ConsoleLogSink(output, errors, clock), output, errors, clock);
    }

    static string[] Lines(StringWriter w) => w.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

    public static readonly TheoryData<string, string[], string[]> Cases = new()
    {
        { "a long line is cut", [new string('x', 9000)], ["[I] " + new string('x', LimitedLogSink.DefaultMaxEntryLength) + " ... [808 more characters]"] },
        { "a repeat is folded", ["same", "same", "same", "other"], ["[I] same", "[I] ... repeated 2 times", "[I] other"] },
        { "short lines pass", ["a", "b"], ["[I] a", "[I] b"] },
    };

    [Theory, MemberData(nameof(Cases))]
    public void LinesAreCutAndFolded(string name, string[] written, string[] shown)
    {
        var (sink, output, _, _) = Console();
        foreach (var line in written) sink.Write(new LogEntry(LogLevel.Info, line));
        sink.Flush();
        Assert.True(shown.SequenceEqual(Lines(output)), name + ": " + string.Join(" | ", Lines(output)));
    }

    [Fact]
    public void AlternatingLinesPastTheBudgetAreCountedNotWritten()
    {
        var (sink, output, errors, clock) = Console();
        // Two messages in turn (no repeat to fold), 1 KiB each, for a minute of frames at 60 a second.
        string a = new('a', 1024), b = new('b', 1024);
        var written = 0L;
        for (var frame = 0; frame < 3600; frame++)
        {
            clock.Ticks = frame * TimeSpan.TicksPerSecond / 60;
            sink.Write(new LogEntry(frame % 2 == 0 ? LogLevel.Info : LogLevel.Error, frame % 2 == 0 ? a : b));
            written += 1024;
        }
        sink.Flush();
        var shown = Lines(output).Concat(Lines(errors)).ToList();
        var shownChars = shown.Sum(l => (long)l.Length - "[I] ".Length);
        // Six windows of ten seconds, each at most its budget (the level marks aside) plus the note on what the
        // last one left out.
        Assert.True(shownChars <= 6 * (ConsoleLogSink.MaxCharsPerWindow + 4 * 200), shownChars + " characters shown");
        Assert.True(shownChars < written / 2, shownChars + " of " + written);
        var notes = Lines(output).Where(l => l.StartsWith("[W] ... ", StringComparison.Ordinal) && l.Contains("left out here", StringComparison.Ordinal)).ToList();
        Assert.Equal(6, notes.Count);
        // Errors still go to the error stream, within the same budget.
        Assert.Contains(Lines(errors), l => l.StartsWith("[E] bbb", StringComparison.Ordinal));
    }
}
