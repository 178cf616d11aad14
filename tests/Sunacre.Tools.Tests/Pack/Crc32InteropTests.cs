/*
 * Compares `ZrFileToCRC32` with zlib by writing sample files, letting a Python process compute
 * their checksums, and matching the two lists of decimal texts. It needs `python3` to be
 * startable. The remaining tests pin the answer for a file that is not there and the encoding used
 * for strings.
 */
using ZrCore;

namespace Sunacre.Tools.Tests.Pack;

/// <summary>The CRC texts against zlib's crc32, through Python.</summary>
public sealed class Crc32InteropTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "sunacre-crc-" + Guid.NewGuid().ToString("N"));

    public Crc32InteropTests() => Directory.CreateDirectory(dir);
    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void FileCrc_MatchesZlib()
    {
        // A fixed seed, so a mismatch can be repeated with the same bytes.
        var rng = new Random(1234);
        var files = new Dictionary<string, byte[]>
        {
            ["empty"] = [],
            ["abc"] = "abc"u8.ToArray(),
            ["one"] = [0xFF],
            ["random"] = Enumerable.Range(0, 100_003).Select(_ => (byte)rng.Next(256)).ToArray(),
            ["png"] = Fixture.Png(16, 16, 0x11223344),
        };
        foreach (var (n, b) in files) File.WriteAllBytes(Path.Combine(dir, n), b);
        var (code, output) = PackTests.Run("python3",
            ["-c", "import sys, zlib\nfor p in sys.argv[1:]: print(zlib.crc32(open(p, 'rb').read()) & 0xffffffff)",
             .. files.Keys.Select(n => Path.Combine(dir, n))]);
        Assert.True(code == 0, output);
        var expected = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Python prints one line per argument, and both sides walk the same unchanged dictionary,
        // so results pair up by position.
        Assert.Equal(files.Keys.Select(n => ZrFileToCRC32.GetFileCRC32(Path.Combine(dir, n))), expected);
        Assert.Equal("891568578", ZrFileToCRC32.GetFileCRC32(Path.Combine(dir, "abc")));
        // An empty file has the checksum 0, which stays distinct from the "-" of a missing one.
        Assert.Equal("0", ZrFileToCRC32.GetFileCRC32(Path.Combine(dir, "empty")));
    }

    [Theory]
    [InlineData("")]
    [InlineData("/no/such/file")]
    public void FileCrc_NoFile_IsDash(string path) => Assert.Equal("-", ZrFileToCRC32.GetFileCRC32(path));

    [Fact]
    public void StrCrc_IsCrcOfUtf8() => Assert.Equal(ZrFileToCRC32.GetCRC32("农场"u8.ToArray()), ZrFileToCRC32.GetStrCRC32("农场"));
}
