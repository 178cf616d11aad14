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
    public static string GetCRC32(byte[] bytes) => Crc32.HashToUInt32(bytes).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string GetStrCRC32(string text) => GetCRC32(Encoding.UTF8.GetBytes(text));

    /// <summary>"-" when the path is empty or no file is there.</summary>
    public static string GetFileCRC32(string filePath)
    {
        if (string.IsNullOrEmpty(filePath) || !File.Exists(filePath)) return "-";
        return GetCRC32(File.ReadAllBytes(filePath));
    }
}
