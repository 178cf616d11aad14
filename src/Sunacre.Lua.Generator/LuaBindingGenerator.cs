using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Sunacre.Lua.Generator;

/// <summary>
/// Generates the script bindings of every partial static class carrying [LuaExport]: a LuaBind_X class per listed
/// type, the class's <c>Bindings</c> set and the delegate factories its members need. The rules are in
/// docs/lua-binding.md.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class LuaBindingGenerator : IIncrementalGenerator
{
    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var exports = context.SyntaxProvider.ForAttributeWithMetadataName(
            ExportBuilder.AttributeName,
            static (node, _) => node is ClassDeclarationSyntax,
            static (source, cancellation) => ExportBuilder.Build(source, cancellation));
        context.RegisterSourceOutput(exports, static (output, result) =>
        {
            foreach (var diagnostic in result.Diagnostics)
                output.ReportDiagnostic(diagnostic.ToDiagnostic());
            foreach (var file in result.Files)
                output.AddSource(file.HintName, file.Text);
        });
    }
}
