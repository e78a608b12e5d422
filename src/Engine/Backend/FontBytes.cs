// A structural check of TrueType/OpenType bytes before a font rasteriser sees them. The window library's
// rasteriser trusts every offset in the file, so a truncated or damaged font takes the process down inside it;
// this reads the table directory and the tables it relies on and says what is wrong instead.
using System.Buffers.Binary;

namespace Fray.Engine.Backend;

/// <summary>Checks font files before the rasteriser reads them.</summary>
public static class FontBytes
{
    /// <summary>True when the data is one font face whose tables lie inside the data and agree with each other.</summary>
    public static bool IsUsable(ReadOnlySpan<byte> data, out string problem)
    {
        problem = Check(data) ?? "";
        return problem.Length == 0;
    }

    static string? Check(ReadOnlySpan<byte> d)
    {
        if (d.Length < 12) return "too short for a font (" + d.Length + " bytes)";
        var version = U32(d, 0);
        if (version == 0x74746366) return "a font collection, not one face";
        if (version is not (0x00010000 or 0x74727565 or 0x4F54544F)) return "not a TrueType or OpenType font";
        int numTables = U16(d, 4);
        if (numTables is 0 or > 256 || 12 + 16 * numTables > d.Length) return "table directory out of range";

        Span<(uint Tag, int Offset, int Length)> found = stackalloc (uint, int, int)[8];
        ReadOnlySpan<uint> wanted = [Tag("cmap"), Tag("head"), Tag("hhea"), Tag("hmtx"), Tag("maxp"), Tag("loca"), Tag("glyf"), Tag("CFF ")];
        for (var i = 0; i < numTables; i++)
        {
            var rec = 12 + 16 * i;
            uint tag = U32(d, rec), offset = U32(d, rec + 8), length = U32(d, rec + 12);
            if ((ulong)offset + length > (ulong)d.Length) return "table '" + TagText(tag) + "' lies outside the file";
            var slot = wanted.IndexOf(tag);
            if (slot >= 0) found[slot] = (tag, (int)offset, (int)length);
        }
        for (var i = 0; i < 5; i++)
            if (found[i].Tag == 0) return "no '" + TagText(wanted[i]) + "' table";
        var head = d.Slice(found[1].Offset, found[1].Length);
        if (head.Length < 54 || U32(head, 12) != 0x5F0F3CF5) return "damaged 'head' table";
        int locFormat = (short)U16(head, 50);
        var maxp = d.Slice(found[4].Offset, found[4].Length);
        if (maxp.Length < 6) return "damaged 'maxp' table";
        int glyphs = U16(maxp, 4);
        if (glyphs == 0) return "no glyphs";
        var hhea = d.Slice(found[2].Offset, found[2].Length);
        if (hhea.Length < 36) return "damaged 'hhea' table";
        int metrics = U16(hhea, 34);
        if (metrics == 0 || metrics > glyphs || found[3].Length < 4 * metrics) return "damaged 'hmtx' table";
        var cmap = d.Slice(found[0].Offset, found[0].Length);
        if (cmap.Length < 4 || 4 + 8 * U16(cmap, 2) > cmap.Length) return "damaged 'cmap' table";
        for (var i = 0; i < U16(cmap, 2); i++)
            if (U32(cmap, 4 + 8 * i + 4) + 4L > cmap.Length) return "damaged 'cmap' table";
        if (found[6].Tag == 0) return found[7].Tag == 0 ? "no glyph outlines" : null;
        if (found[5].Tag == 0 || locFormat is not (0 or 1)) return "no usable 'loca' table";
        return CheckLoca(d.Slice(found[5].Offset, found[5].Length), locFormat, glyphs, found[6].Length);
    }

    // Every glyph's outline must start and end inside 'glyf', in order.
    static string? CheckLoca(ReadOnlySpan<byte> loca, int format, int glyphs, int glyfLength)
    {
        var entry = format == 0 ? 2 : 4;
        if (loca.Length < (glyphs + 1) * entry) return "damaged 'loca' table";
        long previous = 0;
        for (var i = 0; i <= glyphs; i++)
        {
            long at = format == 0 ? U16(loca, i * 2) * 2L : U32(loca, i * 4);
            if (at < previous || at > glyfLength) return "damaged 'loca' table";
            previous = at;
        }
        return null;
    }

    static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
    static ushort U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    static uint U32(ReadOnlySpan<byte> d, long at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice((int)at, 4));
    static uint Tag(string t) => (uint)(t[0] << 24 | t[1] << 16 | t[2] << 8 | t[3]);

    static string TagText(uint tag) =>
        new([(char)(tag >> 24), (char)((tag >> 16) & 0xFF), (char)((tag >> 8) & 0xFF), (char)(tag & 0xFF)]);
}
