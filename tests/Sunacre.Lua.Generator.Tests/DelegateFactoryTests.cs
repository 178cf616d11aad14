/*
 * Runs the generator once over a fixture whose signatures mention delegates as parameters,
 * results, properties, fields and nested type arguments, then checks the generated text rather
 * than running it. Every test reads the shared run, so output that does not compile fails the
 * whole class before its own asserts matter. Factory cuts one delegate's factory out of the main
 * bindings text, and the theory compares its statements with an expected sequence. The other tests
 * cover registration order, a delegate that gets no factory, and how a delegate argument is read.
 */
namespace Sunacre.Lua.Generator.Tests;

/// <summary>Every delegate type in a bound signature gets a factory over script functions.</summary>
public class DelegateFactoryTests
{
    /// <summary>
    /// Action and Action&lt;bool&gt; occur only as type arguments of List and Dictionary, so their
    /// factories show that the search goes into generic types. Sink is reached through a return
    /// type, Filter through a parameter.
    /// </summary>
    private const string Fixture = """
        using System;
        using System.Collections.Generic;
        using Sunacre.Lua.Binding;
        namespace Fx;
        public delegate bool Filter(string? name, ref int count, out string why);
        public delegate void Sink(in int value);
        public class Events
        {
            public void On(Action<int> a) { }
            public Func<string, int>? Handler { get; set; }
            public void Each(List<Action> actions) { }
            public void Filtered(Filter f) { }
            public Sink? Drain() => null;
            public Dictionary<string, Action<bool>> Table = new();
            public Action<Span<int>>? Spans;
        }
        [LuaExport(typeof(Events))]
        public static partial class Exports { }
        """;

    private static readonly GeneratorRun run = GeneratorRun.Of(Fixture).AssertCompiles();

    /// <summary>
    /// Single throws unless exactly one generated file has this suffix. The per-type files end in
    /// ".LuaBind_&lt;name&gt;.g.cs" and do not match.
    /// </summary>
    private static string Main => run.Generated.Single(t => t.FilePath.EndsWith(".LuaBindings.g.cs", StringComparison.Ordinal)).ToString();

    private static string Factory(string delegateType)
    {
        var main = Main;
        // The closing ">.Create" makes the type match whole: asking for System.Action does not
        // stop at System.Action<int>.
        var start = main.IndexOf("LuaDelegateFactory<" + delegateType + ">.Create", StringComparison.Ordinal);
        Assert.True(start >= 0, "no factory for " + delegateType + " in:\n" + main);
        // Searching from start + 1 steps past the match itself. The next mention of any factory
        // ends the slice, and the last factory runs to the end of the text.
        var end = main.IndexOf("LuaDelegateFactory<", start + 1, StringComparison.Ordinal);
        return end < 0 ? main[start..] : main[start..end];
    }

    /// <summary>
    /// Each row is a delegate type and the snippets its factory must contain, in that order. For
    /// Filter two arguments are pushed (a0 and a1) and three results requested, giving c.Call(L, 2,
    /// 3): the bool is then at -3, count at -2 and why at -1.
    /// </summary>
    public static TheoryData<string, string[]> Factories => new()
    {
        // void: off the owner thread the call is posted to the main thread
        { "global::System.Action<int>", ["global::System.Action<int> d = null!;", "d = (int a0) =>", "if (!c.IsOwnerThread)", "c.Post(() => d(a0));", "return;",
                                         "var L = c.Begin();", "if (L == global::System.IntPtr.Zero)", "try", "Push(L, a0);", "c.Call(L, 1, 0);", "finally", "c.End(L);", "return d;"] },
        { "global::System.Action", ["c.Post(() => d());", "c.Call(L, 0, 0);"] },
        // an in parameter cannot be captured: copied first
        { "global::Fx.Sink", ["d = (in int a0) =>", "var t0 = a0;", "c.Post(() => d(t0));"] },
        // a result: refused off the owner thread, read at -1
        { "global::System.Func<string, int>", ["if (!c.IsOwnerThread) throw c.OffThread();", "return default!;", "Push(L, a0);", "c.Call(L, 1, 1);",
                                               "var result = global::Sunacre.Lua.Binding.LuaArgs.ToInt32(L, -1);", "return result;"] },
        // ref and out come back after the result; out is not passed
        { "global::Fx.Filter", ["d = (string? a0, ref int a1, out string a2) =>", "throw c.OffThread();", "a2 = default!;", "Push(L, a0);", "Push(L, a1);",
                                "c.Call(L, 2, 3);", "ToBoolean(L, -3);", "a1 = global::Sunacre.Lua.Binding.LuaArgs.ToInt32(L, -2);", "a2 = global::Sunacre.Lua.Binding.LuaArgs.ToStr(L, -1)!;"] },
        // delegates inside lists and other generic types too
        { "global::System.Action<bool>", ["Push(L, a0);"] },
    };

    [Theory]
    [MemberData(nameof(Factories))]
    public void Factory_FollowsTheCallbackProtocol(string delegateType, string[] inOrder) =>
        TextAssert.InOrder(Factory(delegateType), inOrder);

    /// <summary>
    /// The order is that of the fully qualified names: Fx before System, Action before its generic
    /// forms, and Action&lt;bool&gt; before Action&lt;int&gt;.
    /// </summary>
    [Fact]
    public void Factories_AreRegisteredOncePerTypeInNameOrder() =>
        TextAssert.InOrder(Main, "RegisterLuaDelegates()",
            "LuaDelegateFactory<global::Fx.Filter>", "LuaDelegateFactory<global::Fx.Sink>", "LuaDelegateFactory<global::System.Action>",
            "LuaDelegateFactory<global::System.Action<bool>>", "LuaDelegateFactory<global::System.Action<int>>", "LuaDelegateFactory<global::System.Func<string, int>>");

    [Fact]
    public void DelegateOverRefStruct_HasNoFactoryAndItsMemberIsSkipped()
    {
        // Looks for the bare word, so any mention of Span in the main text fails this, not just a
        // factory.
        Assert.DoesNotContain("Span", Main);
        Assert.Contains(run.Skipped, m => m.StartsWith("Fx.Events.Spans ", StringComparison.Ordinal) && m.Contains("type argument System.Span<int>"));
    }

    /// <summary>
    /// The delegate is read from stack slot 2 because slot 1 holds self.
    /// </summary>
    [Fact]
    public void DelegateParameter_ReadsAFunction() =>
        Assert.Contains("self.On(global::Sunacre.Lua.Binding.LuaArgs.ToDelegate<global::System.Action<int>>(L, 2)!)", run.Function("Fx_Events", "On_0"));
}
