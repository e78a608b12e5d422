// The log file, written by Serilog's file sink: appended to (the previous run's log, also a crashed one's,
// stays), rolled at a size, oldest files removed. Each running instance owns its own file set through a lock
// file, so a second instance on the same folder writes beside the first instead of over it. Nothing here may
// throw into the program: a full disk or a vanished folder costs log lines, never the run.
using System.Diagnostics;
using System.Globalization;
using Serilog;
using Serilog.Core;
using Serilog.Events;
using Serilog.Parsing;

namespace Fray.Engine.Diagnostics;

/// <summary>
/// Owns a log file set on disk: appends, rolls at a size, keeps a few old files, one set per running instance.
/// </summary>
public sealed class FileLogSink : LimitedLogSink, IDisposable
{
    internal const long DefaultFileSizeLimit = 8L * 1024 * 1024;
    internal const int DefaultRetainedFiles = 5;
    const int MaxInstances = 16;

    readonly Logger _logger;
    readonly FileStream _lock;
    bool _disposed;

    /// <summary>The first file of this instance's set; later ones carry a number ("fray_001.log").</summary>
    public string Path { get; }

    /// <param name="path">Where the log goes, e.g. "logs/fray.log"; a second instance takes "logs/fray-2.log".</param>
    /// <param name="fileSizeLimit">Bytes a file may reach before the log rolls to the next one; at least 1,024.</param>
    /// <param name="retainedFiles">How many rolled files are kept, the oldest deleted first; at least 1.</param>
    /// <param name="maxEntryLength">Characters an entry may have before it is cut; at least 64.</param>
    public FileLogSink(string path, long fileSizeLimit = DefaultFileSizeLimit, int retainedFiles = DefaultRetainedFiles,
        int maxEntryLength = DefaultMaxEntryLength)
        : base(maxEntryLength)
    {
        var full = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        (_lock, Path) = TakeInstance(folder, System.IO.Path.GetFileNameWithoutExtension(full), System.IO.Path.GetExtension(full));
        _logger = new LoggerConfiguration()
            .MinimumLevel.Verbose()
            .WriteTo.File(Path, outputTemplate: "{Timestamp:HH:mm:ss.fff} {Kind} {Message:l}{NewLine}",
                formatProvider: CultureInfo.InvariantCulture, fileSizeLimitBytes: Math.Max(1024, fileSizeLimit),
                rollOnFileSizeLimit: true, retainedFileCountLimit: Math.Max(1, retainedFiles), buffered: false)
            .CreateLogger();
        Emit(LogLevel.Info, "---- run started " + DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)
            + ", process " + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + " ----");
    }

    // The first base name whose lock file no other live instance holds. The lock goes with the process, so a
    // crashed run frees its name and the next run appends to its files.
    static (FileStream Lock, string Path) TakeInstance(string folder, string name, string extension)
    {
        for (var i = 1; i <= MaxInstances; i++)
        {
            var baseName = i == 1 ? name : name + "-" + i.ToString(CultureInfo.InvariantCulture);
            try
            {
                var lockFile = new FileStream(System.IO.Path.Combine(folder, baseName + ".lock"), FileMode.OpenOrCreate,
                    FileAccess.ReadWrite, FileShare.None);
                return (lockFile, System.IO.Path.Combine(folder, baseName + extension));
            }
            catch (IOException) { /* held by another instance: try the next name */ }
        }
        throw new IOException("Every log file name in " + folder + " is in use");
    }

    /// <inheritdoc/>
    protected override void Emit(LogLevel level, string message)
    {
        if (_disposed) return;
        var kind = new LogEventProperty("Kind", new ScalarValue(level.ToString()));
        // The message goes in as plain text, never parsed as a template: braces in it are just characters.
        var template = new MessageTemplate([new TextToken(message)]);
        _logger.Write(new LogEvent(DateTimeOffset.Now, ToSerilog(level), null, template, [kind]));
    }

    static LogEventLevel ToSerilog(LogLevel level) => level switch
    {
        LogLevel.Error => LogEventLevel.Error,
        LogLevel.Warning => LogEventLevel.Warning,
        _ => LogEventLevel.Information,
    };

    /// <summary>
    /// Flushes and closes the file and gives up the instance's lock; failures are traced, not thrown. A second call
    /// does nothing.
    /// </summary>
    public void Dispose()
    {
        lock (Gate)
        {
            if (_disposed) return;
            try { Flush(); }
            catch (Exception e) { Trace.WriteLine("Log flush failed: " + e.Message); }
            _disposed = true;
        }
        // Closing flushes what is buffered; on a full disk that throws, and the lines are lost, not the exit.
        try { _logger.Dispose(); }
        catch (Exception e) { Trace.WriteLine("Log close failed: " + e.Message); }
        try { _lock.Dispose(); }
        catch (Exception e) { Trace.WriteLine("Log lock release failed: " + e.Message); }
    }
}
