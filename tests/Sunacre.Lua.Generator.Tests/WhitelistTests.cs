/*
 * Covers the generator from its attribute to the finished set of bindings. The first tests feed it
 * bad entries or a badly declared export class and check the single diagnostic that results. The
 * next ones check which source files come out for a split, nested class, then load a compiled set
 * and inspect its kinds, members and function pointers. The last drives the generator directly,
 * twice, to see that an unrelated edit reuses earlier output. Each test builds its own
 * compilation, so no state is shared.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Sunacre.Lua.Binding;

namespace Sunacre.Lua.Generator.Tests;

/// <summary>What the attribute takes, what it refuses, and the bindings set the build hands to the host.</summary>
public class WhitelistTests
{
    /// <summary>
    /// Each row holds the text placed inside LuaExport(...), the expected diagnostic id and part of
    /// its message. Box&lt;System.Type&gt; is refused for its type argument alone, as
    /// Box&lt;int&gt; only fails when repeated.
    /// </summary>
    public static TheoryData<string, string, string> Refused => new()
    {
        { "typeof(Box<>)", "SLB002", "Fx.Box<> is an open generic type" },
        { "typeof(int[])", "SLB002", "int[] cannot be exported" },
        { "typeof(System.Reflection.Assembly)", "SLB002", "System.Reflection.Assembly is not available to scripts" },
        { "typeof(System.Type)", "SLB002", "System.Type is not available to scripts" },
        { "typeof(Box<System.Type>)", "SLB002", "Fx.Box<System.Type> holds System.Type" },
        { "typeof(Box<int>), typeof(Box<int>)", "SLB004", "Fx.Box<int> is listed more than once" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void BadEntries_AreReported_AtTheirTypeof(string types, string id, string message)
    {
        // With two dollar signs only {{types}} is filled in, and the single braces stay literal
        // C#.
        var run = GeneratorRun.Of($$"""
            using Sunacre.Lua.Binding;
            namespace Fx;
            public sealed class Box<T> { }
            [LuaExport({{types}})]
            public static partial class Exports { }
            """);
        var diagnostic = Assert.Single(run.GeneratorDiagnostics);
        Assert.Equal(id, diagnostic.Id);
        Assert.Contains(message, diagnostic.GetMessage());
        // Roslyn counts lines from 0, hence the + 1. The attribute is on the fourth line of the
        // fixture, so adding a line above it breaks this check.
        Assert.Equal(4, diagnostic.Location.GetLineSpan().StartLinePosition.Line + 1);
        // Relies on the fixture's tree coming before the generated ones in the output.
        var fixture = run.Output.SyntaxTrees.First().GetText();
        Assert.StartsWith("typeof(", fixture.ToString(diagnostic.Location.SourceSpan));
    }

    [Theory]
    [InlineData("public static class Exports { }", "must be partial")]
    [InlineData("public partial class Exports { }", "must be a static class")]
    public void ExportClass_MustBeStaticPartial(string declaration, string message)
    {
        var run = GeneratorRun.Of("using Sunacre.Lua.Binding;\nnamespace Fx;\npublic class A { }\n[LuaExport(typeof(A))]\n" + declaration);
        var diagnostic = Assert.Single(run.GeneratorDiagnostics);
        Assert.Equal(("SLB003", DiagnosticSeverity.Error), (diagnostic.Id, diagnostic.Severity));
        Assert.Contains(message, diagnostic.GetMessage());
        // A wrong export class stops all output, even though the listed type A is fine in itself.
        Assert.Empty(run.Generated);
    }

    [Fact]
    public void SeveralAttributesAndParts_GenerateOnce_NestedAndInTheGlobalNamespace()
    {
        var run = GeneratorRun.Of("""
            using Sunacre.Lua.Binding;
            public class A { }
            public enum B { X }
            public static partial class Host
            {
                [LuaExport(typeof(A))]
                [LuaExport(typeof(B))]
                public static partial class Exports { }

                [LuaExport(typeof(Host))]
                public static partial class Exports { }
            }
            """).AssertCompiles();
        // The full list is compared, so a second file for any type would fail: three listed types
        // give three files, plus one for the set itself. Exports is in the global namespace, so
        // the names begin with its containing class Host.
        Assert.Equal(["Host.Exports.LuaBind_A.g.cs", "Host.Exports.LuaBind_B.g.cs", "Host.Exports.LuaBind_Host.g.cs", "Host.Exports.LuaBindings.g.cs"],
            run.Generated.Select(t => Path.GetFileName(t.FilePath)).Order());
    }

    [Fact]
    public void Bindings_AtRunTime_HoldEveryTypeWithItsMembersAndDelegates()
    {
        // Exports.Types uses Bindings, which the fixture does not declare; it comes from the
        // generated part of the class.
        var run = GeneratorRun.Of("""
            using System;
            using Sunacre.Lua.Binding;
            namespace Fx;
            public struct Vec { public float X; public static Vec operator -(Vec v) => v; }
            public enum Mode { On = 3 }
            public static class Tools { public static void Run(Action<Mode> done) { } public static int Count { get; set; } }
            public class Unit { public Unit(int hp) { } public void Heal() { } public static Unit Spawn() => new(1); }
            [LuaExport(typeof(Vec), typeof(Mode), typeof(Tools), typeof(Unit))]
            public static partial class Exports
            {
                public static System.Collections.Generic.IReadOnlyList<Type> Types => Bindings.Types;
            }
            """);
        var set = run.Load("Fx.Exports");
        // The attribute lists Vec first, so this also fixes the order of the set, on which
        // set.Types[0] below depends.
        Assert.Equal(["Fx.Mode", "Fx.Tools", "Fx.Unit", "Fx.Vec"], set.Types.Select(t => t.FullName));
        var bindings = set.Bindings.ToDictionary(b => b.LuaName);

        // Vec holds one float, so its size is 4 bytes.
        Assert.Equal((LuaTypeKind.Value, 4), (bindings["Vec"].Kind, bindings["Vec"].ValueSize));
        Assert.Equal(["__unm"], bindings["Vec"].Operators.Select(o => o.Event));
        Assert.Equal([("On", 3L)], bindings["Mode"].EnumValues);
        Assert.Equal(LuaTypeKind.Static, bindings["Tools"].Kind);
        Assert.Equal(IntPtr.Zero, bindings["Tools"].Constructor);
        Assert.Equal([("Count", LuaMemberKind.Property, true), ("Run", LuaMemberKind.Method, true)],
            bindings["Tools"].Members.Select(m => (m.Name, m.Kind, m.IsStatic)));
        // Members[0] is Count, as the comparison above has established.
        Assert.NotEqual(IntPtr.Zero, bindings["Tools"].Members[0].Setter);
        Assert.NotEqual(IntPtr.Zero, bindings["Unit"].Constructor);
        // The inherited ToString is bound for an instantiable class, while the static Tools above
        // has no such member.
        Assert.Equal([("Heal", false), ("Spawn", true), ("ToString", false)], bindings["Unit"].Members.Select(m => (m.Name, m.IsStatic)));
        Assert.All(set.Bindings.SelectMany(b => b.Members), m => Assert.NotEqual(IntPtr.Zero, m.Function));

        // building the set registered the factory of the one delegate type in a signature
        var action = typeof(Action<>).MakeGenericType(set.Types[0]);
        // Mode exists only in the assembly loaded above, so the closed Action<Mode> has to be
        // built by reflection. A static field has a separate value for each closed generic type,
        // so this reads the Create of exactly that delegate, and only after Load has built the
        // set.
        var factory = typeof(LuaDelegateFactory<>).MakeGenericType(action).GetField("Create")!.GetValue(null);
        Assert.NotNull(factory);
    }

    [Fact]
    public void UnrelatedEdit_LeavesTheGeneratedOutputCached()
    {
        var compilation = GeneratorRun.Compile("""
            using Sunacre.Lua.Binding;
            namespace Fx;
            public class A { public void Go(System.Action<int> done) { } }
            [LuaExport(typeof(A))]
            public static partial class Exports { }
            """);
        // Step tracking must be switched on, or the run result has no output steps to look at.
        GeneratorDriver driver = CSharpGeneratorDriver.Create([new LuaBindingGenerator().AsSourceGenerator()],
            driverOptions: new GeneratorDriverOptions(IncrementalGeneratorOutputKind.None, trackIncrementalGeneratorSteps: true));
        // A driver is immutable and RunGenerators returns a new one holding the cache, so without
        // the reassignment the second run would start cold and report its outputs as New.
        driver = driver.RunGenerators(compilation);
        driver = driver.RunGenerators(compilation.AddSyntaxTrees(CSharpSyntaxTree.ParseText("namespace Fx; public class Unrelated { }")));
        var outputs = driver.GetRunResult().Results.Single().TrackedOutputSteps.SelectMany(s => s.Value).SelectMany(s => s.Outputs).ToList();
        // Guards the next check, which would pass on an empty list.
        Assert.NotEmpty(outputs);
        // Cached means the step's inputs were the same and it did not run again; Unchanged means
        // it ran and gave an equal result. New or Modified would mean the unrelated class had
        // reached the output.
        Assert.All(outputs, o => Assert.Contains(o.Reason, new[] { IncrementalStepRunReason.Cached, IncrementalStepRunReason.Unchanged }));
    }
}
