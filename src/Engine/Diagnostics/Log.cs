// The one log of the program. Messages are written exactly as given: several are fixed texts that
// operators and tests look for, so nothing here prefixes or reformats the message itself.
namespace Fray.Engine.Diagnostics;

/// <summary>How serious a log message is.</summary>
public enum LogLevel
{
    /// <summary>A normal event worth noting.</summary>
    Info,
    /// <summary>Something unexpected the program got past.</summary>
    Warning,
    /// <summary>A failure: bad input, a throwing script, a lost operation.</summary>
    Error,
}

/// <summary>One logged message with its level; the message exactly as given.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>A destination for log entries (console, file, test capture).</summary>
public interface ILogSink
{
    /// <summary>Writes one entry; called from any thread, and a throw is swallowed by <see cref="Log"/>.</summary>
    void Write(in LogEntry entry);
}

/// <summary>
/// The one log of the program: hands every message, unchanged, to each sink and to the current flow's capture.
/// </summary>
public static class Log
{
    static readonly Lock Gate = new();
    static ILogSink[] _sinks = [new ConsoleLogSink()];
    static readonly AsyncLocal<LogCapture?> CurrentCapture = new();

    /// <summary>Logs an information message.</summary>
    public static void Info(string message) => Write(LogLevel.Info, message);
    /// <summary>Logs a warning.</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    /// <summary>Logs an error.</summary>
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an error: <paramref name="context"/>, ": ", then the exception with its stack.</summary>
    public static void Exception(Exception exception, string context) =>
        Write(LogLevel.Error, context + ": " + exception);

    /// <summary>Logs a message at the given level; a failing sink is skipped, never thrown into the caller.</summary>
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

    /// <summary>Adds a sink; from the next message on it receives everything logged.</summary>
    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    /// <summary>Takes a sink out; it is not disposed.</summary>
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

/// <summary>
/// What was logged on one async flow while it was open, kept in order; disposing ends it and restores the outer
/// capture.
/// </summary>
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

    /// <summary>A copy of the entries so far, in the order logged.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    /// <summary>Whether an entry of <paramref name="level"/> contains <paramref name="fragment"/> (ordinal match).</summary>
    public bool Contains(LogLevel level, string fragment)
    {
        lock (_entries) return _entries.Exists(e => e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal));
    }

    /// <summary>How many entries of <paramref name="level"/> were logged.</summary>
    public int Count(LogLevel level)
    {
        lock (_entries) return _entries.FindAll(e => e.Level == level).Count;
    }

    /// <summary>Stops capturing; what the outer capture was collecting goes on.</summary>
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
