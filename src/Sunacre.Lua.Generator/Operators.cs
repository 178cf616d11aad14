/*
 * Maps operator method names from C# metadata to Lua metamethod events for the member collector,
 * and maps those events back to C# tokens.
 */
namespace Sunacre.Lua.Generator;

/// <summary>The C# operators scripts get as metamethods.</summary>
internal static class Operators
{
    /// <summary>
    /// A null result makes the collector leave the operator out, so op_Modulus, for one, gets no
    /// metamethod.
    /// </summary>
    public static string? Event(string metadataName) => metadataName switch
    {
        "op_Addition" => "__add",
        "op_Subtraction" => "__sub",
        "op_Multiply" => "__mul",
        "op_Division" => "__div",
        "op_UnaryNegation" => "__unm",
        "op_Equality" => "__eq",
        "op_LessThan" => "__lt",
        "op_LessThanOrEqual" => "__le",
        _ => null,
    };

    /// <summary>The C# token of an event's operator.</summary>
    public static string Token(string luaEvent) => luaEvent switch
    {
        "__add" => "+",
        "__sub" => "-",
        "__mul" => "*",
        "__div" => "/",
        "__unm" => "-",
        "__eq" => "==",
        "__lt" => "<",
        _ => "<=",
    };
}
