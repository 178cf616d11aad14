/*
 * Pins the C# text the generator writes for one static method per parameter form. The fixture is
 * compiled and run through the generator once, into the static run. Each row of Calls names a
 * generated function and the fragments its body must hold, and the theory fetches that body with
 * run.Function and passes it to TextAssert.InOrder. The checks are on source text, so no fixture
 * method is called. A last test looks at how the static class itself is registered.
 */
namespace Sunacre.Lua.Generator.Tests;

/// <summary>How each kind of parameter is read, passed and given back.</summary>
public class ParameterTests
{
    /// <summary>
    /// Only the generated text is examined, so empty bodies and constant results are enough. The
    /// methods are static, so no receiver takes up a stack position and the first C# parameter is
    /// read at index 1. Parameter counts, positions and default values all reappear in the
    /// fragments of Calls and must change together with them: Greet has seven parameters of which
    /// one is required, hence "1 to 7 arguments".
    /// </summary>
    private const string Fixture = """
        using System.Collections.Generic;
        using Sunacre.Lua.Binding;
        namespace Fx;
        public enum Ease { In, Out }
        public struct Vec { public float X; }
        public static class Calls
        {
            public static bool TryGet(string key, out int value) { value = 0; return true; }
            public static void Swap(ref int a, ref int b) { }
            public static string Join(string sep, params object[] parts) => "";
            public static int Count(object[] items) => 0;
            public static int Total(int first, params long[] more) => 0;
            public static string Greet(string name, int times = 2, bool loud = false, string? suffix = null, Ease ease = Ease.Out, double? scale = null, float f = 0.5f) => "";
            public static float Length(in Vec v) => 0;
            public static int Need(int a, string b) => 0;
            public static void Id(string s) { }
            public static void IdOrNil(string? s) { }
            public static void Sep(string s = ",") { }
            public static void On(System.Action h) { }
            public static void OnOrNil(System.Action? h) { }
            public static void Any(object o) { }
        #nullable disable
            public static void Legacy(string s) { }
        #nullable restore
            public static int? Maybe(int? x, Vec? v) => x;
            public static void Bytes(byte[] data, char c, decimal m, List<int> list, int[] array) { }
            public static void Nothing() { }
        }
        [LuaExport(typeof(Calls), typeof(Vec), typeof(Ease))]
        public static partial class Exports { }
        """;

    /// <summary>
    /// One generator run serves all the tests here. If AssertCompiles throws, the type initialiser
    /// fails and every test of the class fails with it, not just the row whose method is at fault.
    /// </summary>
    private static readonly GeneratorRun run = GeneratorRun.Of(Fixture).AssertCompiles();

