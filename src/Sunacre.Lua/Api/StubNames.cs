using System.Text;

namespace Sunacre.Lua.Api;

/// <summary>
/// The names scripts and editors see for CLR types: class names are the dotted path under CS without the "CS."
/// (ZrLogic.ZrUtil, Ns.Outer.Inner), closed generic types carry their arguments' simple names after '_'
/// (UIEvent&lt;bool&gt; is Sunacre.Engine.UIEvent_Boolean). Stub files sit in folders per path segment.
/// </summary>
public static class StubNames
{
    private static readonly HashSet<string> keywords = new(StringComparer.Ordinal)
    {
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in", "local",
        "nil", "not", "or", "repeat", "return", "then", "true", "until", "while",
    };

    // Names that some file systems refuse whatever the extension.
    private static readonly HashSet<string> reservedFileNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    /// <summary>The class name of <paramref name="type"/>: its path under CS.</summary>
    public static string ClassName(Type type) => string.Join(".", Path(type));

    /// <summary>The segments of the path under CS: namespace parts, outer types, the type's own name.</summary>
    public static IReadOnlyList<string> Path(Type type)
    {
        var segments = new List<string>();
        if (type.DeclaringType is { } outer)
            segments.AddRange(Path(outer));
        else if (!string.IsNullOrEmpty(type.Namespace))
            segments.AddRange(type.Namespace.Split('.'));
        segments.Add(LocalName(type));
        return segments;
    }

    /// <summary>The type's own name under its namespace or outer type (UIEvent_Boolean).</summary>
    public static string LocalName(Type type)
    {
        var name = WithoutArity(type.Name);
        if (!type.IsConstructedGenericType)
            return name;
        var own = type.GetGenericArguments();
        // A nested type of a generic type repeats its outer type's arguments first.
        var skip = type.DeclaringType is { IsGenericTypeDefinition: true } outer ? outer.GetGenericArguments().Length : 0;
        var text = new StringBuilder(name);
        foreach (var argument in own.Skip(skip))
            text.Append('_').Append(SimpleName(argument));
        return text.ToString();
    }

    private static string SimpleName(Type type)
    {
        if (type.IsArray)
            return SimpleName(type.GetElementType()!) + "Array";
        var name = WithoutArity(type.Name);
        return type.IsConstructedGenericType
            ? name + "_" + string.Join("_", type.GetGenericArguments().Select(SimpleName))
            : name;
    }

    private static string WithoutArity(string name) => name.IndexOf('`') is var tick and >= 0 ? name[..tick] : name;

    /// <summary>The stub file of <paramref name="type"/>, relative, with '/' between folders (ZrLogic/ZrUtil.lua).</summary>
    public static string FilePath(Type type) => string.Join("/", Path(type)) + ".lua";

    /// <summary>True for a name Lua accepts after a dot and as a local: letters, digits, '_', not a keyword.</summary>
    public static bool IsIdentifier(string name)
    {
        if (name.Length == 0 || char.IsAsciiDigit(name[0]) || keywords.Contains(name))
            return false;
        foreach (var c in name)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
                return false;
        return true;
    }

    /// <summary>
    /// True for a relative stub path that every file system keeps and that require can name: segments that are
    /// Lua identifiers (so no dots, spaces, backticks or brackets) and no reserved device names.
    /// </summary>
    public static bool IsSafeFilePath(string path)
    {
        if (!path.EndsWith(".lua", StringComparison.Ordinal))
            return false;
        var segments = path[..^4].Split('/');
        return segments.All(s => IsIdentifier(s) && !reservedFileNames.Contains(s));
    }

    /// <summary>A parameter name Lua accepts; keywords and "self" outside methods take a trailing '_'.</summary>
    public static string Parameter(string? name, int position)
    {
        if (string.IsNullOrEmpty(name))
            return "arg" + position;
        if (name == "self" || keywords.Contains(name))
            return name + "_";
        return IsIdentifier(name) ? name : "arg" + position;
    }
}
