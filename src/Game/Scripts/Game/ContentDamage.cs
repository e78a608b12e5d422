// Installed game data too damaged for start-up to go on: the text archive, the loading or the launcher scene.
// Start-up reports what it found here; the program then shows an error screen naming it instead of a loading
// screen that never ends.
using Fray.Engine.Diagnostics;

namespace Fray;

public static class ContentDamage
{
    static readonly Lock Gate = new();
    static string[] _items = [];

    /// <summary>What is damaged, one readable line each, in the order found.</summary>
    public static IReadOnlyList<string> Items => Volatile.Read(ref _items);

    public static bool Any => Items.Count > 0;

    public static void Report(string what)
    {
        lock (Gate)
        {
            if (Array.IndexOf(_items, what) >= 0) return;
            _items = [.. _items, what];
        }
        Log.Error("Damaged game data: " + what);
    }

    internal static void Clear()
    {
        lock (Gate) _items = [];
    }
}
