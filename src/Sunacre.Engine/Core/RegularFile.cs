using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Sunacre.Engine;

/// <summary>
/// Tells a regular file from a FIFO, a device or a socket before it is opened: opening a FIFO for reading waits
/// for a writer, so a bundle path that is one would hang the caller. Linux asks statx (one layout on every
/// architecture); elsewhere the answer is "unknown" and the caller opens as before.
/// </summary>
internal static partial class RegularFile
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int ModeOffset = 28, StatxSize = 256;
    private const int TypeMask = 0xF000, Regular = 0x8000;
    private static bool unavailable = !OperatingSystem.IsLinux();

    /// <summary>True only when the path exists and is known not to be a regular file (links are followed).</summary>
    public static bool IsOther(string path)
    {
        if (unavailable) return false;
        Span<byte> buffer = stackalloc byte[StatxSize];
        try
        {
            if (Statx(AtFdCwd, path, 0, StatxType, ref MemoryMarshal.GetReference(buffer)) != 0) return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            return false;
        }
        if ((BinaryPrimitives.ReadUInt32LittleEndian(buffer) & StatxType) == 0) return false;
        return (BinaryPrimitives.ReadUInt16LittleEndian(buffer[ModeOffset..]) & TypeMask) != Regular;
    }

    [LibraryImport("libc.so.6", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirFd, string path, int flags, uint mask, ref byte buffer);
}
