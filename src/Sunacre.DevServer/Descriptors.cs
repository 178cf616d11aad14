using System.Globalization;

namespace Sunacre.DevServer;

/// <summary>
/// This process's open-file limit and how many descriptors are open, where the system tells (Linux's /proc).
/// A server with every descriptor taken cannot even start a thread of its own runtime, so it keeps some free.
/// </summary>
internal static class Descriptors
{
    /// <summary>The soft limit and the count open now; null where the system does not say or sets no limit.</summary>
    public static (long limit, int open)? Read()
    {
        try
        {
            const string key = "Max open files";
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith(key, StringComparison.Ordinal)) continue;
                var soft = line[key.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
                if (!long.TryParse(soft, NumberStyles.None, CultureInfo.InvariantCulture, out var limit)) return null;
                return (limit, Directory.GetFileSystemEntries("/proc/self/fd").Length);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or IndexOutOfRangeException) { }
        return null;
    }
}
