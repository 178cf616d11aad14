/*
 * Checks the file and text checksum helpers against results computed another way: a hand-written
 * CRC table, the platform's own SHA-256 and MD5 over the whole buffer, and the sha256sum tool.
 * Test files go into a temporary folder that is deleted on dispose. Lengths sit around multiples
 * of 1 MiB, so block edges are covered.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using ZrCore;

namespace Sunacre.Framework.Tests.Update;

public sealed class ChecksumTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("sunacre-crc-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>The classic table walk, written out here so the streamed result is checked against something independent.</summary>
    private static uint TableCrc(byte[] bytes)
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var c = i;
            // One step per bit: a set low bit is shifted out and the polynomial XORed in. Index 0
            // stays 0, while index 1 ends as 0x77073096.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[i] = c;
        }
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes) crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(1 << 20)]            // exactly one block
    [InlineData((1 << 20) + 1)]      // one byte into the second
    [InlineData(3 * (1 << 20) + 17)]
    public void FileChecksums_AnyLength_MatchWholeBufferResults(int length)
    {
        var bytes = new byte[length];
        // Seeding with the length makes each case's bytes the same on every run.
        new Random(length).NextBytes(bytes);
        var path = Path.Combine(dir, "f.bin");
        File.WriteAllBytes(path, bytes);

        // This helper returns the CRC as decimal text, whereas CrcAndSha256Of below returns it as
        // a number.
        Assert.Equal(TableCrc(bytes).ToString(), ZrFileToCRC32.GetFileCRC32(path));
        var both = ZrFileChecksum.CrcAndSha256Of(path)!.Value;
        Assert.Equal((long)length, both.Length);
        Assert.Equal(TableCrc(bytes), both.Crc);
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(bytes)), both.Sha256);
        Assert.Equal(MD5.HashData(bytes), ZrFileChecksum.HashOf(path, HashAlgorithmName.MD5));
    }

    [Fact]
    public void Texts_KnownValuesAndMissingFiles()
    {
        // 891568578 is 0x352441C2, the CRC-32 of the three ASCII bytes.
        Assert.Equal("891568578", ZrFileToCRC32.GetCRC32("abc"u8.ToArray()));
        Assert.Equal("891568578", ZrFileToCRC32.GetStrCRC32("abc"));
        Assert.Equal("-", ZrFileToCRC32.GetFileCRC32(""));
        Assert.Equal("-", ZrFileToCRC32.GetFileCRC32(Path.Combine(dir, "missing")));
        var empty = Path.Combine(dir, "empty");
        File.WriteAllBytes(empty, []);
        // With no bytes the register stays 0xFFFFFFFF and its inversion is 0, so an empty file
        // differs from a missing one, which gives "-".
        Assert.Equal("0", ZrFileToCRC32.GetFileCRC32(empty));
        Assert.Null(ZrFileChecksum.CrcAndSha256Of(Path.Combine(dir, "missing")));
    }

    [Fact]
    public void Sha256_AgreesWithSha256sum()
    {
        var path = Path.Combine(dir, "tool.bin");
        var bytes = new byte[(1 << 20) * 2 + 5];
        new Random(7).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);
        var psi = new ProcessStartInfo("sha256sum", path) { RedirectStandardOutput = true };
        using var p = Process.Start(psi)!;
        // Output is read to its end before waiting, because a child blocked on a full pipe would
        // not exit.
        var line = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // sha256sum prints the digest, then spaces and the path, so the first piece is the digest.
        Assert.Equal(line.Split(' ')[0], ZrFileChecksum.CrcAndSha256Of(path)!.Value.Sha256);
    }
}
