// A cloud save's bytes: the save text as UTF-8 with a byte-order mark, in the scrambled file format version 3.
using System.Text;

namespace Fray;

static class CloudSaveCodec
{
    static readonly Encoding StrictUtf8 = new UTF8Encoding(false, throwOnInvalidBytes: true);

    public static byte[] Encode(string text) => FileHelper.CopyFrom([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(text)], 3);

    /// <summary>
    /// The saved text: null for no data; false when bytes are there but do not decode (damaged, not UTF-8),
    /// which must not read as an empty save that would then overwrite the player's progress.
    /// </summary>
    public static bool TryDecode(byte[] bytes, out string? text)
    {
        text = null;
        if (bytes.Length == 0) return true;
        var plain = FileHelper.CopyTo(bytes);
        // Unscrambling gives nothing only for damage (every written save holds at least its byte-order mark).
        if (plain.Length == 0 && bytes.Length > 3) return false;
        ReadOnlySpan<byte> data = plain;
        if (data.Length >= 3 && data[0] == 0xEF && data[1] == 0xBB && data[2] == 0xBF) data = data[3..];
        try
        {
            text = StrictUtf8.GetString(data);
            return true;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }
}
