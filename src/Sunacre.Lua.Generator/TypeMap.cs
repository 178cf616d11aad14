using Microsoft.CodeAnalysis;

namespace Sunacre.Lua.Generator;

/// <summary>How values of one C# type cross the stack.</summary>
internal enum Marshal
{
    Boolean,
    Integer,
    Float,
    Char,
    String,
    Bytes,
    Enum,
    SystemType,
    Delegate,
    Array,
    List,
    Value,
    Boxed,
    Nullable,
    Any,
    Object,
}

/// <summary>
/// The reader, non-throwing test, pusher, overload rank and script-side name of one C# type. Readers of
/// references end in '!': nil is a legal null, and the member's own contract decides what null means.
/// </summary>
internal sealed class TypeMap
{
    private readonly string reader;

    public TypeMap(Marshal kind, ITypeSymbol type, string reader, TypeMap? inner = null)
    {
        Kind = kind;
        Type = type;
        this.reader = reader;
        Inner = inner;
        Name = Names.Q(type);
    }

    public Marshal Kind { get; }
    public ITypeSymbol Type { get; }
    /// <summary>The type as generated code spells it.</summary>
    public string Name { get; }
    /// <summary>Nullable: the underlying type; arrays and lists: the element type.</summary>
    public TypeMap? Inner { get; }

    /// <summary>A missing argument of this type reads as nil and is a legal value (false, null).</summary>
    public bool TakesNil => Kind is Marshal.Boolean or Marshal.String or Marshal.Bytes or Marshal.SystemType or Marshal.Delegate
        or Marshal.Array or Marshal.List or Marshal.Nullable or Marshal.Any or Marshal.Object;

    /// <summary>Overload order: specific types first, then integers, then other numbers, then object.</summary>
    public int Rank => Kind switch
    {
        Marshal.Integer or Marshal.Enum => 1,
        Marshal.Float => 2,
        Marshal.Any => 3,
        Marshal.Nullable => Inner!.Rank,
        _ => 0,
    };

    public string Read(string index) => Kind switch
    {
        Marshal.Nullable => "(" + Names.Args + ".IsNil(L, " + index + ") ? (" + Name + ")null : " + Inner!.Read(index) + ")",
        // An object a script holds is a direct cast (no generic type test); anything else is the reader's to judge.
        Marshal.Object => "(" + Names.Args + ".ObjectAt(L, " + index + ") as " + Name + " ?? " + Names.Args + "." + reader + "(L, " + index + ")!)",
        Marshal.String or Marshal.Bytes or Marshal.SystemType or Marshal.Delegate or Marshal.Array or Marshal.List
            or Marshal.Any => Names.Args + "." + reader + "(L, " + index + ")!",
        _ => Names.Args + "." + reader + "(L, " + index + ")",
    };

    /// <summary>A condition true when the value at <paramref name="index"/> can be read; null when anything can.</summary>
    public string? Test(string index)
    {
        string Call(string test) => Names.Args + "." + test + "(L, " + index + ")";
        string OrNil(string test) => "(" + Call(test) + " || " + Call("IsNil") + ")";
        return Kind switch
        {
            Marshal.Boolean => OrNil("IsBoolean"),
            Marshal.Integer or Marshal.Enum => Call("IsInteger"),
            Marshal.Float => Call("IsNumber"),
            Marshal.Char => Call("IsString"),
            Marshal.String or Marshal.Bytes => OrNil("IsString"),
            Marshal.SystemType => Call("IsType"),
            Marshal.Delegate => Call("IsFunction"),
            Marshal.Array or Marshal.List => Call("IsArray<" + Inner!.Name + ">"),
            Marshal.Value => Call("IsValue<" + Name + ">"),
            Marshal.Boxed => Call("IsBoxed<" + Name + ">"),
            Marshal.Object => Call("IsObject<" + Name + ">"),
            Marshal.Nullable => Inner!.Test(index) is { } inner ? "(" + Call("IsNil") + " || " + inner + ")" : null,
            _ => null,
        };
    }

    /// <summary>Statements pushing <paramref name="expression"/> (evaluated once).</summary>
    public void Push(CodeWriter w, string expression)
    {
        switch (Kind)
        {
            case Marshal.Boolean or Marshal.Integer or Marshal.Float or Marshal.Char or Marshal.String or Marshal.Bytes:
                w.Line(Names.Args + ".Push(L, " + expression + ");");
                break;
            case Marshal.Enum:
                w.Line(Names.Args + ".PushEnum<" + Name + ">(L, " + expression + ");");
                break;
            case Marshal.Value:
                w.Line(Names.Args + ".PushValue<" + Name + ">(L, " + expression + ");");
                break;
            case Marshal.Nullable:
                w.Open("");
                w.Line("var nullable = " + expression + ";");
                w.Line("if (nullable.HasValue)");
                w.Open("");
                Inner!.Push(w, "nullable.GetValueOrDefault()");
                w.Close();
                w.Line("else");
                w.Line("    " + Names.Args + ".PushNil(L);");
                w.Close();
                break;
            default:
                w.Line(Names.Args + ".PushObject(L, " + expression + ");");
                break;
        }
    }

    /// <summary>What a script passes here, for overload lists ("number", "Sunacre.Engine.SceneObject").</summary>
    public string ScriptName => Kind switch
    {
        Marshal.Boolean => "boolean",
        Marshal.Integer or Marshal.Enum => "integer",
        Marshal.Float => "number",
        Marshal.Char or Marshal.String or Marshal.Bytes => "string",
        Marshal.SystemType => "class",
        Marshal.Delegate => "function",
        Marshal.Array or Marshal.List => Inner!.ScriptName + "[]",
        Marshal.Nullable => Inner!.ScriptName + "?",
        Marshal.Any => "any",
        _ => Type is INamedTypeSymbol named ? Names.ScriptPath(named) : Names.Readable(Type),
    };
}
