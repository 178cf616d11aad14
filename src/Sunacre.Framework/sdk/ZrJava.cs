using System.Runtime.CompilerServices;
using Sunacre.Engine;
using Sunacre.Lua;

namespace ZrLogic;

/// <summary>What the SDK wrappers share on the Java side: class handles kept for the run, and maps.</summary>
internal static class ZrJava
{
    private static readonly ConditionalWeakTable<LuaHost, ScriptFunction> flatteners = new();

    /// <summary>The handle, made anew when the device's class changed (a new world).</summary>
    public static JavaClass Class(ref JavaClass? handle, string name) =>
        handle is { IsCurrent: true } ? handle : handle = new JavaClass(name);

    /// <summary>A java.util.HashMap with the entries in enumeration order; null for null.</summary>
    public static JavaObject? Map(object? otherParams)
    {
        var entries = Entries(otherParams);
        if (entries is null) return null;
        var map = new JavaObject("java.util.HashMap");
        foreach (var (key, value) in entries) map.Call("put", key, value);
        return map;
    }

    /// <summary>A dictionary's entries, or a script table's in the order pairs walks it.</summary>
    private static List<(string Key, object? Value)>? Entries(object? value)
    {
        switch (value)
        {
            case null:
                return null;
            case IEnumerable<KeyValuePair<string, object?>> d:
                return d.Select(e => (e.Key, e.Value)).ToList();
            case IEnumerable<KeyValuePair<string, string>> d:
                return d.Select(e => (e.Key, (object?)e.Value)).ToList();
            case ScriptTable t:
                var flatten = flatteners.GetValue(t.Host, host => (ScriptFunction)host.Run(
                    "return function(t) local r = {} for k, v in pairs(t) do r[#r + 1] = tostring(k); r[#r + 1] = v end return table.unpack(r) end",
                    "=map entries")[0]!);
                var flat = t.Host.Call(flatten, t);
                var list = new List<(string, object?)>(flat.Length / 2);
                for (var i = 0; i + 1 < flat.Length; i += 2) list.Add(((string)flat[i]!, flat[i + 1]));
                return list;
            default:
                throw new ArgumentException($"a dictionary or a table is needed for the parameters, not {value.GetType().Name}");
        }
    }
}
