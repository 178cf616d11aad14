using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Sunacre.Engine;

/// <summary>
/// Writes a file so that a crash leaves either the old or the new content, never half of one. The temporary file
/// is "&lt;name&gt;.tmp-&lt;process&gt;-&lt;thread&gt;"; what a crash leaves of one goes with <see cref="RemoveStale"/>.
/// </summary>
public static class AtomicFile
{
    private const string TmpMark = ".tmp-";

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var tmp = full + TmpMark + Environment.ProcessId + "-" + Environment.CurrentManagedThreadId;
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch { /* the original stays as it was */ }
            throw;
        }
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    /// <summary>
    /// Deletes the temporary files that saves of <paramref name="path"/> interrupted by a crash left behind: those
    /// of processes no longer running. A save still under way in another process keeps its file. Returns how many went.
    /// </summary>
    public static int RemoveStale(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        var prefix = Path.GetFileName(full) + TmpMark;
        var removed = 0;
        // No folder, nothing stale; asking would throw, which costs a start milliseconds.
        if (!Directory.Exists(folder)) return 0;
        try
        {
            foreach (var tmp in Directory.EnumerateFiles(folder, prefix + "*"))
            {
                var owner = Path.GetFileName(tmp)[prefix.Length..].Split('-')[0];
                if (!int.TryParse(owner, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) || IsRunning(pid)) continue;
                try { File.Delete(tmp); removed++; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* tried again next start */ }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* no folder, nothing stale */ }
        return removed;
    }

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        // The kernel's process table, where there is one: the process class costs a start its assembly.
        if (OperatingSystem.IsLinux()) return Directory.Exists("/proc/" + pid.ToString(CultureInfo.InvariantCulture));
        return IsRunningByProcessClass(pid);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static bool IsRunningByProcessClass(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return false; }
    }
}
