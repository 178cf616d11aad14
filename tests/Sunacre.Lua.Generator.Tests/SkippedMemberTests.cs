/*
 * Checks which members of one class the generator leaves out of its binding, and whether it says
 * so. The Guarded fixture mixes members of forbidden types, uncallable ones, silently ignored ones
 * and ordinary ones. Reported lists the skips that must carry a reason and Bound lists fragments
 * that must or must not be in the binding. Both are compared with the single shared run, through
 * its Skipped messages and its generated text.
 */
namespace Sunacre.Lua.Generator.Tests;

/// <summary>Members a script must not reach, or cannot call, are left out; the ones that are not obvious are reported.</summary>
public class SkippedMemberTests
{
    /// <summary>
    /// A member added here that the generator reports also needs a row in Reported, because one
    /// test compares the two lists of names exactly.
    /// </summary>
    private const string Fixture = """
        using System;
        using System.Collections.Generic;
        using System.Reflection;
        using Sunacre.Lua.Binding;
        namespace Fx;
        public class Guarded
        {
            public Type Kind => typeof(int);
            public bool Is(Type t) => true;
            public MethodInfo? Method => null;
            public Assembly Home() => null!;
            public void Run(System.Diagnostics.Process p) { }
            public Type[] Kinds() => [];
            public List<Type> KindList = [];
            public void Fill(Span<int> s) { }
            public unsafe void Raw(int* p) { }
            public void Take(out Type t) { t = typeof(int); }
            public Func<Type>? Factory;
            public AppDomain? Domain() => null;
            public void Load(System.Runtime.Loader.AssemblyLoadContext c) { }
            [Obsolete("gone", true)] public void Old() { }
            [Obsolete("soon")] public void Soon() { }
            [System.Diagnostics.CodeAnalysis.Experimental("FX001")] public void Trial() { }
            public T Make<T>() => default!;
            public int this[int i] => i;
            public event Action? Changed;
            public static implicit operator int(Guarded g) => 0;
            public static Guarded operator %(Guarded a, Guarded b) => a;
            public int Visible { get; private set; }
            internal int Inner;
            public void Fine(int x) { }
        }
        [LuaExport(typeof(Guarded))]
        public static partial class Exports { }
        """;

    private static readonly GeneratorRun run = GeneratorRun.Of(Fixture).AssertCompiles();

    /// <summary>
    /// The reason is looked for anywhere in the message, so a row may give just the telling part,
    /// as Load does with its namespace.
    /// </summary>
    public static TheoryData<string, string> Reported => new()
    {
        { "Kind", "System.Type is not available to scripts" },
        { "Method", "System.Reflection.MethodInfo is not available to scripts" },
        { "Home", "result: System.Reflection.Assembly is not available to scripts" },
        { "Run", "parameter p: System.Diagnostics.Process is not available to scripts" },
        { "Kinds", "result: System.Type[] holds System.Type, which is not available to scripts" },
        { "KindList", "System.Collections.Generic.List<System.Type> holds System.Type, which is not available to scripts" },
        { "Fill", "parameter s: ref struct System.Span<int>" },
        { "Raw", "parameter p: pointer type int*" },
        { "Take", "parameter t: System.Type is not available to scripts" },
        { "Factory", "System.Func<System.Type> holds System.Type, which is not available to scripts" },
        { "Domain", "result: System.AppDomain is not available to scripts" },
        { "Load", "(namespace System.Runtime.Loader)" },
        { "Old", "it is obsolete (error)" },
        { "Trial", "it is experimental" },
    };

    [Theory]
    [MemberData(nameof(Reported))]
    public void ForbiddenOrUncallable_IsSkippedWithItsReason(string member, string reason)
    {
        // The space after the name keeps "Kind" from also matching the messages for Kinds and
        // KindList, which would break Assert.Single.
        var message = Assert.Single(run.Skipped, m => m.StartsWith("Fx.Guarded." + member + " ", StringComparison.Ordinal));
        Assert.Contains(reason, message);
        // The quotes make this a search for the whole registered name, not for the same letters
        // inside another identifier.
        Assert.DoesNotContain("\"" + member + "\"", run.Binding("Fx_Guarded"));
    }

    /// <summary>
    /// Both sides are sorted, so the names must agree exactly and an extra, missing or doubled
    /// report fails. The name is cut from between the prefix and the first space: in
    /// "Fx.Guarded.Kind ..." it runs from index 11 up to 15.
    /// </summary>
    [Fact]
    public void ObviousSkips_AreSilent_AndOnlyTheReportedOnesAreReported() =>
        Assert.Equal(Reported.Select(r => (string)r[0]).Order(), run.Skipped.Select(m => m["Fx.Guarded.".Length..m.IndexOf(' ')]).Order());

    /// <summary>
    /// The flag says whether the fragment must be present. Visible has a private setter, so its
    /// setter slot must be null.
    /// </summary>
    public static TheoryData<string, bool> Bound => new()
    {
        { ".Method(\"Is\", false, &Is_0)", true },           // Type as a parameter: a class table
        { ".Method(\"Soon\", false, &Soon_0)", true },       // obsolete without error
        { ".Property(\"Visible\", false, &Get_Visible, null)", true },
        { ".Method(\"Fine\", false, &Fine_0)", true },
        { "Make", false },
        { "Changed", false },
        { "Inner", false },
        { ".Operator(", false },
        { "\"GetType\"", false },
    };

    [Theory]
    [MemberData(nameof(Bound))]
    public void AllowedMembers_StayBound(string fragment, bool present)
    {
        var binding = run.Binding("Fx_Guarded");
        if (present) Assert.Contains(fragment, binding);
        else Assert.DoesNotContain(fragment, binding);
    }

    /// <summary>
    /// The receiver is at index 1, so the first parameter is read at 2. A Type is accepted only in
    /// this direction: Take and Kind, which would hand one to the script, are in Reported.
    /// </summary>
    [Fact]
    public void TypeParameter_ReadsAClassTable() =>
        Assert.Contains("self.Is(global::Sunacre.Lua.Binding.LuaArgs.ToType(L, 2)!)", run.Function("Fx_Guarded", "Is_0"));
}
