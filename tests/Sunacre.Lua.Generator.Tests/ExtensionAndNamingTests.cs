/*
 * Covers two features with two fixtures, each generated and compile-checked once in a static
 * field. The extension tests read the binding of the static class Ext, where one generated
 * function serves both as a static method and as a method of the extended type. The naming tests
 * check how namespaces, containing types and type arguments form the generated class name and the
 * script name, and how closed generics and enums are bound. The last test reads the main bindings
 * file, which lists the types.
 */
namespace Sunacre.Lua.Generator.Tests;

/// <summary>Extension operations become methods of what they extend; types are named as scripts see them.</summary>
public class ExtensionAndNamingTests
{
    /// <summary>
    /// Move has two overloads, to show they share one function. Len extends a struct, IsSet a
    /// delegate and Echo an open type parameter, while Plain has no this parameter; each takes a
    /// different path through registration.
    /// </summary>
    private const string Extensions = """
        using System;
        using Sunacre.Lua.Binding;
        namespace Fx;
        public class Thing { }
        public struct Vec { public float X; }
        public static class Ext
        {
            public static void Hide(this Thing t) { }
            public static void Move(this Thing t, int x) { }
            public static void Move(this Thing t, string where) { }
            public static float Len(this Vec v) => 0;
            public static bool IsSet(this Action? a) => a != null;
            public static T Echo<T>(this T t) => t;
            public static int Plain(int x) => x;
        }
        [LuaExport(typeof(Thing), typeof(Vec), typeof(Ext))]
        public static partial class Exports { }
        """;

    /// <summary>
    /// Box is closed twice, so its two bindings need distinct names. Pair takes a generic argument,
    /// which tests nested naming, and Mode has a value that does not fit in a long.
    /// </summary>
    private const string Naming = """
        using System.Collections.Generic;
        using Sunacre.Lua.Binding;
        namespace Fx.Deep;
        public sealed class Box<T> { public T Value { get; set; } = default!; }
        public sealed class Pair<A, B> { }
        public class Outer
        {
            public class Inner { public int X; }
            public enum Mode : ulong { On = 1, Off = ulong.MaxValue }
        }
        [LuaExport(typeof(Box<bool>), typeof(Box<string>), typeof(Pair<int, List<float>>))]
        [LuaExport(typeof(Outer), typeof(Outer.Inner), typeof(Outer.Mode))]
        public static partial class Exports { }
        """;

    private static readonly GeneratorRun extensions = GeneratorRun.Of(Extensions).AssertCompiles();
    private static readonly GeneratorRun naming = GeneratorRun.Of(Naming).AssertCompiles();

    /// <summary>
    /// The static entries come in name order, followed by the extension entries. Both kinds point
    /// at the same function: Hide_0 is registered once as a static method of Ext and once for
    /// Thing.
    /// </summary>
    [Fact]
    public void Extensions_AreStaticMethodsAndMethodsOfTheExtendedType()
    {
        var binding = extensions.Binding("Fx_Ext");
        // The holder says it has extensions without being filled: environments gather them before binding a type.
        TextAssert.InOrder(binding, "LuaTypeKind.Static, 0, &Fill, extends: true);",
            ".Method(\"Hide\", true, &Hide_0)", ".Method(\"IsSet\", true, &IsSet_0)", ".Method(\"Len\", true, &Len_0)",
            ".Method(\"Move\", true, &Move_0)", ".Method(\"Plain\", true, &Plain_0)",
            ".Extension(typeof(global::Fx.Thing), \"Hide\", &Hide_0)",
            ".Extension(typeof(global::Fx.Vec), \"Len\", &Len_0)",
            ".Extension(typeof(global::Fx.Thing), \"Move\", &Move_0);");
        // a delegate is no object to hang a method on; a generic definition is not bound; a plain static stays static
        Assert.DoesNotContain("\"IsSet\", &", binding);
        Assert.DoesNotContain("Echo", binding);
        // A .Method entry has the static flag between name and pointer, as in "Plain", true,
        // &Plain_0, so this pattern matches only an .Extension entry. The IsSet check above relies
        // on the same difference.
        Assert.DoesNotContain("\"Plain\", &", binding);
    }

