namespace ZrUpdate;

/// <summary>Resource names from a server are checked before any file operation uses them.</summary>
public static class ZrResourceName
{
    /// <summary>
    /// A relative path with "/" separators whose every part is a plain name: no "..", ".", empty part, rooted
    /// path, backslash, colon or control character, and one that stays below <paramref name="root"/>.
    /// </summary>
    public static bool IsValid(string? name, string root)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 1024) return false;
        if (name[0] == '/' || Path.IsPathRooted(name)) return false;
        foreach (var c in name)
            if (c == '\\' || c == ':' || char.IsControl(c)) return false;
        foreach (var part in name.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return false;
        var full = Path.GetFullPath(Path.Combine(root, name));
        var top = Path.GetFullPath(root);
        if (!top.EndsWith(Path.DirectorySeparatorChar)) top += Path.DirectorySeparatorChar;
        return full.StartsWith(top, StringComparison.Ordinal);
    }
}
