/*
 * Makes valid PNG and WAV files in memory, so tests know the exact content they decode, and
 * supplies a font path, temporary folders and two colours. Png compresses the rows and wraps them
 * in chunks through Chunk, which adds the length and the checksum from Crc. Wav fills a fixed
 * 44-byte header and leaves the samples at zero.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Sunacre.Engine;

namespace Sunacre.Engine.Tests.Assets;

/// <summary>Small content made in the test: PNG images, WAV sounds, temporary folders.</summary>
internal static class TestContent
{
    /// <summary>
    /// Calls pixel row by row from the top, left to right, and stores RGBA even when the picture is
    /// opaque.
    /// </summary>
    public static byte[] Png(int w, int h, Func<int, int, Color32> pixel)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < h; y++)
        {
            // PNG puts a filter byte before each row; 0 means the row is stored unfiltered.
            raw.WriteByte(0);
            for (var x = 0; x < w; x++) { var c = pixel(x, y); raw.Write([c.R, c.G, c.B, c.A]); }
        }
        var z = new MemoryStream();
        // The stream must be disposed before z is read, since that writes the last block and the
        // checksum. leaveOpen keeps z usable afterwards.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(zs);
        var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Eight bits per channel, colour type 6 for RGBA. The last three bytes stay 0: standard
        // compression and filtering, no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        Chunk(ms, "IDAT", z.ToArray());
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        // The length counts the data alone, while the checksum below covers the type and the data.
        // The same four-byte buffer serves both.
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var td = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(td);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc(td));
        s.Write(len);
    }

    /// <summary>
    /// Bitwise CRC-32 as PNG requires: it starts with all bits set, shifts right through the
    /// reflected polynomial, and inverts the result.
    /// </summary>
    private static uint Crc(byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c ^= b;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    /// <summary>16-bit PCM WAV of <paramref name="frames"/> silent frames.</summary>
    public static byte[] Wav(int channels, int rate, int frames)
    {
        // Two bytes per sample: 11025 stereo frames give 44100 data bytes and a file of 44144. The
        // RIFF size is 36 + data because it leaves out the first eight bytes.
        var data = frames * channels * 2;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        "WAVE"u8.CopyTo(b.AsSpan(8)); "fmt "u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        // Bytes per second, for example 22050 * 2 * 2 = 88200 for stereo at 22050 Hz.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36)); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        return b;
    }

    public const string ChineseFont = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    public static string TempFolder()
    {
        // The GUID keeps tests and repeated runs from sharing a folder.
        var d = Path.Combine(Path.GetTempPath(), "sunacre-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    public static Color32 Red => new(255, 0, 0);
    public static Color32 Blue => new(0, 0, 255);
}
