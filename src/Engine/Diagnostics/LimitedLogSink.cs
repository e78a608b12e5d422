// What keeps a log readable and bounded whatever the program logs: an entry longer than the cap is cut, a
// message that repeats is written once and then counted ("... repeated N times") instead of filling the disk
// (a script that fails every frame logs the same text sixty times a second), and a sink may also take at most so
// many characters in a time window (messages that alternate are not folded), the rest counted, not written.
using System.Globalization;

namespace Fray.Engine.Diagnostics;

/// <summary>
/// A sink that keeps its output bounded: cuts long entries, folds repeats into a count and can cap characters per
/// time window.
/// </summary>
public abstract class LimitedLogSink : ILogSink
{
    internal const int DefaultMaxEntryLength = 8192;

    readonly Lock _gate = new();
    readonly int _maxEntryLength;
    readonly TimeSpan _summaryEvery;
    readonly TimeProvider _clock;
    LogLevel _lastLevel;
    string? _lastMessage;
    int _repeats;
    long _firstRepeatTicks;

    readonly long _maxCharsPerWindow;
    readonly TimeSpan _window;
    long _windowStartTicks;
    long _windowChars;
    int _dropped;
    long _droppedChars;

    /// <param name="summaryEvery">A message that keeps repeating is summed up at least this often.</param>
    /// <param name="maxCharsPerWindow">At most this many characters are written per <paramref name="window"/>; 0: no limit.</param>
    /// <param name="maxEntryLength">Characters an entry may have before it is cut; at least 64.</param>
    /// <param name="clock">Time source for the summaries and the window; the system clock when null.</param>
    /// <param name="window">Length of the window <paramref name="maxCharsPerWindow"/> counts in; 10 s when null.</param>
    protected LimitedLogSink(int maxEntryLength = DefaultMaxEntryLength, TimeSpan? summaryEvery = null, TimeProvider? clock = null,
        long maxCharsPerWindow = 0, TimeSpan? window = null)
    {
        _maxEntryLength = Math.Max(64, maxEntryLength);
        _summaryEvery = summaryEvery ?? TimeSpan.FromSeconds(10);
        _clock = clock ?? TimeProvider.System;
        _maxCharsPerWindow = Math.Max(0, maxCharsPerWindow);
        _window = window ?? TimeSpan.FromSeconds(10);
        _windowStartTicks = _clock.GetTimestamp();
    }

    /// <summary>Held while an entry is written; a sink that closes takes it so no entry races the close.</summary>
    protected Lock Gate => _gate;

    /// <summary>Writes one entry as it will appear (already cut and folded).</summary>
    protected abstract void Emit(LogLevel level, string message);

    /// <inheritdoc/>
    public void Write(in LogEntry entry)
    {
        var message = entry.Message ?? "";
        lock (_gate)
        {
            if (_lastMessage is not null && entry.Level == _lastLevel && string.Equals(message, _lastMessage, StringComparison.Ordinal))
            {
                if (_repeats++ == 0) _firstRepeatTicks = _clock.GetTimestamp();
                else if (_clock.GetElapsedTime(_firstRepeatTicks) >= _summaryEvery) EmitRepeats();
                return;
            }
            EmitRepeats();
            _lastLevel = entry.Level;
            _lastMessage = message;
            EmitLimited(entry.Level, Cap(message, _maxEntryLength));
        }
    }

    /// <summary>Writes the count of repeats and of entries left out still held back (before closing, or to bring the log up to date).</summary>
    public void Flush()
    {
        lock (_gate)
        {
            EmitRepeats();
            EmitDropped();
        }
    }

    void EmitRepeats()
    {
        if (_repeats == 0) return;
        var count = _repeats;
        _repeats = 0;
        EmitLimited(_lastLevel, "... repeated " + count.ToString(CultureInfo.InvariantCulture) + " times");
    }

    // Inside the window's budget the entry is written; past it, only counted. A new window first says what the
    // last one left out.
    void EmitLimited(LogLevel level, string text)
    {
        if (_maxCharsPerWindow == 0)
        {
            Emit(level, text);
            return;
        }
        if (_clock.GetElapsedTime(_windowStartTicks) >= _window)
        {
            EmitDropped();
            _windowStartTicks = _clock.GetTimestamp();
            _windowChars = 0;
        }
        if (_windowChars + text.Length > _maxCharsPerWindow)
        {
            _dropped++;
            _droppedChars += text.Length;
            return;
        }
        _windowChars += text.Length;
        Emit(level, text);
    }

    void EmitDropped()
    {
        if (_dropped == 0) return;
        Emit(LogLevel.Warning, "... " + _dropped.ToString(CultureInfo.InvariantCulture) + " entries ("
            + _droppedChars.ToString(CultureInfo.InvariantCulture) + " characters) left out here: more than "
            + _maxCharsPerWindow.ToString(CultureInfo.InvariantCulture) + " characters in "
            + _window.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s");
        _dropped = 0;
        _droppedChars = 0;
    }

    /// <summary>The text cut to <paramref name="max"/> characters, saying how much was left out.</summary>
    public static string Cap(string text, int max)
    {
        if (text.Length <= max) return text;
        var keep = max;
        // Never split a surrogate pair: half a character is not valid text for the file's encoding.
        if (char.IsHighSurrogate(text[keep - 1])) keep--;
        return string.Concat(text.AsSpan(0, keep), " ... [", (text.Length - keep).ToString(CultureInfo.InvariantCulture), " more characters]");
    }
}
