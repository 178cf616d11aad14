using Sunacre.Engine;
using Sunacre.Lua;

namespace ZrCore;

/// <summary>
/// The folders the file utilities may touch, as scripts' own file functions: the writable folder for reading
/// and writing, the package folder for reading. Links and ".." are resolved before the check.
/// </summary>
internal static class ZrFileRoots
{
    private static (string Data, string Package, FileRoots Roots)? cached;

    private static FileRoots Roots
    {
        get
        {
            var (data, package) = (Application.DataFolder, Application.PackageFolder);
            if (cached is { } c && c.Data == data && c.Package == package) return c.Roots;
            var roots = new FileRoots().Add(data, writable: true).Add(package, writable: false);
            cached = (data, package, roots);
            return roots;
        }
    }

    /// <summary>The full path of <paramref name="path"/> when it may be read; else an access failure.</summary>
    public static string Read(string? path) => Checked(path, write: false);

    /// <summary>The full path of <paramref name="path"/> when it may be written; else an access failure.</summary>
    public static string Write(string? path) => Checked(path, write: true);

    private static string Checked(string? path, bool write)
    {
        var (full, error) = Roots.Check(path ?? "", write);
        if (full is null) throw new UnauthorizedAccessException(error);
        // The path as given (made absolute from the writable folder), so results read as the caller wrote them.
        return Path.GetFullPath(path!, Application.DataFolder);
    }
}
