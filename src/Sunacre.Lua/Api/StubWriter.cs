using System.Text;

namespace Sunacre.Lua.Api;

/// <summary>
/// Writes the LuaLS meta file of one stub class: the class with its fields, operators and constructor calls,
/// bound to a local table, then one function per member name with its other overloads. Every file is valid
/// Lua: the annotations are comments and the functions are empty.
/// </summary>
internal static class StubWriter
{
    public static string Write(StubClass stub)
    {
        var text = new StringBuilder("---@meta\n\n");
        var local = LocalName(stub);
        Comment(text, stub.Summary);
        text.Append("---@class ").Append(stub.Name);
        if (stub.Parents.Count > 0)
            text.Append(": ").AppendJoin(", ", stub.Parents);
        text.Append('\n');
        if (stub.IsEnum)
        {
            WriteEnum(text, stub, local);
            return text.ToString();
        }
        foreach (var field in stub.Fields)
            text.Append("---@field ").Append(field.Name).Append(' ').Append(field.Type).Append(Tail(field.Summary)).Append('\n');
        foreach (var op in stub.Operators)
            text.Append("---@operator ").Append(op.Name).Append(op.Operand is null ? "" : $"({op.Operand})").Append(": ").Append(op.Result).Append('\n');
        foreach (var constructor in stub.Constructors)
            text.Append("---@overload ").Append(FunctionType.Of(constructor, null, nested: false)).Append('\n');
        text.Append("local ").Append(local).Append(" = {}\n");
        foreach (var function in stub.Functions)
            WriteFunction(text, stub.Name, local, function);
        return text.ToString();
    }

    private static void WriteEnum(StringBuilder text, StubClass stub, string local)
    {
        text.Append("local ").Append(local).Append(" = {\n");
        foreach (var value in stub.Fields)
        {
            if (value.Summary is { } summary)
                text.Append("    ---").Append(CommentLine(summary)).Append('\n');
            var key = StubNames.IsIdentifier(value.Name) ? value.Name : $"[\"{value.Name}\"]";
            text.Append("    ").Append(key).Append(" = ").Append(value.Value).Append(",\n");
        }
        text.Append("}\n");
    }

    private static void WriteFunction(StringBuilder text, string className, string local, StubFunction function)
    {
        // A name with static overloads is defined with a dot; its instance overloads then take self explicitly.
        var main = function.IsMethod ? function.Overloads[0] : function.Overloads.First(o => !o.IsInstance);
        text.Append('\n');
        Comment(text, function.Summary);
        foreach (var p in main.Parameters)
            text.Append("---@param ").Append(p.Name).Append(' ').Append(p.Type).Append(Tail(p.Doc)).Append('\n');
        foreach (var r in main.Returns)
            text.Append("---@return ").Append(r.Type).Append(r.Name is null ? "" : " " + r.Name).Append(Tail(r.Doc)).Append('\n');
        foreach (var other in function.Overloads.Where(o => !ReferenceEquals(o, main)))
            text.Append("---@overload ").Append(FunctionType.Of(other, className, nested: false)).Append('\n');
        text.Append("function ").Append(local).Append(function.IsMethod ? ':' : '.').Append(function.Name)
            .Append('(').AppendJoin(", ", main.Parameters.Select(p => p.Name)).Append(") end\n");
    }

    private static string LocalName(StubClass stub)
    {
        var name = StubNames.LocalName(stub.Type);
        return StubNames.IsIdentifier(name) ? name : "M";
    }

    /// <summary>A summary as comment lines above an annotation.</summary>
    internal static void Comment(StringBuilder text, string? summary)
    {
        if (summary is not null)
            text.Append("---").Append(CommentLine(summary)).Append('\n');
    }

    // A description after an annotation; '#' keeps it apart from the type before it.
    private static string Tail(string? doc) => doc is null ? "" : " # " + OneLine(doc);

    // A comment line that starts with '@' would be an annotation, one with '|' a continued type.
    private static string CommentLine(string text)
    {
        var line = OneLine(text);
        return line.StartsWith('@') || line.StartsWith('|') ? "\\" + line : line;
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
