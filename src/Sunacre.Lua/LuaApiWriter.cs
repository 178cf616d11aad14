/*
 * Turns a set of CLR types into annotation text through reflection alone, without touching a Lua
 * state. WriteFiles drives the work: it saves the namespace tables from RenderNamespaces, then one
 * Render result per type. Both build names from the same "CS." scheme, and Render maps each
 * member's type through LuaType, which calls itself for nullables, arrays and delegate signatures.
 * The exported set is the only state and is filled once in the constructor, so the public methods
 * can be called in any order.
 */
using System.Reflection;
using System.Text;

namespace Sunacre.Lua;

/// <summary>
/// Writes LuaLS annotation stubs (---@class with fields and method signatures) for the exported types, so a
/// script editor knows what <c>CS.*</c> holds. Members scripts cannot reach are left out.
/// </summary>
public sealed class LuaApiWriter
{
    /// <summary>
    /// DeclaredOnly keeps inherited members out of a stub; an exported direct base is named in the
    /// class line instead.
    /// </summary>
    private const BindingFlags Members = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Membership decides whether a type is written by name or falls back to a general Lua type. As
    /// a set it also drops duplicates, so a type passed twice gives one file.
    /// </summary>
    private readonly HashSet<Type> exported;

    public LuaApiWriter(IEnumerable<Type> exportedTypes)
    {
        exported = [.. exportedTypes];
    }

    /// <summary>Writes one file per exported type plus "CS.lua" (the namespace tables) into <paramref name="folder"/>.</summary>
    /// <returns>The files written.</returns>
    public IReadOnlyList<string> WriteFiles(string folder)
    {
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        var root = Path.Combine(folder, "CS.lua");
        File.WriteAllText(root, RenderNamespaces());
        written.Add(root);
        // Hash set order is not guaranteed, so an ordinal sort keeps the returned list stable
        // across runs and cultures.
        foreach (var type in exported.OrderBy(ClassName, StringComparer.Ordinal))
        {
            var file = Path.Combine(folder, ClassName(type) + ".lua");
            File.WriteAllText(file, Render(type));
            written.Add(file);
        }
        return written;
    }

