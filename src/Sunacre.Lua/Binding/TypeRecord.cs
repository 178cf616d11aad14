namespace Sunacre.Lua.Binding;

/// <summary>
/// A member as a metatable holds it: a method's dispatcher index, or a property's accessors. A class, so that
/// the members' dictionary shares the precompiled code of reference types instead of compiling its own.
/// </summary>
internal sealed record MemberSlot(bool IsMethod, int FunctionIndex, IntPtr Getter, IntPtr Setter);

/// <summary>One bound type in one environment: its binding, class table, metatable and merged members.</summary>
internal sealed class TypeRecord(LuaTypeBinding binding, int typeId, int order)
{
    public LuaTypeBinding Binding { get; } = binding;

    /// <summary>Its place in the whitelist.</summary>
    public int Order { get; } = order;

    /// <summary>Whether its class table and metatable are made (or being made).</summary>
    public bool Bound { get; set; }
    public Type Type => Binding.Type;
    public int TypeId { get; } = typeId;
    public string Name { get; } = LuaNames.Of(binding.Type);
    public LuaTypeKind Kind => Binding.Kind;

    /// <summary>The nearest exported ancestor.</summary>
    public TypeRecord? Base { get; set; }

    public int ClassRef { get; set; } = LuaHost.NoReference;
    public int MetatableRef { get; set; } = LuaHost.NoReference;

    /// <summary>Instance members, own and inherited from exported ancestors and extensions.</summary>
    public Dictionary<string, MemberSlot> Members { get; } = new(StringComparer.Ordinal);

    /// <summary>How many missing names the metatable's miss table has words for (bounded).</summary>
    public int MissesWorded { get; set; }

    public int Depth
    {
        get
        {
            int depth = 0;
            for (var t = Type.BaseType; t is not null; t = t.BaseType)
                depth++;
            return depth;
        }
    }
}
