namespace Sunacre.Lua.Binding;

/// <summary>
/// Marks a partial static class as the whitelist of types scripts reach under <c>CS</c>. The build generates, into
/// that class, a wrapper per listed type and <c>public static LuaBindingSet Bindings</c>. Adding a type is one line.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class LuaExportAttribute(params Type[] types) : Attribute
{
    public Type[] Types { get; } = types;
}
