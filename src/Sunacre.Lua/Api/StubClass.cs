namespace Sunacre.Lua.Api;

/// <summary>A field or property as a class field; for an enum, one of its names with its value.</summary>
internal sealed record StubField(string Name, string Type, string? Summary, string? Value = null);

/// <summary>An operator metamethod: <c>---@operator add(number): T</c>; no operand for unary ones.</summary>
internal sealed record StubOperator(string Name, string? Operand, string Result);

/// <summary>The stub of one exported type: what its class table and its objects offer to scripts.</summary>
internal sealed record StubClass(
    Type Type,
    string Name,
    IReadOnlyList<string> Parents,
    string? Summary,
    IReadOnlyList<StubField> Fields,
    IReadOnlyList<StubOperator> Operators,
    IReadOnlyList<StubSignature> Constructors,
    IReadOnlyList<StubFunction> Functions)
{
    public bool IsEnum => Type.IsEnum;
}
