namespace Sunacre.Lua.Api;

/// <summary>A parameter of a stub signature; <c>...</c> for a params array.</summary>
internal sealed record StubParameter(string Name, string Type, string? Doc = null);

/// <summary>A result of a stub signature: the return value, then out and ref parameters in order.</summary>
internal sealed record StubReturn(string Type, string? Name = null, string? Doc = null);

/// <summary>One overload as scripts call it: instance overloads take the object first (self).</summary>
internal sealed record StubSignature(bool IsInstance, IReadOnlyList<StubParameter> Parameters, IReadOnlyList<StubReturn> Returns);

/// <summary>The overloads scripts reach under one name; a group of instance overloads only is a method (obj:Name).</summary>
internal sealed record StubFunction(string Name, IReadOnlyList<StubSignature> Overloads, string? Summary)
{
    public bool IsMethod => Overloads.All(o => o.IsInstance);
}
