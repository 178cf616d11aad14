namespace Sunacre.Lua.Api;

/// <summary>Writes LuaLS function types: <c>fun(a: integer, ...: any): string, integer</c>.</summary>
internal static class FunctionType
{
    /// <summary>
    /// The type of <paramref name="signature"/>; <paramref name="self"/> names the object an instance overload takes
    /// first. <paramref name="nested"/> puts one with results in parentheses, so that a comma or '|' after it
    /// does not read as another result.
    /// </summary>
    public static string Of(StubSignature signature, string? self, bool nested)
    {
        var parameters = signature.Parameters.Select(p => $"{p.Name}: {p.Type}");
        if (signature.IsInstance && self is not null)
            parameters = parameters.Prepend($"self: {self}");
        var text = $"fun({string.Join(", ", parameters)})";
        if (signature.Returns.Count == 0)
            return text;
        text += ": " + string.Join(", ", signature.Returns.Select(r => r.Type));
        return nested ? "(" + text + ")" : text;
    }
}
