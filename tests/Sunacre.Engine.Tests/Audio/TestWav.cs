/*
 * Builds a complete WAV file in memory, a 44-byte header followed by zero samples, and passes it
 * through the engine's own parser to get a clip.
 */
using System.Buffers.Binary;

namespace Sunacre.Engine.Tests.Audio;

/// <summary>Silent 16-bit mono WAV clips of an exact length, for timings.</summary>
internal static class TestWav
{
    /// <summary>
    /// At 1000 frames a second one frame lasts a millisecond, so lengths such as 0.3 s come out as
    /// whole frames (300).
    /// </summary>
    public const int Rate = 1000;

    public static byte[] Bytes(double seconds)
    {
        // Rounded, not cut, because a product such as seconds * Rate may land just below the whole
        // number.
        var frames = (int)Math.Round(seconds * Rate);
        var data = frames * 2;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the first 8 bytes of the file: 44 + data - 8.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), Rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        return b;
    }

    public static AudioClip Clip(string name, double seconds) =>
        AudioClip.FromBytes(name, Bytes(seconds), out var error) ?? throw new InvalidOperationException(error);
}
