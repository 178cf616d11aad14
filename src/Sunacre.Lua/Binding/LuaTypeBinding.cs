namespace Sunacre.Lua.Binding;

/// <summary>How a bound type's values cross to Lua.</summary>
public enum LuaTypeKind
{
    /// <summary>Reference objects (and structs that hold references): a handle userdata, same object same userdata.</summary>
    Object,
    /// <summary>Small unmanaged structs: a fixed-layout userdata holding a copy of the value.</summary>
    Value,
    /// <summary>Enumerations: integers; the class table holds the named values.</summary>
    Enum,
    /// <summary>Static classes: a class table only.</summary>
    Static,
}

/// <summary>
/// What the build generated for one exported type: its members as plain static functions over the Lua stack,
/// each <c>int f(IntPtr L)</c> returning its number of results. The host turns this into the class table and the
/// metatable. Generated code only; the call conventions are on each method.
/// </summary>
public sealed unsafe class LuaTypeBinding
{
    private readonly List<LuaMemberBinding> members = [];
    private readonly List<(string Name, long Value)> enumValues = [];
    private readonly List<(string Event, IntPtr Function)> operators = [];
    private readonly List<(Type Extended, string Name, IntPtr Function)> extensions = [];

    /// <param name="type">the exported type</param>
    /// <param name="luaName">its name under its namespace table (closed generics: <c>UIEvent_Boolean</c>)</param>
    /// <param name="kind">how its values cross</param>
    /// <param name="valueSize">for <see cref="LuaTypeKind.Value"/>: sizeof the struct</param>
    public LuaTypeBinding(Type type, string luaName, LuaTypeKind kind, int valueSize = 0)
    {
        Type = type;
        LuaName = luaName;
        Kind = kind;
        ValueSize = valueSize;
    }

    /// <summary>
    /// A binding whose members <paramref name="fill"/> adds when they are first asked for: an environment binds a
    /// type when a script first reaches it, and most types of a whitelist are never reached in a session.
    /// </summary>
    /// <param name="extends">whether <paramref name="fill"/> adds extension operations (known without filling)</param>
    public LuaTypeBinding(Type type, string luaName, LuaTypeKind kind, int valueSize, delegate*<LuaTypeBinding, void> fill,
        bool extends = false)
        : this(type, luaName, kind, valueSize)
    {
        this.fill = (IntPtr)fill;
        this.extends = extends;
    }

    private IntPtr fill;
    private readonly bool extends;
    private readonly Lock fillGate = new();

    public Type Type { get; }
    public string LuaName { get; }
    public LuaTypeKind Kind { get; }
    public int ValueSize { get; }
    public IReadOnlyList<LuaMemberBinding> Members => Filled().members;
    public IReadOnlyList<(string Name, long Value)> EnumValues => Filled().enumValues;
    public IReadOnlyList<(string Event, IntPtr Function)> Operators => Filled().operators;
    public IReadOnlyList<(Type Extended, string Name, IntPtr Function)> Extensions => Filled().extensions;

    /// <summary>Whether the binding has extension operations, without filling it.</summary>
    public bool HasExtensions => Volatile.Read(ref fill) == 0 ? extensions.Count > 0 : extends;

    /// <summary>Constructor: called as <c>CS.X(args)</c>; stack: class table, args (arguments start at 2).</summary>
    public IntPtr Constructor => Filled().constructor;

    private IntPtr constructor;

    // Bindings are shared by the environments of every thread: the first to ask fills, the others wait for it.
    private LuaTypeBinding Filled()
    {
        if (Volatile.Read(ref fill) == 0)
            return this;
        lock (fillGate)
        {
            var pending = fill;
            if (pending != 0)
            {
                ((delegate*<LuaTypeBinding, void>)pending)(this);
                Volatile.Write(ref fill, 0);
            }
        }
        return this;
    }

    /// <summary>
    /// A method group. Static: stack holds the arguments from 1. Instance: stack holds self at 1, the arguments from
    /// 2 (argument positions in errors count from the first argument after self).
    /// </summary>
    public LuaTypeBinding Method(string name, bool isStatic, delegate*<IntPtr, int> function)
    {
        members.Add(new LuaMemberBinding(name, LuaMemberKind.Method, isStatic, (IntPtr)function, IntPtr.Zero));
        return this;
    }

    /// <summary>
    /// A property or field. Getter: stack self (or the class table), key; pushes the value. Setter: stack self (or
    /// the class table), key, value (the value at 3). Either may be null.
    /// </summary>
    public LuaTypeBinding Property(string name, bool isStatic, delegate*<IntPtr, int> getter, delegate*<IntPtr, int> setter)
    {
        members.Add(new LuaMemberBinding(name, LuaMemberKind.Property, isStatic, (IntPtr)getter, (IntPtr)setter));
        return this;
    }

    public LuaTypeBinding Ctor(delegate*<IntPtr, int> function)
    {
        constructor = (IntPtr)function;
        return this;
    }

    /// <summary>A metamethod (<c>__add</c>, <c>__sub</c>, <c>__mul</c>, <c>__div</c>, <c>__unm</c>, <c>__eq</c>, <c>__lt</c>, <c>__le</c>); operands at 1 and 2.</summary>
    public LuaTypeBinding Operator(string luaEvent, delegate*<IntPtr, int> function)
    {
        operators.Add((luaEvent, (IntPtr)function));
        return this;
    }

    /// <summary>
    /// An extension operation of this static class that is also a method of <paramref name="extended"/> (and of its
    /// exported subclasses): the same function, the extended object at 1 either way.
    /// </summary>
    public LuaTypeBinding Extension(Type extended, string name, delegate*<IntPtr, int> function)
    {
        extensions.Add((extended, name, (IntPtr)function));
        return this;
    }

    public LuaTypeBinding EnumValue(string name, long value)
    {
        enumValues.Add((name, value));
        return this;
    }
}

public enum LuaMemberKind
{
    Method,
    Property,
}

/// <summary>One bound member: a method group, or a property/field with its accessors (zero where absent).</summary>
public sealed record LuaMemberBinding(string Name, LuaMemberKind Kind, bool IsStatic, IntPtr Function, IntPtr Setter);
