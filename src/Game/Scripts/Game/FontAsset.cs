// A font file loaded by content path: its bytes, accepted only when they start like a TrueType or OpenType
// font or a collection of them, so that a missing or mistyped asset is never handed to text drawing.
using System.Buffers.Binary;

namespace Fray;

public sealed class FontAsset
{
    FontAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public string Name { get; }
    public byte[] Bytes { get; }

    /// <summary>The font in a loaded asset; null when there is no asset or it is not a font.</summary>
    public static FontAsset? From(BundleAsset? asset) =>
        asset is not null && IsFontData(asset.Bytes) ? new FontAsset(asset.ContentPath, asset.Bytes) : null;

    public static bool IsFontData(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return false;
        var tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        return tag is 0x00010000u or 0x4F54544Fu /* OTTO */ or 0x74727565u /* true */ or 0x74746366u /* ttcf */;
    }
}
