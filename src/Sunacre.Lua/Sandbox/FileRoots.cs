using System.Runtime.InteropServices;

namespace Sunacre.Lua;

/// <summary>
/// The folders scripts may touch with Lua's own file functions: each with or without writing. A path is checked
/// after resolving "..", links and the folders' own links, so neither a relative path nor a symlink leads out.
/// Relative paths are taken from the first writable folder.
/// </summary>
public sealed class FileRoots
{
    private readonly List<(string Folder, bool Writable)> roots = [];

    /// <summary>No folder at all: every file operation of a script is refused.</summary>
    public static FileRoots None { get; } = new();

    public FileRoots Add(string folder, bool writable)
    {
        roots.Add((Canonical(Path.GetFullPath(folder)).TrimEnd('/'), writable));
        return this;
    }

    public IReadOnlyList<(string Folder, bool Writable)> Roots => roots;

    /// <summary>The resolved path scripts may use for <paramref name="write"/> access, or an error text.</summary>
    public (string? Path, string? Error) Check(string path, bool write)
    {
        if (path.Length == 0 || path.Contains('\0'))
            return (null, "bad file name");
        var baseFolder = roots.FirstOrDefault(r => r.Writable).Folder ?? roots.FirstOrDefault().Folder;
        if (baseFolder is null)
            return (null, $"{path}: scripts have no file access here");
        var full = Canonical(Path.GetFullPath(path, baseFolder));
        foreach (var (folder, writable) in roots)
        {
            if (full != folder && !full.StartsWith(folder + "/", StringComparison.Ordinal))
                continue;
            if (write && !writable)
                return (null, $"{path}: the game's package folder is read-only for scripts");
            return (full, null);
        }
        return (null, $"{path}: scripts may only use files in the game's data and package folders");
    }

    /// <summary>
    /// The path with every link resolved; for a path that does not exist yet, its deepest existing folder's, and
    /// for a link whose target does not exist yet (which opening for writing would create), its target's.
    /// </summary>
    private static string Canonical(string full, int depth = 0)
    {
        var rest = new Stack<string>();
        var current = full;
        while (true)
        {
            var real = RealPath(current);
            if (real is not null)
            {
                while (rest.Count > 0)
                    real = Path.Combine(real, rest.Pop());
                return real;
            }
            if (depth < 40 && LinkTarget(current) is { } target)
            {
                var resolved = Path.GetFullPath(target, Path.GetDirectoryName(current) ?? "/");
                while (rest.Count > 0)
                    resolved = Path.Combine(resolved, rest.Pop());
                return Canonical(resolved, depth + 1);
            }
            var parent = Path.GetDirectoryName(current);
            if (parent is null || parent == current)
                return full;
            rest.Push(Path.GetFileName(current));
            current = parent;
        }
    }

    private static string? LinkTarget(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string? RealPath(string path)
    {
        var result = realpath(path, IntPtr.Zero);
        if (result == IntPtr.Zero)
            return null;
        try
        {
            return Marshal.PtrToStringUTF8(result);
        }
        finally
        {
            free(result);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern IntPtr realpath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr resolved);

    [DllImport("libc")]
    private static extern void free(IntPtr pointer);
}
