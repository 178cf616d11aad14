/*
 * Pins how structs are bound, which depends on whether they hold references. Point and Tint are
 * unmanaged and registered as values with their size, while Hit holds a string and is registered
 * as an object of size 0. Registrations checks the entries in each type's binding, and Functions
 * checks the bodies of the accessors, methods, constructors and operators those entries point to.
 * Both read one shared generator run, and the last test covers the setters that Hit must not get.
 */
namespace Sunacre.Lua.Generator.Tests;

/// <summary>Unmanaged structs cross as values: read as copies, set in place, with constructors and operators.</summary>
public class ValueStructTests
{
    /// <summary>
    /// Bodies are dummies, as only generated text is compared. C# demands that == comes with != and
    /// &lt; with &gt;, so both of each pair are declared although the table lists just __eq and
    /// __lt. The string in Hit is what makes it a managed struct; without it Hit would be unmanaged
    /// like Point and the boxed cases below would lose their subject.
    /// </summary>
    private const string Fixture = """
        using Sunacre.Lua.Binding;
        namespace Fx;
        public struct Point
        {
            public float X;
            public float Y;
            public readonly int Id;
            public const int Max = 3;
            public static readonly Point Zero = default;
            public Point(float x, float y) { X = x; Y = y; Id = 0; }
            public float Length => X + Y;
            public float Z { get; set; }
            public readonly Point Scaled(float k) => new(X * k, Y * k);
            public void Grow(float by) { X += by; }
            public static Point operator +(Point a, Point b) => a;
            public static Point operator -(Point a) => a;
            public static Point operator *(float k, Point a) => a;
            public static Point operator *(Point a, float k) => a;
            public static bool operator ==(Point a, Point b) => true;
            public static bool operator !=(Point a, Point b) => false;
            public static bool operator <(Point a, Point b) => true;
            public static bool operator >(Point a, Point b) => false;
            public override bool Equals(object? o) => false;
            public override int GetHashCode() => 0;
        }
        public readonly record struct Tint(float R, float G);
        public struct Hit
        {
            public Point At;
            public string? Name;
            public Point Where { get; set; }
        }
        [LuaExport(typeof(Point), typeof(Tint), typeof(Hit))]
        public static partial class Exports { }
        """;

    /// <summary>
    /// Shared by all tests of the class, so messages and bindings of the three structs sit side by
    /// side and each test must select its own type.
    /// </summary>
    private static readonly GeneratorRun run = GeneratorRun.Of(Fixture).AssertCompiles();

    /// <summary>
    /// In a Property entry the flag after the name marks a static member, and the last two slots
    /// are getter and setter. A null setter is how a read-only member shows, whatever makes it so:
    /// a readonly field, a const, a missing or init-only setter, or a boxed owner as with At.
    /// </summary>
    public static TheoryData<string, string> Registrations => new()
    {
        { "Fx_Point", "typeof(global::Fx.Point), \"Point\", global::Sunacre.Lua.Binding.LuaTypeKind.Value, sizeof(global::Fx.Point), &Fill)" },
        { "Fx_Point", ".Property(\"X\", false, &Get_X, &Set_X)" },
        { "Fx_Point", ".Property(\"Z\", false, &Get_Z, &Set_Z)" },
        { "Fx_Point", ".Property(\"Id\", false, &Get_Id, null)" },          // readonly field
        { "Fx_Point", ".Property(\"Length\", false, &Get_Length, null)" },  // getter only
        { "Fx_Point", ".Property(\"Max\", true, &Get_Max, null)" },         // const
        { "Fx_Point", ".Property(\"Zero\", true, &Get_Zero, null)" },       // static readonly
        { "Fx_Point", ".Operator(\"__add\", &Op_add)" },
        { "Fx_Point", ".Operator(\"__eq\", &Op_eq)" },
        { "Fx_Point", ".Operator(\"__lt\", &Op_lt)" },
        { "Fx_Point", ".Operator(\"__mul\", &Op_mul)" },
        { "Fx_Point", ".Operator(\"__unm\", &Op_unm)" },
        { "Fx_Tint", ".Property(\"R\", false, &Get_R, null)" },            // init-only: no setter
        { "Fx_Hit", "typeof(global::Fx.Hit), \"Hit\", global::Sunacre.Lua.Binding.LuaTypeKind.Object, 0, &Fill)" },  // holds a reference
        { "Fx_Hit", ".Property(\"At\", false, &Get_At, null)" },
    };

    [Theory]
    [MemberData(nameof(Registrations))]
    public void Values_RegisterAsValuesWithTheirAccessors(string mangled, string registration) =>
        Assert.Contains(registration, run.Binding(mangled));

