// Reads what text layout needs from a TrueType file (character map, advance widths, vertical metrics) and takes
// one face out of a TrueType collection as a file of its own, since the window library reads single faces only.
using System.Buffers.Binary;

namespace Fray.Engine.Ui;

/// <summary>
/// Works on big-endian sfnt font bytes and keeps no state between calls. ReadMetrics expects the
/// table directory at the start of its input, so a collection has to go through ExtractFace first,
/// and the array that returns can be passed straight on. ReadMetrics finds its tables by tag and
/// leaves the character map to ReadCmap. Offsets come from the font itself and are mostly not
/// checked beforehand: a read past the end throws from Slice, and both entry points turn that
/// exception into null.
/// </summary>
internal static class FontFile
{
    /// <summary>
    /// The 12-byte minimum covers the tag, the version and the face count, so the count at offset 8
    /// can be read once this returns true.
    /// </summary>
    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 12 && data[0] == 't' && data[1] == 't' && data[2] == 'c' && data[3] == 'f';

    static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
    static ushort U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    static short S16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.Slice(at, 2));

    /// <summary>Face <paramref name="index"/> of a collection rebuilt as one sfnt file; null when the data is broken.</summary>
    public static byte[]? ExtractFace(byte[] collection, int index)
    {
        try
        {
            ReadOnlySpan<byte> d = collection;
            if (!IsCollection(d)) return null;
            var count = (int)U32(d, 8);
            if (index < 0 || index >= count || 12 + 4 * count > d.Length) return null;
            // Face and table offsets in a collection count from the start of the whole file, which
            // is why each directory record needs a new offset in the output.
            var offset = (int)U32(d, 12 + 4 * index);
            var numTables = U16(d, offset + 4);
            var headerSize = 12 + 16 * numTables;
            var size = headerSize;
            for (var i = 0; i < numTables; i++)
            {
                var rec = offset + 12 + 16 * i;
                // Tables start on 4-byte boundaries, so each length is rounded up: 10 gives 13 &
                // ~3 = 12. The copy loop must advance by the same rounding, or the tables would
                // not fit the size computed here.
                size += ((int)U32(d, rec + 12) + 3) & ~3;
            }
            var output = new byte[size];
            d.Slice(offset, 12).CopyTo(output);
            var at = headerSize;
            for (var i = 0; i < numTables; i++)
            {
                var rec = offset + 12 + 16 * i;
                var tableOffset = (int)U32(d, rec + 8);
                var length = (int)U32(d, rec + 12);
                d.Slice(rec, 8).CopyTo(output.AsSpan(12 + 16 * i)); // tag and checksum
                BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(12 + 16 * i + 8), (uint)at);
                BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(12 + 16 * i + 12), (uint)length);
                d.Slice(tableOffset, length).CopyTo(output.AsSpan(at));
                at += (length + 3) & ~3;
            }
            return output;
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    public sealed class Metrics
    {
        /// <summary>
        /// Advances is indexed by the glyph numbers stored in this map. Advances, Ascent and
        /// Descent are in font units; divide by UnitsPerEm and multiply by the text size to scale
        /// them. Descent keeps its sign, normally negative for below the baseline.
        /// </summary>
        public required Dictionary<int, int> GlyphOfCodepoint { get; init; }
        public required ushort[] Advances { get; init; }
        public required int Ascent { get; init; }
        public required int Descent { get; init; }
        public required int UnitsPerEm { get; init; }
    }

    /// <summary>The metrics of a single-face file; null when a table is missing or broken.</summary>
    public static Metrics? ReadMetrics(byte[] font)
    {
        try
        {
            ReadOnlySpan<byte> d = font;
            int head = -1, hhea = -1, hmtx = -1, cmap = -1, maxp = -1;
            var numTables = U16(d, 4);
            for (var i = 0; i < numTables; i++)
            {
                var rec = 12 + 16 * i;
                var tag = U32(d, rec);
                var off = (int)U32(d, rec + 8);
                switch (tag)
                {
                    case 0x68656164: head = off; break; // head
                    case 0x68686561: hhea = off; break; // hhea
                    case 0x686D7478: hmtx = off; break; // hmtx
                    case 0x636D6170: cmap = off; break; // cmap
                    case 0x6D617870: maxp = off; break; // maxp
                }
            }
            if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0 || maxp < 0) return null;
            var unitsPerEm = U16(d, head + 18);
            var ascent = S16(d, hhea + 4);
            var descent = S16(d, hhea + 6);
            var numHMetrics = U16(d, hhea + 34);
            var numGlyphs = U16(d, maxp + 4);
            var advances = new ushort[Math.Max(numGlyphs, numHMetrics)];
            ushort last = 0;
            for (var g = 0; g < advances.Length; g++)
            {
                // Each full hmtx entry is 4 bytes, the advance and then a side bearing that is
                // skipped. Glyphs past numHMetrics repeat the last advance: with 3 entries of 500,
                // 600, 700 and 5 glyphs, the last two also get 700.
                if (g < numHMetrics) last = U16(d, hmtx + 4 * g);
                advances[g] = last;
            }
            var map = new Dictionary<int, int>();
            ReadCmap(d, cmap, map);
            return new Metrics { GlyphOfCodepoint = map, Advances = advances, Ascent = ascent, Descent = descent, UnitsPerEm = unitsPerEm };
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    static void ReadCmap(ReadOnlySpan<byte> d, int cmap, Dictionary<int, int> map)
    {
        var count = U16(d, cmap + 2);
        int best = -1, bestFormat = 0;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + 8 * i;
            var platform = U16(d, rec);
            var encoding = U16(d, rec + 2);
            var sub = cmap + (int)U32(d, rec + 4);
            var format = U16(d, sub);
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            // The first Unicode format 12 subtable wins wherever it stands, as it reaches beyond
            // 0xFFFF; the first format 4 one serves only until then. With neither, the map stays
            // empty and ReadMetrics still returns its other values.
            if (format == 12 && bestFormat != 12) { best = sub; bestFormat = 12; }
            else if (format == 4 && bestFormat == 0) { best = sub; bestFormat = 4; }
        }
        if (best < 0) return;
        if (bestFormat == 12)
        {
            var groups = (int)U32(d, best + 12);
            for (var g = 0; g < groups; g++)
            {
                var at = best + 16 + 12 * g;
                var start = (int)U32(d, at);
                var end = (int)U32(d, at + 4);
                var glyph = (int)U32(d, at + 8);
                for (var c = start; c <= end && c <= 0x10FFFF; c++) map[c] = glyph + (c - start);
            }
            return;
        }
        // The header stores twice the segment count, which is the byte length of each parallel
        // array. The extra 2 in starts skips a padding word after the end codes.
        var segX2 = U16(d, best + 6);
        var ends = best + 14;
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var ranges = deltas + segX2;
        for (var s = 0; s < segX2 / 2; s++)
        {
            int end = U16(d, ends + 2 * s), start = U16(d, starts + 2 * s);
            var delta = S16(d, deltas + 2 * s);
            var rangeOffset = U16(d, ranges + 2 * s);
            // 0xFFFF is left out because the closing segment uses it only as an end marker.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The sum wraps at 16 bits: character 65 with delta -29 gives glyph 36.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts bytes from its own slot in the ranges array. For
                    // segment 1, offset 4 and the third character, the glyph is read at ranges + 2
                    // + 4 + 4.
                    var at = ranges + 2 * s + rangeOffset + 2 * (c - start);
                    glyph = U16(d, at);
                    // Zero means no glyph, so it must not be shifted by the delta into a real one.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) map[c] = glyph;
            }
        }
    }
}
