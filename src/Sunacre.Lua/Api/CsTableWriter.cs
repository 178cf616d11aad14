using System.Text;

namespace Sunacre.Lua.Api;

/// <summary>
/// Writes CS.lua: the global CS typed down to every exported class (CS.ZrLogic.ZrUtil completes), one class per
/// namespace ("CS.ZrLogic"), and the generic CSArray&lt;T&gt; that C# arrays are to scripts.
/// </summary>
internal static class CsTableWriter
{
    public const string FileName = "CS.lua";

    /// <summary>The class names this file declares besides the exported types'.</summary>
    public static IEnumerable<string> ClassNames(IEnumerable<Type> exported) =>
        Tables(exported).Keys.Append(LuaTypeMapper.ArrayClass);

    public static string Write(IEnumerable<Type> exported)
    {
        var text = new StringBuilder("---@meta\n\n");
        text.Append("---The classes exported to scripts, by namespace: `CS.ZrLogic.ZrUtil.md5(text)`, `CS.System.Numerics.Vector3(1, 2, 3)`.\n");
        foreach (var (name, fields) in Tables(exported))
        {
            if (name != "CS")
                text.Append('\n');
            text.Append("---@class ").Append(name).Append('\n');
            foreach (var (field, type) in fields.OrderBy(f => f.Key, StringComparer.Ordinal))
                text.Append("---@field ").Append(field).Append(' ').Append(type).Append('\n');
            if (name == "CS")
                text.Append("CS = {}\n");
        }
        text.Append('\n');
        text.Append("---A C# array handed to a script: 0-based, `a[0]` to `a[a.Length - 1]`; `#a` is its length.\n");
        text.Append("---@class ").Append(LuaTypeMapper.ArrayClass).Append("<T>: { [integer]: T }\n");
        text.Append("---@field Length integer\n");
        text.Append("---@operator len: integer\n");
        return text.ToString();
    }

    // Namespace tables by class name ("CS", "CS.ZrLogic"), each with its fields: inner namespaces and the
    // classes directly under it. A nested class hangs off its outer class, unless that one is not exported.
    private static SortedDictionary<string, Dictionary<string, string>> Tables(IEnumerable<Type> exported)
    {
        var set = exported.ToHashSet();
        var tables = new SortedDictionary<string, Dictionary<string, string>>(StringComparer.Ordinal) { ["CS"] = [] };
        foreach (var type in set)
        {
            if (type.DeclaringType is { } outer && set.Contains(outer))
                continue;
            var path = StubNames.Path(type);
            var table = "CS";
            for (var i = 0; i < path.Count - 1; i++)
            {
                var inner = table + "." + path[i];
                Add(tables[table], path[i], inner);
                if (!tables.ContainsKey(inner))
                    tables[inner] = [];
                table = inner;
            }
            Add(tables[table], path[^1], StubNames.ClassName(type));
        }
        return tables;
    }

    private static void Add(Dictionary<string, string> fields, string name, string type)
    {
        if (fields.TryGetValue(name, out var known) && known != type)
            throw new InvalidOperationException($"'{name}' names both {known} and {type} under CS");
        fields[name] = type;
    }
}
