using System.Buffers;
using System.IO.Hashing;
using System.Security.Cryptography;

namespace ZrCore;

/// <summary>
/// Checksums over files, read in 1 MB blocks into a buffer rented from the shared pool: a file of any size costs
/// one buffer, never its own length in memory.
/// </summary>
public static class ZrFileChecksum
{
    private const int BlockSize = 1 << 20;

    /// <summary>CRC-32 of the file's bytes, or null when it cannot be read.</summary>
    public static uint? Crc32Of(string path)
    {
        var crc = new Crc32();
        return Stream(path, crc, null) is null ? null : crc.GetCurrentHashAsUInt32();
    }

    /// <summary>Length, CRC-32 and SHA-256 (lower-case hex) of the file in one pass; null when it cannot be read.</summary>
    public static (long Length, uint Crc, string Sha256)? CrcAndSha256Of(string path)
    {
        var crc = new Crc32();
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        if (Stream(path, crc, sha) is not { } length) return null;
        return (length, crc.GetCurrentHashAsUInt32(), Convert.ToHexStringLower(sha.GetHashAndReset()));
    }

    /// <summary>The hash of the file's bytes; throws the file error as it is.</summary>
    public static byte[] HashOf(string path, HashAlgorithmName algorithm)
    {
        using var hash = IncrementalHash.CreateHash(algorithm);
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, FileOptions.SequentialScan);
        var buffer = ArrayPool<byte>.Shared.Rent(BlockSize);
        try
        {
            long offset = 0;
            int n;
            while ((n = RandomAccess.Read(handle, buffer.AsSpan(0, BlockSize), offset)) > 0)
            {
                hash.AppendData(buffer, 0, n);
                offset += n;
            }
            return hash.GetHashAndReset();
        }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
    }

    private static long? Stream(string path, Crc32 crc, IncrementalHash? sha)
    {
        byte[]? buffer = null;
        try
        {
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, FileOptions.SequentialScan);
            buffer = ArrayPool<byte>.Shared.Rent(BlockSize);
            long offset = 0;
            int n;
            while ((n = RandomAccess.Read(handle, buffer.AsSpan(0, BlockSize), offset)) > 0)
            {
                var block = buffer.AsSpan(0, n);
                crc.Append(block);
                sha?.AppendData(block);
                offset += n;
            }
            return offset;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        finally { if (buffer is not null) ArrayPool<byte>.Shared.Return(buffer); }
    }
}
