// Every file the game reads or writes goes through here, and so does the game's own stored-text format: a
// short "PK" header, then the data XOR-ed with a fixed table (plus an optional check word that detects damage).
// Plain and scrambled files mix freely: anything without the header is read as plain bytes.
// Stateless after class load, so every call is safe from any thread.
using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Fray.Engine.Diagnostics;

namespace Fray;

public static class FileHelper
{
    public const int TableLength = 2192;
    const byte Mark0 = 0x50; // 'P'
    const byte Mark1 = 0x4B; // 'K'

    // Both are settings every stored scrambled file depends on: never change them once files exist.
    const uint CheckStart = 0x6A09E667;
    const ulong TableSeed = 0x9E3779B97F4A7C15;

    static readonly byte[] Table = BuildTable();
    static readonly Encoding Utf8NoMark = new UTF8Encoding(false);
    static readonly Encoding Gbk;
    static readonly Encoding Utf16Le = Encoding.Unicode;

    static FileHelper()
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        Gbk = Encoding.GetEncoding(936);
    }

    // A fixed pseudo-random sequence (splitmix64) rather than a literal: the same on every machine and build.
    static byte[] BuildTable()
    {
        var table = new byte[TableLength];
        var state = TableSeed;
        for (var i = 0; i < table.Length; i++)
        {
            state += 0x9E3779B97F4A7C15;
            var z = state;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EB;
            table[i] = (byte)(z ^ (z >> 31));
        }
        return table;
    }

    static int HeaderLength(byte version) => version switch { 5 => 8, 4 => 7, _ => 3 };

    static bool HasMark(ReadOnlySpan<byte> bytes) => bytes.Length >= 3 && bytes[0] == Mark0 && bytes[1] == Mark1;

    /// <summary>Scrambles plain bytes; input that already carries the header is returned unchanged.</summary>
    public static byte[] CopyFrom(byte[] bytes, int version = 3)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (HasMark(bytes)) return bytes;
        var v = (byte)version;
        var header = HeaderLength(v);
        var mask = v == 5 ? (byte)Random.Shared.Next(256) : (byte)0;
        var n = bytes.Length;
        var output = new byte[header + n];
        output[0] = Mark0;
        output[1] = Mark1;
        output[2] = v;
        Combine(bytes, output.AsSpan(header), mask);
        if (v is 4 or 5)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(3, 4), CheckWord(output.AsSpan(header)));
            if (v == 5) output[7] = mask;
        }
        return output;
    }

    /// <summary>The plain data of a scrambled file; plain input is returned unchanged, damaged input gives an empty array.</summary>
    public static byte[] CopyTo(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (!HasMark(bytes)) return bytes;
        var version = bytes[2];
        // Versions above 5 are never written; their bytes cannot be told apart from damage, so they read as empty.
        if (version > 5)
        {
            Log.Warning("FileHelper CopyTo Error, unknown version:" + version);
            return [];
        }
        var header = HeaderLength(version);
        if (bytes.Length < header)
        {
            Log.Warning("FileHelper CopyTo Error, shorter than its header, version:" + version + " length:" + bytes.Length);
            return [];
        }
        var data = bytes.AsSpan(header);
        byte mask = 0;
        if (version is 4 or 5)
        {
            if (CheckWord(data) != BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(3, 4)))
            {
                Log.Warning("FileHelper CopyTo Error, check word mismatch, version:" + version + " length:" + bytes.Length);
                return [];
            }
            if (version == 5) mask = bytes[7];
        }
        var plain = new byte[data.Length];
        Combine(data, plain, mask);
        return plain;
    }

    // XOR is its own inverse, so the same step scrambles and unscrambles. The table position starts at
    // n mod 2192 and wraps; each run up to the wrap is XOR-ed a vector at a time.
    static void Combine(ReadOnlySpan<byte> source, Span<byte> target, byte mask)
    {
        var t = source.Length % TableLength;
        var i = 0;
        while (i < source.Length)
        {
            var run = Math.Min(source.Length - i, TableLength - t);
            XorRun(source.Slice(i, run), Table.AsSpan(t, run), target.Slice(i, run), mask);
            i += run;
            t = 0;
        }
    }

    static void XorRun(ReadOnlySpan<byte> source, ReadOnlySpan<byte> table, Span<byte> target, byte mask)
    {
        var k = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var m = new Vector<byte>(mask);
            for (; k <= source.Length - Vector<byte>.Count; k += Vector<byte>.Count)
                (new Vector<byte>(source[k..]) ^ new Vector<byte>(table[k..]) ^ m).CopyTo(target[k..]);
        }
        for (; k < source.Length; k++) target[k] = (byte)(source[k] ^ mask ^ table[k]);
    }

    // v = rotl(v, 8) ^ b over n bytes equals rotl(start, 8n) with byte i XOR-ed into byte lane (n - 1 - i) mod 4,
    // so the bytes can be folded by position mod 4 a vector at a time instead of one dependent step each.
    static uint CheckWord(ReadOnlySpan<byte> stored)
    {
        Span<byte> lanes = stackalloc byte[4];   // lanes[p] = XOR of the bytes at positions ≡ p (mod 4)
        lanes.Clear();
        var k = 0;
        if (Vector.IsHardwareAccelerated && stored.Length >= Vector<byte>.Count)
        {
            var acc = Vector<byte>.Zero;
            for (; k <= stored.Length - Vector<byte>.Count; k += Vector<byte>.Count) acc ^= new Vector<byte>(stored[k..]);
            for (var p = 0; p < Vector<byte>.Count; p++) lanes[p & 3] ^= acc[p];   // the vector width is a multiple of 4
        }
        for (; k < stored.Length; k++) lanes[k & 3] ^= stored[k];

        var n = stored.Length;
        var v = BitOperations.RotateLeft(CheckStart, (8 * n) & 31);
        for (var p = 0; p < 4; p++) v ^= (uint)lanes[p] << (8 * ((n - 1 - p) & 3));
        return v;
    }

    /// <summary>Table text: unscrambled, then decoded by byte-order mark (UTF-16LE, UTF-8, otherwise GBK).</summary>
    public static string DecodeText(byte[]? bytes)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(bytes);
            var data = CopyTo(bytes);
            Encoding encoding;
            if ((data.Length > 2 && data[0] == 0xFF && data[1] == 0xFE) || (data.Length == 2 && data[0] == 0xFF && data[1] == 0xFE))
                encoding = Utf16Le;
            else if (data.Length > 2 && data[0] == 0xEF && data[1] == 0xBB && data[2] == 0xBF)
                encoding = Utf8NoMark;
            else
                encoding = Gbk;
            var text = encoding.GetString(data);
            // The mark decodes as U+FEFF; dropping it equals dropping EF BB BF after re-encoding as UTF-8.
            return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            return "";
        }
    }

    /// <summary>Unscrambles, drops a UTF-8 byte-order mark and decodes as UTF-8; any error (no bytes too) gives "".</summary>
    public static string DecodeUTF8CopyTo(byte[]? bytes)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(bytes);
            ReadOnlySpan<byte> data = CopyTo(bytes);
            if (data.Length >= 3 && data[0] == 0xEF && data[1] == 0xBB && data[2] == 0xBF) data = data[3..];
            return Utf8NoMark.GetString(data);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            return "";
        }
    }

    public static string DecodeUTF8(byte[] bytes) => Utf8NoMark.GetString(bytes);

    public static byte[]? GetBytesFromFile(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return ReadWhole(stream);
        }
        catch (Exception e)
        {
            Log.Error("GetBytesFromFile Error:" + e.Message);
            return null;
        }
    }

    public static string GetTableTextFromFile(string path) =>
        GetBytesFromFile(path) is { } bytes ? DecodeText(bytes) : "";

    public static string GetTextUTF8(string path)
    {
        if (GetBytesFromFile(path) is not { } bytes) return "";
        try
        {
            return DecodeUTF8(bytes);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            return "";
        }
    }

    /// <summary>Reads a whole file while others may read and write it; errors reach the caller.</summary>
    public static byte[] ReadAllBytes(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return ReadWhole(stream);
    }

    static byte[] ReadWhole(FileStream stream)
    {
        var length = stream.Length;
        if (length > int.MaxValue) throw new IOException("Reading more than 2GB with this call is not supported");
        var bytes = new byte[length];
        var offset = 0;
        while (offset < bytes.Length)
        {
            var read = stream.Read(bytes, offset, bytes.Length - offset);
            if (read == 0) throw new EndOfStreamException("Unexpected end of stream");
            offset += read;
        }
        return bytes;
    }

    public static TextReader? OpenReader(string path, Encoding? encoding = null)
    {
        try
        {
            var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return encoding is null ? new StreamReader(stream) : new StreamReader(stream, encoding);
        }
        catch (Exception e)
        {
            Log.Error("OpenTextReaderError : " + e.Message);
            return null;
        }
    }

    public static TextWriter? OpenWriter(string path, FileMode mode = FileMode.Create)
    {
        try
        {
            // Append cannot be combined with read access; every mode here only writes.
            var stream = new FileStream(path, mode, FileAccess.Write, FileShare.Read);
            return new StreamWriter(stream, Utf8NoMark);
        }
        catch (Exception e)
        {
            Log.Error("OpenTextWriterError : " + e.Message);
            return null;
        }
    }

    /// <summary>Full paths of the files named "*" + extension: the folder's own first, then each subfolder's.</summary>
    public static List<string> GetFileList(string folder, string extension)
    {
        var list = new List<string>();
        if (Directory.Exists(folder)) Collect(folder, "*" + extension, list);
        return list;
    }

    static void Collect(string folder, string pattern, List<string> list)
    {
        list.AddRange(Directory.GetFiles(folder, pattern));
        foreach (var sub in Directory.GetDirectories(folder)) Collect(sub, pattern, list);
    }

    /// <summary>Bytes 4 to 11 of the MD5 digest of the text's UTF-8 bytes, as 16 uppercase hex digits.</summary>
    public static string ComputeHash(string text) =>
        Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(text)), 4, 8);
}
