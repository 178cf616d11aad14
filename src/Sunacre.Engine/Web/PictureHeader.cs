/*
 * Takes the size from fixed offsets in a PNG and by a segment walk in a JPEG, so
 * WebBodies.DecodeTexture can refuse an oversized picture before decoding it.
 */
using System.Buffers.Binary;

namespace Sunacre.Engine;

/// <summary>The size a PNG or JPEG declares in its header, read without decoding anything.</summary>
internal static class PictureHeader
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool TryReadSize(ReadOnlySpan<byte> b, out long width, out long height)
    {
        width = height = 0;
        if (b.Length >= 24 && b[..8].SequenceEqual(PngSignature) && b.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            width = BinaryPrimitives.ReadUInt32BigEndian(b[16..]);
            height = BinaryPrimitives.ReadUInt32BigEndian(b[20..]);
            return true;
        }
        if (b.Length < 4 || b[0] != 0xFF || b[1] != 0xD8) return false;
        // JPEG: walk the marker segments to the first start-of-frame.
        var i = 2;
        while (i + 4 <= b.Length)
        {
            if (b[i] != 0xFF) return false;
            var marker = b[i + 1];
            // FF bytes may pad a marker, so step one byte and look again.
            if (marker == 0xFF) { i++; continue; }
            var length = BinaryPrimitives.ReadUInt16BigEndian(b[(i + 2)..]);
            // C4, C8 and CC lie in this range but start no frame.
            var isFrame = marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC);
            if (isFrame)
            {
                // Marker 2, length 2, precision 1, height 2, then width 2: nine bytes.
                if (i + 9 > b.Length) return false;
                height = BinaryPrimitives.ReadUInt16BigEndian(b[(i + 5)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(b[(i + 7)..]);
                return true;
            }
            if (length < 2) return false;
            // The length counts its own two bytes but not the marker's: 16 at i = 2 leads to i =
            // 20.
            i += 2 + length;
        }
        return false;
    }
}
