// The one log of the program. Messages are written exactly as given: several are fixed texts that
// operators and tests look for, so nothing here prefixes or reformats the message itself.
namespace Fray.Engine.Diagnostics;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

public static class Log
{
    static readonly Lock Gate = new();
    static ILogSink[] _sinks = [new ConsoleLogSink()];
    static readonly AsyncLocal<LogCapture?> CurrentCapture = new();

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception exception, string context) =>
        Write(LogLevel.Error, context + ": " + exception);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        CurrentCapture.Value?.Add(entry);
        var sinks = Volatile.Read(ref _sinks);
        foreach (var sink in sinks)
        {
            try { sink.Write(entry); }
            catch { /* a failing sink must not take the caller down */ }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = Array.FindAll(_sinks, s => !ReferenceEquals(s, sink));
    }

    /// <summary>Collects what is logged on the current async flow until disposed (for tests).</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture(CurrentCapture.Value);
        CurrentCapture.Value = capture;
        return capture;
    }

    internal static void EndCapture(LogCapture capture) => CurrentCapture.Value = capture.Outer;

    /// <summary>
    /// The capture of the current flow. Job workers take the scheduling flow's for the batches they run, so what a
    /// job logs is captured as if its scheduling thread had run it. Setting the same value again changes nothing.
    /// </summary>
    internal static LogCapture? FlowCapture
    {
        get => CurrentCapture.Value;
        set
        {
            if (!ReferenceEquals(CurrentCapture.Value, value)) CurrentCapture.Value = value;
        }
    }

    /// <summary>Turns the console echo on or off (tests and benchmarks keep it quiet).</summary>
    public static bool ConsoleEnabled
    {
        get => Array.Exists(Volatile.Read(ref _sinks), s => s is ConsoleLogSink);
        set
        {
            lock (Gate)
            {
                var without = Array.FindAll(_sinks, s => s is not ConsoleLogSink);
                _sinks = value ? [.. without, new ConsoleLogSink()] : without;
            }
        }
    }
}

public sealed class LogCapture : IDisposable
{
    readonly List<LogEntry> _entries = [];
    internal LogCapture? Outer { get; }

    internal LogCapture(LogCapture? outer) => Outer = outer;

    internal void Add(in LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
        Outer?.Add(entry);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    public bool Contains(LogLevel level, string fragment)
    {
        lock (_entries) return _entries.Exists(e => e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal));
    }

    public int Count(LogLevel level)
    {
        lock (_entries) return _entries.FindAll(e => e.Level == level).Count;
    }

    public void Dispose() => Log.EndCapture(this);
}

// The console echo: cut and folded like the log file, and held to a character budget per window, as the file is
// to its size limits (a terminal or a captured stdout would otherwise take whatever a runaway script writes).
sealed class ConsoleLogSink(TextWriter? output = null, TextWriter? errors = null, TimeProvider? clock = null)
    : LimitedLogSink(DefaultMaxEntryLength, null, clock, MaxCharsPerWindow, Window)
{
    /// <summary>About 256 KiB of text per ten seconds: far above what a normal run logs, a few pages a frame at most.</summary>
    public const long MaxCharsPerWindow = 256 * 1024;
    public static readonly TimeSpan Window = TimeSpan.FromSeconds(10);

    protected override void Emit(LogLevel level, string message)
    {
        var writer = level == LogLevel.Error ? errors ?? Console.Error : output ?? Console.Out;
        writer.WriteLine(level switch
        {
            LogLevel.Error => "[E] ",
            LogLevel.Warning => "[W] ",
            _ => "[I] ",
        } + message);
    }
}