    /// <summary>
    /// The extended object counts as argument 1, so Move(Thing, string) needs n == 2 and reads its
    /// string from slot 2. The string overload is tested before the integer one although the
    /// fixture declares them the other way round. The object is first read with a plain cast, and
    /// ToObject is called only when that gives null.
    /// </summary>
    [Fact]
    public void Extensions_OneGroupTakesTheExtendedObjectFirst()
    {
        TextAssert.InOrder(extensions.Function("Fx_Ext", "Move_0"),
            "if (n == 2 && global::Sunacre.Lua.Binding.LuaArgs.IsObject<global::Fx.Thing>(L, 1) && (global::Sunacre.Lua.Binding.LuaArgs.IsString(L, 2)",
            "Move((global::Sunacre.Lua.Binding.LuaArgs.ObjectAt(L, 1) as global::Fx.Thing ?? global::Sunacre.Lua.Binding.LuaArgs.ToObject<global::Fx.Thing>(L, 1)!), global::Sunacre.Lua.Binding.LuaArgs.ToStr(L, 2)!)",
            "IsObject<global::Fx.Thing>(L, 1) && global::Sunacre.Lua.Binding.LuaArgs.IsInteger(L, 2)",
            "NoOverload(L, 1, \"Move(Fx.Thing, string)\", \"Move(Fx.Thing, integer)\")");
        // Vec is a struct, so the receiver is read by value with ToValue instead of the cast used
        // for Thing.
        TextAssert.InOrder(extensions.Function("Fx_Ext", "Len_0"), "Len(global::Sunacre.Lua.Binding.LuaArgs.ToValue<global::Fx.Vec>(L, 1))");
    }

    /// <summary>
    /// The first column joins namespace, containing types, name and type arguments with
    /// underscores; the script name drops the namespace and the containing type. Type arguments use
    /// their runtime names, nested ones flattened: Pair&lt;int, List&lt;float&gt;&gt; becomes
    /// Pair_Int32_List_Single.
    /// </summary>
    public static TheoryData<string, string> Names => new()
    {
        { "Fx_Deep_Box_Boolean", "typeof(global::Fx.Deep.Box<bool>), \"Box_Boolean\", global::Sunacre.Lua.Binding.LuaTypeKind.Object, 0, &Fill)" },
        { "Fx_Deep_Box_String", "typeof(global::Fx.Deep.Box<string>), \"Box_String\"" },
        { "Fx_Deep_Pair_Int32_List_Single", "typeof(global::Fx.Deep.Pair<int, global::System.Collections.Generic.List<float>>), \"Pair_Int32_List_Single\"" },
        { "Fx_Deep_Outer_Inner", "typeof(global::Fx.Deep.Outer.Inner), \"Inner\"" },
        { "Fx_Deep_Outer_Mode", "typeof(global::Fx.Deep.Outer.Mode), \"Mode\", global::Sunacre.Lua.Binding.LuaTypeKind.Enum, 0, &Fill)" },
    };

    /// <summary>
    /// Binding looks the file up by the mangled name, so a row fails if either the generated class
    /// name or the registration text is different.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void Types_AreNamedByTheirNameAndTypeArguments(string mangled, string registration) =>
        Assert.Contains(registration, naming.Binding(mangled));

    /// <summary>
    /// T is replaced before the conversion is chosen: for Box&lt;bool&gt; the setter reads slot 3
    /// with ToBoolean and assigns through Box&lt;bool&gt;.
    /// </summary>
    [Fact]
    public void ClosedGenerics_BindTheirMembersWithTheArgumentsSubstituted()
    {
        TextAssert.InOrder(naming.Function("Fx_Deep_Box_Boolean", "Set_Value"), "Self<global::Fx.Deep.Box<bool>>(L)).Value = global::Sunacre.Lua.Binding.LuaArgs.ToBoolean(L, 3);");
        TextAssert.InOrder(naming.Function("Fx_Deep_Box_String", "Get_Value"), "Push(L, self.Value);");
    }

    /// <summary>
    /// Off is ulong.MaxValue, which becomes -1 as a long. Without unchecked, C# rejects that
    /// constant conversion at compile time.
    /// </summary>
    [Fact]
    public void Enums_RegisterEveryValue_AsLongEvenPastItsRange() =>
        TextAssert.InOrder(naming.Binding("Fx_Deep_Outer_Mode"),
            ".EnumValue(\"On\", unchecked((long)global::Fx.Deep.Outer.Mode.On))",
            ".EnumValue(\"Off\", unchecked((long)global::Fx.Deep.Outer.Mode.Off));");

    /// <summary>
    /// The attributes name Box, Pair and then Outer, but the list is sorted, so Outer and its
    /// nested types come before Pair. RegisterLuaDelegates follows the last type.
    /// </summary>
    [Fact]
    public void Bindings_ListTypesByScriptPath()
    {
        var main = naming.Generated.Single(t => t.FilePath.EndsWith(".LuaBindings.g.cs", StringComparison.Ordinal)).ToString();
        TextAssert.InOrder(main, "LuaBind_Fx_Deep_Box_Boolean.Create()", "LuaBind_Fx_Deep_Box_String.Create()",
            "LuaBind_Fx_Deep_Outer.Create()", "LuaBind_Fx_Deep_Outer_Inner.Create()", "LuaBind_Fx_Deep_Outer_Mode.Create()",
            "LuaBind_Fx_Deep_Pair_Int32_List_Single.Create()", "RegisterLuaDelegates);");
    }
}
