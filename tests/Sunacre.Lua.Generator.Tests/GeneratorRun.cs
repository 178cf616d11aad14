/*
 * Compiles a fixture string in memory, runs LuaBindingGenerator over it and keeps the resulting
 * compilation, the generator's diagnostics and the generated trees. Tests start with Of, usually
 * chain AssertCompiles, which returns the same instance, and then cut text out with Binding or
 * Function. Load goes further: it emits the compilation and loads the assembly to get real
 * bindings. An instance is not changed after construction, so a test class can share one in a
 * static field.
 */
using System.Reflection;
using System.Runtime.Loader;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Sunacre.Lua.Binding;

namespace Sunacre.Lua.Generator.Tests;

/// <summary>
/// The generator run over one fixture source, compiled against the runtime and Sunacre.Lua as a real build
/// would, with helpers to find the generated text.
/// </summary>
internal sealed class GeneratorRun
{
    /// <summary>
    /// Built once and shared by every fixture compilation, as it covers the whole set of platform
    /// assemblies.
    /// </summary>
    private static readonly MetadataReference[] references = LoadReferences();

    private GeneratorRun(Compilation output, IReadOnlyList<Diagnostic> generatorDiagnostics, IReadOnlyList<SyntaxTree> generated)
    {
        Output = output;
        GeneratorDiagnostics = generatorDiagnostics;
        Generated = generated;
    }

    public Compilation Output { get; }
    public IReadOnlyList<Diagnostic> GeneratorDiagnostics { get; }
    public IReadOnlyList<SyntaxTree> Generated { get; }

    /// <summary>
    /// Only builds the compilation; errors in the source surface later, in AssertCompiles. Unsafe
    /// code must be allowed because the bindings take function pointers such as &amp;Fill, and
    /// nullable is enabled so that annotations like string? count in fixtures without a #nullable
    /// line.
    /// </summary>
    public static CSharpCompilation Compile(string source)
    {
        var tree = CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest), path: "Fixture.cs");
        return CSharpCompilation.Create("Fixture" + Guid.NewGuid().ToString("N"), [tree], references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true,
                nullableContextOptions: NullableContextOptions.Enable));
    }

    public static GeneratorRun Of(string source)
    {
        var compilation = Compile(source);
        // Drivers are immutable: the run returns a new driver, and only that one holds the results
        // read below.
        var driver = CSharpGeneratorDriver.Create(new LuaBindingGenerator())
            .RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        var generated = driver.GetRunResult().GeneratedTrees;
        return new GeneratorRun(output, diagnostics, generated);
    }

    /// <summary>All generated text.</summary>
    public string All => string.Join("\n", Generated.Select(t => t.ToString()));

    /// <summary>The LuaBind class of the type whose mangled name ends the class name.</summary>
    public string Binding(string mangled)
    {
        // The suffix contains the whole mangled name, so Fx_Outer does not pick up the file of
        // Fx_Outer_Inner. No match gives null and the readable failure below; two matches throw.
        var tree = Generated.SingleOrDefault(t => t.FilePath.EndsWith(".LuaBind_" + mangled + ".g.cs", StringComparison.Ordinal));
        Assert.True(tree is not null, "no binding LuaBind_" + mangled + " among: " + string.Join(", ", Generated.Select(t => Path.GetFileName(t.FilePath))));
        return tree!.ToString();
    }

    /// <summary>The body of one generated function.</summary>
    public string Function(string mangled, string function)
    {
        var text = Binding(mangled);
        // The opening parenthesis ends the name, so Hit_0 cannot match a longer name that starts
        // the same. The slice runs to the next function with this signature start, or to the end
        // of the file for the last one.
        var start = text.IndexOf("private static int " + function + "(", StringComparison.Ordinal);
        Assert.True(start >= 0, "no function " + function + " in LuaBind_" + mangled + ":\n" + text);
        var end = text.IndexOf("private static int ", start + 1, StringComparison.Ordinal);
        return end < 0 ? text[start..] : text[start..end];
    }

    /// <summary>Warnings of skipped members (SLB001), as their messages.</summary>
    public List<string> Skipped => GeneratorDiagnostics.Where(d => d.Id == "SLB001").Select(d => d.GetMessage()).ToList();

    /// <summary>No error anywhere, and no warning in generated code: the output compiles cleanly.</summary>
    public GeneratorRun AssertCompiles()
    {
        // && binds tighter than ||: errors count wherever they are, warnings only when their tree
        // is one of the generated ones. Warnings in the fixture and the generator's own warnings,
        // such as skipped members, pass.
        var errors = GeneratorDiagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)
            .Concat(Output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error
                || d.Severity == DiagnosticSeverity.Warning && Generated.Contains(d.Location.SourceTree)))
            .ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors.Select(e => e.ToString())) + "\n" + All);
        return this;
    }

    /// <summary>Loads the compiled fixture and returns its whitelist's Bindings.</summary>
    public LuaBindingSet Load(string exportClass)
    {
        AssertCompiles();
        using var image = new MemoryStream();
        var emitted = Output.Emit(image);
        Assert.True(emitted.Success, string.Join("\n", emitted.Diagnostics));
        // Collectible, so the loaded fixture can be reclaimed once nothing refers to it.
        var context = new AssemblyLoadContext(null, isCollectible: true);
        // Emit leaves the stream positioned at its end, so the bytes are copied into a new stream
        // that is read from the start.
        var assembly = context.LoadFromStream(new MemoryStream(image.ToArray()));
        var property = assembly.GetType(exportClass)!.GetProperty("Bindings", BindingFlags.Public | BindingFlags.Static)!;
        // The cast works because this context falls back to the default one for Sunacre.Lua, so
        // both sides share a single LuaBindingSet type.
        return (LuaBindingSet)property.GetValue(null)!;
    }

    private static MetadataReference[] LoadReferences()
    {
        // The host supplies this list of assembly paths at startup, joined with the platform's
        // path separator. Sunacre.Lua is added explicitly, and Distinct drops it again if already
        // listed.
        var paths = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator).ToList();
        paths.Add(typeof(LuaArgs).Assembly.Location);
        return paths.Distinct().Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToArray();
    }
}