    /// <summary>
    /// Each row holds a generated function's name, then its fragments in the order they must
    /// appear. Locals are numbered by zero-based parameter position, so the second parameter of
    /// TryGet is o1. The returned number counts the pushed values: TryGet pushes its bool and o1,
    /// Swap pushes its two refs and no result, so both return 2. With too few arguments the error
    /// names position n + 1, the first one missing: Need called with n = 1 reports argument 2 as
    /// "string".
    /// </summary>
    public static TheoryData<string, string[]> Calls => new()
    {
        // out: not read, passed "out var", pushed after the result
        { "TryGet_0", ["TryGet(global::Sunacre.Lua.Binding.LuaArgs.ToStr(L, 1)!, out var o1);",
                       "Push(L, result);", "Push(L, o1);", "return 2;"] },
        // ref: read, passed ref, pushed back in order
        { "Swap_0", ["if (n < 2)", "if (n > 2)", "var o0 = global::Sunacre.Lua.Binding.LuaArgs.ToInt32(L, 1);", "var o1 = global::Sunacre.Lua.Binding.LuaArgs.ToInt32(L, 2);",
                     "Swap(ref o0, ref o1);", "Push(L, o0);", "Push(L, o1);", "return 2;"] },
        // params and a trailing object[]: the arguments from there on, no upper count
        { "Join_0", ["Join(global::Sunacre.Lua.Binding.LuaArgs.ToStr(L, 1)!, global::Sunacre.Lua.Binding.LuaArgs.ToParams<object>(L, 2, variadic: true));"] },
        { "Count_0", ["Count(global::Sunacre.Lua.Binding.LuaArgs.ToParams<object>(L, 1));"] },
        { "Total_0", ["if (n < 1)", "throw new global::Sunacre.Lua.Binding.LuaArgException(n + 1, \"integer\");",
                      "Total(global::Sunacre.Lua.Binding.LuaArgs.ToInt32(L, 1), global::Sunacre.Lua.Binding.LuaArgs.ToParams<long>(L, 2, variadic: true));"] },
        // missing trailing arguments take the C# defaults; the name, declared non-nullable, must be passed
        { "Greet_0", ["if (n < 1)", "(n + 1, \"string\")", "if (n > 7)", "\"1 to 7 arguments\"",
                      "Greet(global::Sunacre.Lua.Binding.LuaArgs.ToStr(L, 1)!, ",
                      "(n >= 2 ? global::Sunacre.Lua.Binding.LuaArgs.ToInt32(L, 2) : (int)2), ",
                      "(n >= 3 ? global::Sunacre.Lua.Binding.LuaArgs.ToBoolean(L, 3) : false), ",
                      "(n >= 4 ? global::Sunacre.Lua.Binding.LuaArgs.ToStr(L, 4)! : default), ",
                      "(n >= 5 ? global::Sunacre.Lua.Binding.LuaArgs.ToEnum<global::Fx.Ease>(L, 5) : (global::Fx.Ease)((int)1)), ",
                      "(n >= 6 ? (global::Sunacre.Lua.Binding.LuaArgs.IsNil(L, 6) ? (double?)null : global::Sunacre.Lua.Binding.LuaArgs.ToDouble(L, 6)) : default), ",
                      "(n >= 7 ? global::Sunacre.Lua.Binding.LuaArgs.ToSingle(L, 7) : 0.5f));"] },
        // in: by value
        { "Length_0", ["Length(global::Sunacre.Lua.Binding.LuaArgs.ToValue<global::Fx.Vec>(L, 1));"] },
        // a string declared non-nullable must be passed, though an explicit nil reads as null
        { "Need_0", ["if (n < 2)", "throw new global::Sunacre.Lua.Binding.LuaArgException(n + 1, (n) switch { 0 => \"integer\", _ => \"string\" });",
                     "if (n > 2)", "throw new global::Sunacre.Lua.Binding.LuaArgException(3, \"2 arguments\", \"takes 2 arguments, got \" + n);",
                     "Need(global::Sunacre.Lua.Binding.LuaArgs.ToInt32(L, 1), global::Sunacre.Lua.Binding.LuaArgs.ToStr(L, 2)!);"] },
        { "Id_0", ["if (n < 1)", "(n + 1, \"string\")", "if (n > 1)", "\"takes 1 argument, got \" + n", "Id(global::Sunacre.Lua.Binding.LuaArgs.ToStr(L, 1)!);"] },
        { "On_0", ["if (n < 1)", "(n + 1, \"function\")", "if (n > 1)", "\"takes 1 argument, got \" + n", "On(global::Sunacre.Lua.Binding.LuaArgs.ToDelegate<global::System.Action>(L, 1)!);"] },
        { "Any_0", ["if (n < 1)", "(n + 1, \"any\")", "if (n > 1)", "\"takes 1 argument, got \" + n"] },
        // declared nullable, or with a C# default, or in code without nullable annotations: may be left out (nil, or the default)
        { "IdOrNil_0", ["if (n > 1)", "\"at most 1 argument\"", "IdOrNil(global::Sunacre.Lua.Binding.LuaArgs.ToStr(L, 1)!);"] },
        { "OnOrNil_0", ["if (n > 1)", "\"at most 1 argument\"", "OnOrNil(global::Sunacre.Lua.Binding.LuaArgs.ToDelegate<global::System.Action>(L, 1)!);"] },
        { "Sep_0", ["if (n > 1)", "Sep((n >= 1 ? global::Sunacre.Lua.Binding.LuaArgs.ToStr(L, 1)! : \",\"));"] },
        { "Legacy_0", ["if (n > 1)", "\"at most 1 argument\""] },
        // nullables: nil is null; a null result pushes nil
        { "Maybe_0", ["(global::Sunacre.Lua.Binding.LuaArgs.IsNil(L, 1) ? (int?)null : global::Sunacre.Lua.Binding.LuaArgs.ToInt32(L, 1))",
                      "(global::Sunacre.Lua.Binding.LuaArgs.IsNil(L, 2) ? (global::Fx.Vec?)null : global::Sunacre.Lua.Binding.LuaArgs.ToValue<global::Fx.Vec>(L, 2))",
                      "if (nullable.HasValue)", "Push(L, nullable.GetValueOrDefault());", "PushNil(L);"] },
        { "Bytes_0", ["ToBytes(L, 1)!", "ToChar(L, 2)", "ToDecimal(L, 3)", "ToList<int>(L, 4)!", "ToArray<int>(L, 5)!"] },
        { "Nothing_0", ["if (n > 0)", "\"takes no arguments, got \" + n", "Nothing();", "return 0;"] },
    };

    /// <summary>
    /// Fragments are matched as plain substrings, so a row proves what is present and in which
    /// order, but not that nothing else stands between them.
    /// </summary>
    [Theory]
    [MemberData(nameof(Calls))]
    public void Parameters_AreReadPassedAndReturnedByKind(string function, string[] inOrder) =>
        TextAssert.InOrder(run.Function("Fx_Calls", function), inOrder);

    [Fact]
    public void StaticClass_RegistersStaticMethodsWithoutConstructor()
    {
        var binding = run.Binding("Fx_Calls");
        // The size slot is 0 here, where an unmanaged struct has its sizeof, and the true flag
        // marks a static method. The fixture declares Count before Bytes, so finding Bytes first
        // shows that registration does not follow declaration order.
        TextAssert.InOrder(binding, "LuaTypeKind.Static, 0, &Fill)", ".Method(\"Bytes\", true, &Bytes_0)", ".Method(\"Count\", true, &Count_0)");
        // InOrder can only prove that text is present, so the absent constructor needs a check of
        // its own.
        Assert.DoesNotContain(".Ctor(", binding);
    }
}
