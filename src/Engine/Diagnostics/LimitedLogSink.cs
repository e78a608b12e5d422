// What keeps a log readable and bounded whatever the program logs: an entry longer than the cap is cut, and a
// message that repeats is written once and then counted ("... repeated N times") instead of filling the disk
// (a script that fails every frame logs the same text sixty times a second).
using System.Globalization;

namespace Fray.Engine.Diagnostics;

public abstract class LimitedLogSink : ILogSink
{
    public const int DefaultMaxEntryLength = 8192;

    readonly Lock _gate = new();
    readonly int _maxEntryLength;
    readonly TimeSpan _summaryEvery;
    readonly TimeProvider _clock;
    LogLevel _lastLevel;
    string? _lastMessage;
    int _repeats;
    long _firstRepeatTicks;

    /// <param name="summaryEvery">A message that keeps repeating is summed up at least this often.</param>
    protected LimitedLogSink(int maxEntryLength = DefaultMaxEntryLength, TimeSpan? summaryEvery = null, TimeProvider? clock = null)
    {
        _maxEntryLength = Math.Max(64, maxEntryLength);
        _summaryEvery = summaryEvery ?? TimeSpan.FromSeconds(10);
        _clock = clock ?? TimeProvider.System;
    }

    /// <summary>Held while an entry is written; a sink that closes takes it so no entry races the close.</summary>
    protected Lock Gate => _gate;

    /// <summary>Writes one entry as it will appear (already cut and folded).</summary>
    protected abstract void Emit(LogLevel level, string message);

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
            Emit(entry.Level, Cap(message, _maxEntryLength));
        }
    }

    /// <summary>Writes the count of repeats still held back (before closing, or to bring the log up to date).</summary>
    public void Flush()
    {
        lock (_gate) EmitRepeats();
    }

    void EmitRepeats()
    {
        if (_repeats == 0) return;
        var count = _repeats;
        _repeats = 0;
        Emit(_lastLevel, "... repeated " + count.ToString(CultureInfo.InvariantCulture) + " times");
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
