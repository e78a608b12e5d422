// raylib keeps only each mouse button's state at a poll, so a press and its release that reach one poll (a quick
// click, or any click made while a slow frame runs) leave no trace. The window library inside raylib reports
// every press and release to a callback; raylib does not export its setter, but the shipped binary keeps its
// symbol table, so the setter is found there and a callback of ours goes in front of raylib's, counting the edges
// before handing each event on. Where the setter cannot be found (a stripped library, another platform) the
// state polls alone remain, as before. Main thread only: the events arrive inside raylib's poll.
using System.Runtime.InteropServices;
using Fray.Engine.Diagnostics;
using Raylib_cs;

namespace Fray.Desktop.Backend;

static unsafe class MouseButtonEdges
{
    const int Buttons = 3;
    const int Press = 1, Release = 0;

    static delegate* unmanaged<nint, int, int, int, void> _raylibCallback;
    static readonly int[] Presses = new int[Buttons];
    static readonly int[] Releases = new int[Buttons];

    public static bool Installed { get; private set; }

    /// <summary>Puts the edge counter in front of raylib's button callback (after the window is open).</summary>
    public static void Install()
    {
        if (Installed) return;
        try
        {
            var setter = FindSetter();
            var window = (nint)Raylib.GetWindowHandle();
            if (setter == 0 || window == 0)
            {
                Log.Warning("Mouse clicks shorter than a frame cannot be kept here: the window library's button callback was not found");
                return;
            }
            var set = (delegate* unmanaged<nint, nint, nint>)setter;
            _raylibCallback = (delegate* unmanaged<nint, int, int, int, void>)set(window, (nint)(delegate* unmanaged<nint, int, int, int, void>)&OnButton);
            Installed = true;
        }
        catch (Exception e)
        {
            Log.Warning("Mouse clicks shorter than a frame cannot be kept here: " + e.Message);
        }
    }

    /// <summary>Whether the button went down, and up, since the last take; clears the counts.</summary>
    public static (bool Pressed, bool Released) Take(int button)
    {
        var edges = (Presses[button] > 0, Releases[button] > 0);
        Presses[button] = 0;
        Releases[button] = 0;
        return edges;
    }

    [UnmanagedCallersOnly]
    static void OnButton(nint window, int button, int action, int mods)
    {
        if ((uint)button < Buttons)
        {
            if (action == Press) Presses[button]++;
            else if (action == Release) Releases[button]++;
        }
        if (_raylibCallback != null) _raylibCallback(window, button, action, mods);
    }

    // The setter's address: an exported function's address less its offset in the file's symbol table gives where
    // the library was loaded; the setter's own offset is added to that.
    static nint FindSetter()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)) return 0;
        var exported = NativeLibrary.GetExport(library, "InitWindow");
        if (LibraryPathOf(exported) is not { } path) return 0;
        var symbols = ElfSymbols.Read(File.ReadAllBytes(path), "InitWindow", "glfwSetMouseButtonCallback");
        if (symbols[0] == 0 || symbols[1] == 0) return 0;
        return exported - (nint)symbols[0] + (nint)symbols[1];
    }

    // The file mapped at an address, from the process's own memory map.
    static string? LibraryPathOf(nint address)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6) continue;
            var range = parts[0].Split('-');
            if (range.Length != 2) continue;
            var from = Convert.ToUInt64(range[0], 16);
            var to = Convert.ToUInt64(range[1], 16);
            if ((ulong)address >= from && (ulong)address < to && parts[5].StartsWith('/')) return parts[5].Trim();
        }
        return null;
    }
}

/// <summary>Just enough of a 64-bit little-endian ELF file to read symbol values from its symbol table.</summary>
static class ElfSymbols
{
    const int SymbolTable = 2;

    public static ulong[] Read(byte[] file, params string[] names)
    {
        var values = new ulong[names.Length];
        // "\x7fELF", 64-bit, little-endian.
        if (file.Length < 64 || file[0] != 0x7f || file[1] != 'E' || file[2] != 'L' || file[3] != 'F' || file[4] != 2 || file[5] != 1) return values;
        var sectionTable = (long)BitConverter.ToUInt64(file, 0x28);
        int sectionSize = BitConverter.ToUInt16(file, 0x3A), sectionCount = BitConverter.ToUInt16(file, 0x3C);
        if (sectionSize < 64 || sectionTable <= 0 || sectionTable + (long)sectionSize * sectionCount > file.Length) return values;
        for (var s = 0; s < sectionCount; s++)
        {
            var header = (int)(sectionTable + (long)s * sectionSize);
            if (BitConverter.ToUInt32(file, header + 4) != SymbolTable) continue;
            var offset = (long)BitConverter.ToUInt64(file, header + 0x18);
            var size = (long)BitConverter.ToUInt64(file, header + 0x20);
            var link = (int)BitConverter.ToUInt32(file, header + 0x28);
            var entry = (long)BitConverter.ToUInt64(file, header + 0x38);
            if (entry < 24 || offset + size > file.Length || link >= sectionCount) return values;
            var strings = (int)(sectionTable + (long)link * sectionSize);
            var stringsOffset = (long)BitConverter.ToUInt64(file, strings + 0x18);
            var stringsSize = (long)BitConverter.ToUInt64(file, strings + 0x20);
            if (stringsOffset + stringsSize > file.Length) return values;
            for (var at = offset; at + entry <= offset + size; at += entry)
            {
                var name = BitConverter.ToUInt32(file, (int)at);
                if (name >= stringsSize) continue;
                var start = (int)(stringsOffset + name);
                var end = Array.IndexOf(file, (byte)0, start, (int)(stringsSize - name));
                if (end < 0) continue;
                var text = System.Text.Encoding.ASCII.GetString(file, start, end - start);
                var index = Array.IndexOf(names, text);
                if (index >= 0) values[index] = BitConverter.ToUInt64(file, (int)at + 8);
            }
        }
        return values;
    }
}
