/*
 * Checks FileHelper's stored-file format, its text decoding and its file access. CopyFrom
 * scrambles bytes behind a header that starts with 0x50 0x4B and a version byte, and CopyTo
 * reverses it; damaged input reads as empty where the header shows the damage. The format tests
 * work on byte arrays in memory and compare against fixed hex strings or a rule recomputed in the
 * test. The file tests use a temporary folder that the constructor creates and Dispose deletes.
 * Expected failures are checked through a log capture, which has to be open before the failing
 * call.
 */
using System.Text;
using Fray.Engine.Diagnostics;

namespace Fray.Game.Tests.Utility;

public sealed class FileHelperTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives each case a folder
    /// of its own.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "fray-file-" + Guid.NewGuid().ToString("N"));

    public FileHelperTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// The delete is recursive, because tests leave files and subfolders behind. Readers and
    /// writers must be closed by then, or the delete can fail on Windows.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Gives the same bytes for the same length. Each step adds 7 and wraps at 256, so 1, 8, 15 and
    /// so on run through all 256 values before repeating.
    /// </summary>
    static byte[] Sample(int length)
    {
        var bytes = new byte[length];
        for (var i = 0; i < length; i++) bytes[i] = (byte)(i * 7 + 1);
        if (length >= 2) bytes[0] = 0x20; // not the scrambled mark
        return bytes;
    }

    /// <summary>
    /// The header grows with the version: mark and version byte make 3 bytes, version 4 adds a
    /// 4-byte check word for 7, and version 5 adds one more byte for 8.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 3)]
    [InlineData(3, 5, 3)]
    [InlineData(4, 0, 7)]
    [InlineData(4, 5000, 7)]   // longer than the table: positions wrap
    [InlineData(5, 0, 8)]
    [InlineData(5, 2191, 8)]
    [InlineData(5, 5000, 8)]
    public void ScrambleRoundTripsForEveryVersion(int version, int length, int header)
    {
        var plain = Sample(length);
        var scrambled = FileHelper.CopyFrom(plain, version);

        Assert.Equal(header + length, scrambled.Length);
        Assert.Equal([0x50, 0x4B, (byte)version], scrambled[..3]);
        // Short inputs are left out because the slices need at least 8 data bytes.
        if (length > 8) Assert.NotEqual(plain[..8], scrambled[header..(header + 8)]);
        Assert.Equal(plain, FileHelper.CopyTo(scrambled));
    }

    [Fact]
    public void StoredBytesNeverChangeForTheSameInput()
    {
        // Every file already on a device depends on the table and the check start value staying as they are.
        Assert.Equal("504B0464819067FA8882", Convert.ToHexString(FileHelper.CopyFrom("abc"u8.ToArray(), 4)));
        // The data bytes FA8882 are the same as in version 4 above; version 3 only lacks the four
        // check bytes between the version and the data.
        Assert.Equal("504B03FA8882", Convert.ToHexString(FileHelper.CopyFrom("abc"u8.ToArray(), 3)));
    }

    [Fact]
    public void CheckWordMatchesTheByteByByteRuleForEveryLength()
    {
        // The reader folds bytes a vector at a time; this is the rule it must equal: v = rotl(v, 8) ^ b per stored byte.
        var start = BitConverter.ToUInt32(FileHelper.CopyFrom([], 4), 3);
        // Lengths 0 to 139 leave different remainders after whole vectors, so the leftover-byte
        // path is covered as well as the vector path. The two longer lengths add many blocks.
        foreach (var length in Enumerable.Range(0, 140).Append(2192).Append(5003))
        {
            var scrambled = FileHelper.CopyFrom(Sample(length), 4);
            var v = start;
            // The check covers the scrambled bytes after the 7-byte header, not the plain ones, so
            // it has to be computed after scrambling.
            foreach (var b in scrambled.AsSpan(7)) v = System.Numerics.BitOperations.RotateLeft(v, 8) ^ b;
            Assert.Equal(v, BitConverter.ToUInt32(scrambled, 3));
        }
    }

    [Fact]
    public void VersionFiveDrawsAFreshMaskEachTimeAndAlwaysDecodes()
    {
        var plain = Encoding.UTF8.GetBytes("same text every time");
        var masks = new HashSet<byte>();
        for (var i = 0; i < 40; i++)
        {
            var scrambled = FileHelper.CopyFrom(plain, 5);
            // Offset 7 is the last byte of the version 5 header and holds the mask. Single masks
            // may repeat, so the test only asks for more than one value in 40 draws.
            masks.Add(scrambled[7]);
            Assert.Equal(plain, FileHelper.CopyTo(scrambled));
        }
        Assert.True(masks.Count > 1);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    public void ADamagedDataByteIsCaughtOnlyByTheCheckWord(int version, bool readsEmpty)
    {
        var plain = Sample(64);
        var scrambled = FileHelper.CopyFrom(plain, version);
        // The tenth byte from the end lies in the data, well clear of any header, and flipping one
        // bit leaves the length and the version intact.
        scrambled[^10] ^= 0x01;

        using var log = Log.Capture();
        var read = FileHelper.CopyTo(scrambled);

        if (readsEmpty)
        {
            Assert.Empty(read);
            Assert.True(log.Contains(LogLevel.Warning, "check word mismatch"));
        }
        else
        {
            // Version 3 has no check word, so the damage passes through: the same bit is flipped
            // at the same position in the plain text and the other bytes are unharmed.
            var expected = (byte[])plain.Clone();
            expected[^10] ^= 0x01;
            Assert.Equal(expected, read);
        }
    }

    /// <summary>
    /// The flag tells whether the input reads as empty. False means that the very same array comes
    /// back, not a copy.
    /// </summary>
    public static TheoryData<byte[], bool> UnscrambleEdges => new()
    {
        { "plain text"u8.ToArray(), false },          // no mark: unchanged
        { [0x50, 0x4B], false },                       // two bytes are too short to carry the mark
        { [0x50, 0x4B, 0x03], true },                  // empty data
        { [0x50, 0x4B, 0x05, 1, 2, 3, 4], true },      // shorter than its 8-byte header
        { [0x50, 0x4B, 0x04, 1, 2, 3], true },         // shorter than its 7-byte header
        { [0x50, 0x4B, 0x09, 1, 2, 3, 4, 5, 6], true }, // a version never written
    };

    [Theory]
    [MemberData(nameof(UnscrambleEdges))]
    public void UnscrambleEdgeCases(byte[] input, bool readsEmpty)
    {
        var read = FileHelper.CopyTo(input);
        if (readsEmpty) Assert.Empty(read);
        else Assert.Same(input, read);
    }

    [Fact]
    public void DataThatAlreadyCarriesTheMarkIsNotScrambledTwice()
    {
        var once = FileHelper.CopyFrom("hello"u8.ToArray(), 4);
        // The request for version 3 is ignored, because the data already carries the mark and
        // stays in version 4.
        Assert.Same(once, FileHelper.CopyFrom(once, 3));
        // Foreign data that happens to start with the same bytes is passed through as it is, too.
        var zipLike = new byte[] { 0x50, 0x4B, 0x03, 0x04, 0x14 };
        Assert.Same(zipLike, FileHelper.CopyFrom(zipLike, 3));
    }

    public static TheoryData<byte[], string> TableTexts()
    {
        // Code page 936 is not built into .NET, so the provider must be registered before
        // GetEncoding(936) is called below.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        // Text without a byte order mark is read as code page 936, not as UTF-8. Scrambled input
        // is unscrambled first, and only then is its mark looked for and dropped.
        return new()
        {
            { [0xFF, 0xFE, .. Encoding.Unicode.GetBytes("Id\t名字")], "Id\t名字" },
            { [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("Id\t名字")], "Id\t名字" },
            { Encoding.GetEncoding(936).GetBytes("中文表格"), "中文表格" },
            { [0xFF, 0xFE], "" },
            { [], "" },
            { FileHelper.CopyFrom([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("scrambled 表")], 4), "scrambled 表" },
            { [0x50, 0x4B, 0x04, 0, 0, 0, 0, 0x41], "" },   // damaged: reads as missing
        };
    }

    [Theory]
    [MemberData(nameof(TableTexts))]
    public void TableTextIsDecodedByItsByteOrderMark(byte[] bytes, string expected) =>
        Assert.Equal(expected, FileHelper.DecodeText(bytes));

    [Fact]
    public void Utf8DecodingUnscramblesDropsTheMarkAndTurnsErrorsIntoEmptyText()
    {
        var stored = FileHelper.CopyFrom([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("存档\nline")], 3);
        Assert.Equal("存档\nline", FileHelper.DecodeUTF8CopyTo(stored));
        Assert.Equal("\uFEFFx", FileHelper.DecodeUTF8([0xEF, 0xBB, 0xBF, 0x78]));   // the plain decoder keeps everything

        using var log = Log.Capture();
        // Null input gives empty text and exactly one logged error, with no exception for the
        // caller to handle.
        Assert.Equal("", FileHelper.DecodeUTF8CopyTo(null));
        Assert.Equal(1, log.Count(LogLevel.Error));
    }

    /// <summary>
    /// The full MD5 digest of "abc" is 32 hex digits; the result is digits 9 to 24 in upper case,
    /// which are bytes 4 to 11.
    /// </summary>
    [Fact]
    public void ComputeHashIsTheMiddleOfTheMd5Digest() =>
        Assert.Equal("3CD24FB0D6963F7D", FileHelper.ComputeHash("abc"));

    [Fact]
    public void MissingFilesAreLoggedAndGiveNeutralResults()
    {
        var missing = Path.Combine(_dir, "none.tab");
        using var log = Log.Capture();

        // The neutral result depends on the method: null for bytes, readers and writers, an empty
        // string for text. ReadAllBytes is the exception and throws.
        Assert.Null(FileHelper.GetBytesFromFile(missing));
        Assert.Equal("", FileHelper.GetTableTextFromFile(missing));
        Assert.Equal("", FileHelper.GetTextUTF8(missing));
        Assert.Null(FileHelper.OpenReader(missing));
        // The parent folder doesn't exist and OpenWriter doesn't create it, so the open fails.
        Assert.Null(FileHelper.OpenWriter(Path.Combine(_dir, "no-such-dir", "x.txt")));
        Assert.Throws<FileNotFoundException>(() => FileHelper.ReadAllBytes(missing));

        Assert.True(log.Contains(LogLevel.Error, "GetBytesFromFile Error:"));
        Assert.True(log.Contains(LogLevel.Error, "OpenTextReaderError : "));
        Assert.True(log.Contains(LogLevel.Error, "OpenTextWriterError : "));
    }

    [Fact]
    public void FilesAreReadWhileAnotherWriterHoldsThemAndWrittenWithoutAMark()
    {
        var path = Path.Combine(_dir, "shared.txt");
        // The using statement closes the writer at once, so its text is flushed before the file is
        // read on the next line.
        using (var writer = FileHelper.OpenWriter(path)!) writer.Write("表 one");
        Assert.Equal(Encoding.UTF8.GetBytes("表 one"), File.ReadAllBytes(path));

        // The holder keeps write access open, so on Windows a reader must itself allow sharing for
        // writing or its open fails.
        using var holder = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
        Assert.Equal("表 one", FileHelper.GetTextUTF8(path));
        Assert.Equal(Encoding.UTF8.GetBytes("表 one"), FileHelper.ReadAllBytes(path));
        using var reader = FileHelper.OpenReader(path, Encoding.UTF8)!;
        Assert.Equal("表 one", reader.ReadToEnd());
    }

    [Fact]
    public void FileListsGiveTheFolderOwnFilesBeforeItsSubfolders()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "sub", "deeper"));
        File.WriteAllText(Path.Combine(_dir, "sub", "deeper", "c.tab"), "");
        File.WriteAllText(Path.Combine(_dir, "sub", "b.tab"), "");
        File.WriteAllText(Path.Combine(_dir, "a.tab"), "");
        File.WriteAllText(Path.Combine(_dir, "a.txt"), "");

        // Relative paths with forward slashes make the expected list the same on every platform.
        var list = FileHelper.GetFileList(_dir, ".tab").Select(p => Path.GetRelativePath(_dir, p).Replace('\\', '/'));

        // The files were created deepest first, so this order comes from the walk and not from
        // creation time. The .txt file is filtered out, and a missing folder gives an empty list.
        Assert.Equal(["a.tab", "sub/b.tab", "sub/deeper/c.tab"], list);
        Assert.Empty(FileHelper.GetFileList(Path.Combine(_dir, "missing"), ".tab"));
    }
}
