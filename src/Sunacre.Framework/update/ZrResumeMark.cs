using System.Text;

namespace ZrUpdate;

/// <summary>
/// The note beside a ".tmp" saying which file it was started for (size, CRC, SHA-256): a ".tmp" left by another
/// version of the same resource is never joined to this one's bytes.
/// </summary>
internal static class ZrResumeMark
{
    public const string Suffix = ".info";

    public static string PathOf(string tmp) => tmp + Suffix;

    public static string Text(long size, string crc, string sha256) => $"{size}|{crc}|{sha256}";

    /// <summary>Whether the ".tmp" may be resumed for this file; a missing or different note says no.</summary>
    public static bool Matches(string tmp, long size, string crc, string sha256)
    {
        try { return File.ReadAllText(PathOf(tmp), Encoding.UTF8) == Text(size, crc, sha256); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public static void Write(string tmp, long size, string crc, string sha256) =>
        File.WriteAllText(PathOf(tmp), Text(size, crc, sha256), new UTF8Encoding(false));

    public static void Delete(string tmp)
    {
        try { File.Delete(PathOf(tmp)); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