    /// <summary>
    /// Indices differ by the kind of function. A method has self at 1 and its arguments from 2, so
    /// Grow reads its number at 2. A setter reads the new value at 3, the place it has in Lua's
    /// __newindex(table, key, value). In a constructor the first argument is also at 2, so no
    /// arguments means n == 1 and Point(x, y) means n == 3. RefValue marks the functions that write
    /// to the stored value, ToValue and ToBoxed those that work on a copy.
    /// </summary>
    public static TheoryData<string, string, string[]> Functions => new()
    {
        { "Fx_Point", "Get_X", ["var self = global::Sunacre.Lua.Binding.LuaArgs.ToValue<global::Fx.Point>(L, 1);", "Push(L, self.X);"] },
        { "Fx_Point", "Set_X", ["global::Sunacre.Lua.Binding.LuaArgs.RefValue<global::Fx.Point>(L, 1).X = global::Sunacre.Lua.Binding.LuaArgs.ToSingle(L, 3);", "return 0;"] },
        { "Fx_Point", "Set_Z", ["RefValue<global::Fx.Point>(L, 1).Z = "] },
        // a method that may change the value works on the userdata itself; a readonly one on a copy
        { "Fx_Point", "Grow_0", ["ref var self = ref global::Sunacre.Lua.Binding.LuaArgs.RefValue<global::Fx.Point>(L, 1);", "self.Grow(global::Sunacre.Lua.Binding.LuaArgs.ToSingle(L, 2));"] },
        { "Fx_Point", "Get_Zero", ["PushValue<global::Fx.Point>(L, global::Fx.Point.Zero);"] },
        { "Fx_Point", "Scaled_0", ["var self = global::Sunacre.Lua.Binding.LuaArgs.ToValue<global::Fx.Point>(L, 1);", "self.Scaled(", "PushValue<global::Fx.Point>(L, result);"] },
        // the parameterless constructor every struct has, then the declared one; arguments from 2
        { "Fx_Point", "Ctor", ["if (n == 1)", "new global::Fx.Point();", "if (n == 3 && global::Sunacre.Lua.Binding.LuaArgs.IsNumber(L, 2) && global::Sunacre.Lua.Binding.LuaArgs.IsNumber(L, 3))",
                               "new global::Fx.Point(global::Sunacre.Lua.Binding.LuaArgs.ToSingle(L, 2), global::Sunacre.Lua.Binding.LuaArgs.ToSingle(L, 3));",
                               "PushValue<global::Fx.Point>(L, result);", "NoOverload(L, 2, \"Point()\", \"Point(number, number)\")"] },
        // operands at 1 and 2, in both orders; the value's own type ranks before a number
        { "Fx_Point", "Op_mul", ["IsValue<global::Fx.Point>(L, 1) && global::Sunacre.Lua.Binding.LuaArgs.IsNumber(L, 2)",
                                 "(global::Sunacre.Lua.Binding.LuaArgs.ToValue<global::Fx.Point>(L, 1) * global::Sunacre.Lua.Binding.LuaArgs.ToSingle(L, 2))",
                                 "IsNumber(L, 1) && global::Sunacre.Lua.Binding.LuaArgs.IsValue<global::Fx.Point>(L, 2)",
                                 "NoOverload(L, 1, "] },
        { "Fx_Point", "Op_unm", ["(-global::Sunacre.Lua.Binding.LuaArgs.ToValue<global::Fx.Point>(L, 1))"] },
        // == never raises: values of another type are unequal
        { "Fx_Point", "Op_eq", ["if (global::Sunacre.Lua.Binding.LuaArgs.IsValue<global::Fx.Point>(L, 1) && global::Sunacre.Lua.Binding.LuaArgs.IsValue<global::Fx.Point>(L, 2))",
                                "==", "Push(L, result);", "global::Sunacre.Lua.Binding.LuaArgs.Push(L, false);"] },
        { "Fx_Tint", "Ctor", ["new global::Fx.Tint(global::Sunacre.Lua.Binding.LuaArgs.ToSingle(L, 2), global::Sunacre.Lua.Binding.LuaArgs.ToSingle(L, 3))"] },
        // a struct holding references is a boxed object: read as a copy, its values pushed by their own kind
        { "Fx_Hit", "Get_At", ["var self = global::Sunacre.Lua.Binding.LuaArgs.ToBoxed<global::Fx.Hit>(L, 1);", "PushValue<global::Fx.Point>(L, self.At);"] },
        { "Fx_Hit", "Ctor", ["new global::Fx.Hit();", "PushObject(L, result);"] },
    };

    /// <summary>
    /// The type's mangled name is needed next to the function name because the structs share
    /// function names: both Point and Tint have a Ctor.
    /// </summary>
    [Theory]
    [MemberData(nameof(Functions))]
    public void Values_AreReadAsCopiesAndSetInPlace(string mangled, string function, string[] inOrder) =>
        TextAssert.InOrder(run.Function(mangled, function), inOrder);

    /// <summary>
    /// Reading a field of a boxed struct yields a copy, so a generated setter would assign to that
    /// copy and the change would be lost. The getters stay bound, as the Get_At rows show, and only
    /// the writing half is dropped.
    /// </summary>
    [Fact]
    public void BoxedStructSetters_AreSkippedAndReported()
    {
        // Searches the whole binding text, so it rules out a setter for every member of Hit at
        // once.
        Assert.DoesNotContain("Set_", run.Binding("Fx_Hit"));
        // The prefix filter drops messages about the other structs. The name is what stands
        // between the prefix and the first space: "Fx.Hit." has 7 characters, so At is cut from 7
        // up to 9.
        Assert.Equal(["At", "Name", "Where"], run.Skipped.Where(m => m.StartsWith("Fx.Hit.", StringComparison.Ordinal))
            .Select(m => m["Fx.Hit.".Length..m.IndexOf(' ')]).Order());
        // Assert.All passes on an empty sequence, so this relies on the check above having found
        // the three messages.
        Assert.All(run.Skipped.Where(m => m.StartsWith("Fx.Hit.", StringComparison.Ordinal)), m => Assert.Contains("would change a copy", m));
    }
}