    /// <summary>The declarations of the CS table and its namespace tables.</summary>
    public string RenderNamespaces()
    {
        var text = new StringBuilder("---@meta\n\n---@class CS\nCS = {}\n");
        var namespaces = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in exported)
        {
            var ns = type.Namespace;
            // Adds the namespace and each parent: "A.B.C" yields "A.B.C", "A.B" and "A". A type
            // without a namespace adds nothing.
            while (!string.IsNullOrEmpty(ns))
            {
                namespaces.Add(ns);
                int dot = ns.LastIndexOf('.');
                ns = dot < 0 ? null : ns[..dot];
            }
        }
        // Ordinal order puts a prefix first, so "CS.A" is assigned before "CS.A.B", which needs it
        // to exist.
        foreach (var ns in namespaces)
            text.Append($"CS.{ns} = {{}}\n");
        return text.ToString();
    }

    /// <summary>The stub of one type.</summary>
    public string Render(Type type)
    {
        var name = ClassName(type);
        var text = new StringBuilder("---@meta\n\n");
        if (type.IsEnum)
        {
            text.Append($"---@enum {name}\n{name} = {{\n");
            // The Static flag leaves out the enum's instance field that stores the value; it is no
            // constant, and GetRawConstantValue would throw on it.
            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Static))
                text.Append($"    {field.Name} = {Convert.ToInt64(field.GetRawConstantValue())},\n");
            text.Append("}\n");
            return text.ToString();
        }

        var baseType = type.BaseType is { } b && exported.Contains(b) ? " : " + ClassName(b) : "";
        text.Append($"---@class {name}{baseType}\n");
        foreach (var field in type.GetFields(Members).Where(ExportPolicy.IsMemberAllowed))
            text.Append($"---@field {field.Name} {LuaType(field.FieldType)}\n");
        // Indexers are properties with parameters and have no plain field form, so they are
        // skipped.
        foreach (var property in type.GetProperties(Members).Where(p => p.GetIndexParameters().Length == 0 && ExportPolicy.IsMemberAllowed(p)))
            text.Append($"---@field {property.Name} {LuaType(property.PropertyType)}\n");
        foreach (var e in type.GetEvents(Members).Where(ExportPolicy.IsMemberAllowed))
            text.Append($"---@field {e.Name} any\n");
        foreach (var constructor in type.GetConstructors())
            text.Append($"---@overload fun({Parameters(constructor)}): {name}\n");
        text.Append($"{name} = {{}}\n");

        // IsSpecialName drops property and event accessors and operators. Static and instance
        // methods of one name form separate groups because they are declared with "." and ":".
        var methods = type.GetMethods(Members)
            .Where(m => !m.IsSpecialName && !m.IsGenericMethodDefinition && ExportPolicy.IsMemberAllowed(m))
            .GroupBy(m => (m.Name, m.IsStatic))
            .OrderBy(g => g.Key.Name, StringComparer.Ordinal);
        foreach (var overloads in methods)
        {
            // The overload with the fewest parameters becomes the function statement and the rest
            // become overload lines. The sort is stable, so ties keep reflection order.
            var ordered = overloads.OrderBy(m => m.GetParameters().Length).ToList();
            var first = ordered[0];
            text.Append('\n');
            foreach (var other in ordered.Skip(1))
            {
                // The ":" in a function statement implies self, but a "fun(...)" type must spell
                // it out; the comma follows only when parameters do.
                var self = other.IsStatic ? "" : $"self: {name}" + (other.GetParameters().Length > 0 ? ", " : "");
                text.Append($"---@overload fun({self}{Parameters(other)}){Returns(other.ReturnType, ": ")}\n");
            }
            foreach (var parameter in first.GetParameters())
                text.Append($"---@param {ParameterName(parameter)} {LuaType(parameter.ParameterType)}\n");
            // Void needs this check because LuaType would turn it into "any".
            if (first.ReturnType != typeof(void))
                text.Append($"---@return {LuaType(first.ReturnType)}\n");
            var separator = first.IsStatic ? "." : ":";
            var names = string.Join(", ", first.GetParameters().Select(ParameterName));
            text.Append($"function {name}{separator}{first.Name}({names}) end\n");
        }
        return text.ToString();
    }

    /// <summary>The class name scripts see: CS.Namespace.Outer.Inner.</summary>
    public static string ClassName(Type type)
    {
        // The recursive call returns a name already starting with "CS.", so three characters are
        // cut: Inner in N.Outer goes from "CS.N.Outer" to "N.Outer.Inner", then gets the prefix
        // once.
        var local = type.DeclaringType is { } outer ? ClassName(outer)[3..] + "." + type.Name : Qualify(type);
        return "CS." + local;

        static string Qualify(Type t) => string.IsNullOrEmpty(t.Namespace) ? t.Name : t.Namespace + "." + t.Name;
    }

    private string Parameters(MethodBase method) =>
        string.Join(", ", method.GetParameters().Select(p => $"{ParameterName(p)}: {LuaType(p.ParameterType)}"));

    private string Returns(Type type, string prefix) => type == typeof(void) ? "" : prefix + LuaType(type);

    private static string ParameterName(ParameterInfo parameter)
    {
        // Reflection can report no name; the zero-based position then gives "arg0", "arg1" and so
        // on.
        var name = parameter.Name ?? "arg" + parameter.Position;
        // Lua keywords cannot be parameter names.
        return name is "end" or "function" or "local" or "repeat" or "until" or "then" or "elseif" or "in" or "nil"
            or "not" or "and" or "or" or "goto" or "do" or "break" or "while" or "for" or "if" or "else" or "return"
            or "true" or "false" ? name + "_" : name;
    }

    /// <summary>The LuaLS type of a CLR type as scripts see its values.</summary>
    public string LuaType(Type type)
    {
        // Parameters passed by ref, out or in are described by their element type; this must come
        // first, as a by-ref type matches none of the tests below.
        if (type.IsByRef)
            type = type.GetElementType()!;
        if (Nullable.GetUnderlyingType(type) is { } underlying)
            return LuaType(underlying) + "?";
        if (type == typeof(string) || type == typeof(char))
            return type == typeof(char) ? "integer" : "string";
        if (type == typeof(bool))
            return "boolean";
        // Float and double are primitives too, so they must be caught before the integer test;
        // decimal is not a primitive and has to be listed.
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
            return "number";
        if (type.IsPrimitive && type != typeof(IntPtr) && type != typeof(UIntPtr))
            return "integer";
        if (type == typeof(void) || type == typeof(object))
            return "any";
        if (type == typeof(NLua.LuaTable))
            return "table";
        if (type == typeof(NLua.LuaFunction))
            return "function";
        // Delegate and MulticastDelegate themselves declare no Invoke and fall through.
        // Func<string, bool> becomes "fun(arg: string): boolean".
        if (typeof(Delegate).IsAssignableFrom(type) && type.GetMethod("Invoke") is { } invoke)
            return $"fun({Parameters(invoke)}){Returns(invoke.ReturnType, ": ")}";
        if (type.IsArray)
            return LuaType(type.GetElementType()!) + "[]";
        // An exported enum passes on to the last line and gets its class name.
        if (type.IsEnum && !exported.Contains(type))
            return "integer";
        return exported.Contains(type) ? ClassName(type) : "any";
    }
}
