using System.Globalization;
using System.IO.Hashing;
using System.Text;

namespace ZrCore;

/// <summary>
/// CRC-32 texts (ISO-HDLC: reflected 0xEDB88320, preset and final complement) as unsigned decimal, the form
/// file lists and downloads compare. The platform's implementation is hardware-accelerated and gives the same
/// values as the classic table.
/// </summary>
public static class ZrFileToCRC32
{
    public static string GetCRC32(byte[] bytes) => Text(Crc32.HashToUInt32(bytes));

    public static string GetStrCRC32(string text) => GetCRC32(Encoding.UTF8.GetBytes(text));

    /// <summary>"-" when the path is empty or no file is there. Streams the file: memory stays flat whatever its size.</summary>
    public static string GetFileCRC32(string filePath)
    {
        if (string.IsNullOrEmpty(filePath) || !File.Exists(filePath)) return "-";
        return ZrFileChecksum.Crc32Of(filePath) is { } crc ? Text(crc) : "-";
    }

    public static string Text(uint crc) => crc.ToString(CultureInfo.InvariantCulture);
}
