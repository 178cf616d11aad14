/*
 * Generates bindings for the chain Root, Hidden, Leaf, where only Root and Leaf are exported, and
 * checks which class registers each member. The theory looks for registration text that must or
 * must not be in a type's binding. The two facts then read generated function bodies, to check
 * that an inherited member is called through the class that declares it. All of them share one
 * compile-checked run.
 */
namespace Sunacre.Lua.Generator.Tests;

/// <summary>
/// A type binds its own members and those of ancestors that are not exported; an exported ancestor's members are
/// merged in by the host, except a method group with overloads on both sides, bound whole in the subclass.
/// </summary>
public class InheritanceTests
{
    /// <summary>
    /// Hit is split between Root (int) and Hidden (string), with nothing in Leaf, which makes it
    /// the group that spans an exported and an unexported ancestor. Name is overridden in Leaf
    /// while RootOnly is hidden with new, because the two are treated differently. Plain has no
    /// members, so only what comes from object can show up.
    /// </summary>
    private const string Fixture = """
        using Sunacre.Lua.Binding;
        namespace Fx;
        public abstract class Root
        {
            public virtual string Name { get; set; } = "";
            public void Hit(int x) { }
            public int RootOnly() => 0;
            public static int Census() => 0;
            public override string ToString() => "root";
        }
        public class Hidden : Root
        {
            public void Hit(string s) { }
            public int Level { get; set; }
            public void HiddenOnly() { }
            public static Hidden Make() => new Leaf();
        }
        public class Leaf : Hidden
        {
            public override string Name { get; set; } = "";
            public new int RootOnly() => 1;
            public void LeafOnly() { }
        }
        public class Plain { }
        [LuaExport(typeof(Root), typeof(Leaf), typeof(Plain))]
        public static partial class Exports { }
        """;

    private static readonly GeneratorRun run = GeneratorRun.Of(Fixture).AssertCompiles();

    /// <summary>
    /// The last column says whether the text must be present. Rows for absent members give only the
    /// quoted name, so they fail for any kind of registration. In the .Method and .Property rows
    /// the flag after the name is true for static members: Make has true, HiddenOnly false.
    /// </summary>
    public static TheoryData<string, string, bool> Registrations => new()
    {
        { "Fx_Leaf", ".Method(\"LeafOnly\", false, &LeafOnly_0)", true },
        { "Fx_Leaf", ".Method(\"HiddenOnly\", false, &HiddenOnly_0)", true },     // from the ancestor that is not exported
        { "Fx_Leaf", ".Property(\"Level\", false, &Get_Level, &Set_Level)", true },
        { "Fx_Leaf", ".Method(\"Make\", true, &Make_0)", true },                   // static members are inherited too
        { "Fx_Leaf", ".Method(\"Hit\", false, &Hit_0)", true },                    // spans Hidden and the exported Root
        { "Fx_Leaf", ".Method(\"RootOnly\", false, &RootOnly_0)", true },          // hides Root's
        { "Fx_Leaf", "\"Name\"", false },                                           // an override of an exported member
        { "Fx_Leaf", "\"Census\"", false },
        { "Fx_Leaf", "\"ToString\"", false },
        { "Fx_Leaf", ".Ctor(&Ctor)", true },
        { "Fx_Root", ".Property(\"Name\", false, &Get_Name, &Set_Name)", true },
        { "Fx_Root", ".Method(\"Hit\", false, &Hit_0)", true },
        { "Fx_Root", ".Method(\"ToString\", false, &ToString_0)", true },
        { "Fx_Root", ".Ctor(", false },                                             // abstract
        { "Fx_Plain", ".Method(\"ToString\", false, &ToString_0)", true },          // the one member of object that is bound
        { "Fx_Plain", "\"Equals\"", false },
        { "Fx_Plain", "\"GetHashCode\"", false },
        { "Fx_Plain", "\"GetType\"", false },
    };

    /// <summary>
    /// Binding fails first if the type has no generated file, so a row expecting absence cannot
    /// pass merely because the whole binding is missing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Registrations))]
    public void Members_AreBoundWhereTheirBindingOwnsThem(string mangled, string registration, bool present)
    {
        var binding = run.Binding(mangled);
        if (present) Assert.Contains(registration, binding);
        else Assert.DoesNotContain(registration, binding);
    }

    /// <summary>
    /// Each call casts self to the declaring class, since C# overload resolution otherwise prefers
    /// an applicable method of the more derived class and could pick another overload than the one
    /// matched. With self in slot 1, the argument is read from slot 2: a string goes to Hidden.Hit,
    /// an integer to Root.Hit.
    /// </summary>
    [Fact]
    public void SpanningGroup_CallsEachOverloadThroughItsDeclaringType() =>
        TextAssert.InOrder(run.Function("Fx_Leaf", "Hit_0"),
            "var self = (global::Sunacre.Lua.Binding.LuaArgs.ObjectAt(L, 1) as global::Fx.Leaf ?? global::Sunacre.Lua.Binding.LuaArgs.Self<global::Fx.Leaf>(L));",
            "((global::Fx.Hidden)self).Hit(global::Sunacre.Lua.Binding.LuaArgs.ToStr(L, 2)!);",
            "((global::Fx.Root)self).Hit(global::Sunacre.Lua.Binding.LuaArgs.ToInt32(L, 2));",
            "NoOverload(L, 2, \"Hit(string)\", \"Hit(integer)\")");

    /// <summary>
    /// Self is checked as Leaf, the bound type, and only then cast to Hidden, where Level is
    /// declared. The new value comes from slot 3.
    /// </summary>
    [Fact]
    public void InheritedProperty_SetsThroughItsDeclaringType() =>
        Assert.Contains("((global::Fx.Hidden)(global::Sunacre.Lua.Binding.LuaArgs.ObjectAt(L, 1) as global::Fx.Leaf ?? global::Sunacre.Lua.Binding.LuaArgs.Self<global::Fx.Leaf>(L))).Level = global::Sunacre.Lua.Binding.LuaArgs.ToInt32(L, 3);",
            run.Function("Fx_Leaf", "Set_Level"));
}
