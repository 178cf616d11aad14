namespace Sunacre.Lua.Generator.Tests;

/// <summary>Several overloads are tried in the documented order, and the first whose arguments pass is called.</summary>
public class OverloadOrderTests
{
    private const string Fixture = """
        using Sunacre.Lua.Binding;
        namespace Fx;
        public class Picker
        {
            public string Pick(object o) => "object";
            public string Pick(double d) => "double";
            public string Pick(int i) => "int";
            public string Pick(string s) => "string";
            public static int Sum(params int[] xs) => 0;
            public static int Sum(int a, int b) => 0;
            public static int Mix(float a, Picker p) => 0;
            public static int Mix(long a, string s) => 0;
            public static int Mix(Picker p, float a) => 0;
            public static int Mix(Picker p, float a, float b) => 0;
            public static void Tag(bool on) { }
            public static void Tag(Sunacre.Lua.ScriptTable t) { }
            public void remove(string id, System.Action? h) { }
            public void remove(string id) { }
            public void remove() { }
        }
        [LuaExport(typeof(Picker))]
        public static partial class Exports { }
        """;

    private static readonly GeneratorRun run = GeneratorRun.Of(Fixture).AssertCompiles();

    public static TheoryData<string, string[]> Orders => new()
    {
        // specific types, then integers, then other numbers, then object, which takes any value (only the count is checked);
        // none may be left out, as none is declared nullable
        { "Pick_0", ["IsString(L, 2)", "ToStr(L, 2)!", "IsInteger(L, 2)", "ToInt32(L, 2)", "IsNumber(L, 2)", "ToDouble(L, 2)",
                     "if (n == 2)", "ToAny(L, 2)", "NoOverload(L, 2, \"Pick(string)\", \"Pick(integer)\", \"Pick(number)\", \"Pick(any)\")"] },
        // forms without expansion first: the array passed whole, then two integers; the expanded form last
        { "Sum_0", ["if (n == 1 && !global::Sunacre.Lua.Binding.LuaArgs.IsNil(L, 1) && global::Sunacre.Lua.Binding.LuaArgs.IsArray<int>(L, 1))",
                    "if (n == 2 && global::Sunacre.Lua.Binding.LuaArgs.IsInteger(L, 1) && global::Sunacre.Lua.Binding.LuaArgs.IsInteger(L, 2))",
                    "Rest2(L, 1, n)", "ToParams<int>(L, 1, variadic: true)",
                    "NoOverload(L, 1, \"Sum(...integer)\", \"Sum(integer, integer)\")"] },
        // fewer arguments first (the three-argument form last although it ranks like the first), then ranks position by position
        { "Mix_0", ["n == 2 && global::Sunacre.Lua.Binding.LuaArgs.IsObject<global::Fx.Picker>(L, 1) && global::Sunacre.Lua.Binding.LuaArgs.IsNumber(L, 2))",
                    "n == 2 && global::Sunacre.Lua.Binding.LuaArgs.IsInteger(L, 1) && (global::Sunacre.Lua.Binding.LuaArgs.IsString(L, 2)",
                    "n == 2 && global::Sunacre.Lua.Binding.LuaArgs.IsNumber(L, 1) && global::Sunacre.Lua.Binding.LuaArgs.IsObject<global::Fx.Picker>(L, 2))",
                    "n == 3 && global::Sunacre.Lua.Binding.LuaArgs.IsObject<global::Fx.Picker>(L, 1)",
                    "\"Mix(Fx.Picker, number)\", \"Mix(integer, string)\", \"Mix(number, Fx.Picker)\", \"Mix(Fx.Picker, number, number)\""] },
        // the closest fit by count, against declaration order: remove("x") is remove(id), not remove(id, h) with h left
        // out; remove() only when nothing is passed
        { "remove_0", ["if (n == 1)", "self.remove();",
                       "if (n == 2 && (global::Sunacre.Lua.Binding.LuaArgs.IsString(L, 2) || global::Sunacre.Lua.Binding.LuaArgs.IsNil(L, 2)))",
                       "self.remove(global::Sunacre.Lua.Binding.LuaArgs.ToStr(L, 2)!);",
                       "if (n >= 2 && n <= 3 && (global::Sunacre.Lua.Binding.LuaArgs.IsString(L, 2) || global::Sunacre.Lua.Binding.LuaArgs.IsNil(L, 2)) && (n < 3 || global::Sunacre.Lua.Binding.LuaArgs.IsFunction(L, 3)))",
                       "self.remove(global::Sunacre.Lua.Binding.LuaArgs.ToStr(L, 2)!, global::Sunacre.Lua.Binding.LuaArgs.ToDelegate<global::System.Action>(L, 3)!);",
                       "NoOverload(L, 2, \"remove()\", \"remove(string)\", \"remove(string, [function])\")"] },
        // bool takes nil, so it is tested as "boolean or nil"
        { "Tag_0", ["(global::Sunacre.Lua.Binding.LuaArgs.IsBoolean(L, 1) || global::Sunacre.Lua.Binding.LuaArgs.IsNil(L, 1))",
                    "IsObject<global::Sunacre.Lua.ScriptTable>(L, 1)"] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Overloads_AreTriedInDocumentedOrder(string function, string[] inOrder) =>
        TextAssert.InOrder(run.Function("Fx_Picker", function), inOrder);

    [Fact]
    public void SingleOverload_ChecksCountThenReadsWithThrowingReaders()
    {
        var run = GeneratorRun.Of("""
            using Sunacre.Lua.Binding;
            namespace Fx;
            public class One { public int Add(int a, int b) => a + b; }
            [LuaExport(typeof(One))]
            public static partial class Exports { }
            """).AssertCompiles();
        TextAssert.InOrder(run.Function("Fx_One", "Add_0"),
            "int n = global::Sunacre.Lua.Binding.LuaArgs.Top(L);",
            "var self = (global::Sunacre.Lua.Binding.LuaArgs.ObjectAt(L, 1) as global::Fx.One ?? global::Sunacre.Lua.Binding.LuaArgs.Self<global::Fx.One>(L));",
            "if (n < 3)",
            "throw new global::Sunacre.Lua.Binding.LuaArgException(n + 1, ((n - 1)) switch { 0 => \"integer\", _ => \"integer\" });",
            "if (n > 3)",
            "throw new global::Sunacre.Lua.Binding.LuaArgException(4, \"2 arguments\", \"takes 2 arguments, got \" + (n - 1));",
            "var result = self.Add(global::Sunacre.Lua.Binding.LuaArgs.ToInt32(L, 2), global::Sunacre.Lua.Binding.LuaArgs.ToInt32(L, 3));",
            "global::Sunacre.Lua.Binding.LuaArgs.Push(L, result);",
            "return 1;");
        Assert.DoesNotContain("IsInteger", run.Function("Fx_One", "Add_0"));
    }
}
