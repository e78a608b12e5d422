/*
 * Checks FontBytes.IsUsable from both sides: each font in the content folder must pass, and a font
 * damaged in one chosen way must be refused with a message that names the trouble. The damage is
 * done in memory to a fresh copy of one real font, at places found through the font's own table
 * directory.
 */
using System.Buffers.Binary;
using Fray.Engine.Backend;
using Fray.Engine.Ui;

namespace Fray.Engine.Tests.Backend;

public class FontBytesTests
{
    /// <summary>
    /// Walks up from the folder of the test binaries, so the depth of the build output does not
    /// matter; past the root Parent is null and the search throws.
    /// </summary>
    static string FontsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var fonts = Path.Combine(dir.FullName, "content", "Assets", "Content", "Fonts");
            if (Directory.Exists(fonts)) return fonts;
        }
        throw new InvalidOperationException("No content folder above " + AppContext.BaseDirectory);
    }

    static byte[] DejaVu() => File.ReadAllBytes(Path.Combine(FontsFolder(), "DejaVuSans.ttf"));

    [Fact]
    public void EveryShippedFontPasses()
    {
        foreach (var path in Directory.GetFiles(FontsFolder()))
        {
            var bytes = File.ReadAllBytes(path);
            // A collection holds several faces and is refused as it stands, so its first face is
            // taken out.
            if (path.EndsWith(".ttc", StringComparison.Ordinal)) bytes = FontFile.ExtractFace(bytes, 0)!;
            Assert.True(FontBytes.IsUsable(bytes, out var problem), Path.GetFileName(path) + ": " + problem);
        }
    }

    // Offset of a table in the font, from its directory.
    static int TableOffset(byte[] font, string tag, out int length)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (var i = 0; i < count; i++)
        {
            // Records of 16 bytes follow a 12-byte header, so the third starts at byte 44; the
            // offset is at 8 in the record and the length at 12.
            var rec = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(font, rec, 4) != tag) continue;
            length = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 12));
            return (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 8));
        }
        throw new InvalidOperationException("no " + tag);
    }

    public static TheoryData<string, string> Damage => new()
    {
        { "empty", "too short" },
        { "random", "not a TrueType" },
        { "truncated", "outside the file" },
        { "collection", "collection" },
        { "head magic", "'head'" },
        { "loca past glyf", "'loca'" },
        { "more metrics than glyphs", "'hmtx'" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void DamagedFontsAreRefusedWithTheReason(string damage, string reason)
    {
        var font = DejaVu();
        switch (damage)
        {
            case "empty": font = []; break;
            case "random": new Random(5).NextBytes(font); break;
            // The directory at the front survives, but now points at tables past the end.
            case "truncated": font = font[..(font.Length / 2)]; break;
            case "collection": "ttcf"u8.CopyTo(font); break;
            case "head magic": font[TableOffset(font, "head", out _) + 12] ^= 0xFF; break;
            case "loca past glyf":
                var loca = TableOffset(font, "loca", out var locaLength);
                // Makes glyph offsets in the middle of the table far larger than the glyph data.
                font.AsSpan(loca + locaLength / 2, 4).Fill(0xFF);
                break;
            case "more metrics than glyphs":
                // Byte 34 of 'hhea' holds the count of horizontal metrics.
                BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(TableOffset(font, "hhea", out _) + 34), ushort.MaxValue);
                break;
        }
        Assert.False(FontBytes.IsUsable(font, out var problem));
        Assert.Contains(reason, problem, StringComparison.Ordinal);
    }
}
