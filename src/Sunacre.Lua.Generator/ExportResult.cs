/*
 * Flattens an outcome into records of strings, spans and EquatableArray, so equal outcomes compare
 * equal. Create reduces a Location to a path and spans, and ToDiagnostic rebuilds a Diagnostic
 * from them.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Sunacre.Lua.Generator;

/// <summary>What one whitelist class produces: source files and diagnostics, as plain values.</summary>
internal sealed record ExportResult(EquatableArray<GeneratedFile> Files, EquatableArray<DiagnosticInfo> Diagnostics)
{
    public static readonly ExportResult Empty = new(new EquatableArray<GeneratedFile>([]), new EquatableArray<DiagnosticInfo>([]));
}

internal sealed record GeneratedFile(string HintName, string Text);

/// <summary>A diagnostic without symbols or trees, so results compare by value.</summary>
internal sealed record DiagnosticInfo(string Id, string FilePath, TextSpan Span, LinePositionSpan Lines, string Message)
{
    public static DiagnosticInfo Create(DiagnosticDescriptor descriptor, Location? location, string message)
    {
        // No source position gives an empty path, which ToDiagnostic turns back into
        // Location.None.
        if (location is null || !location.IsInSource)
            return new(descriptor.Id, "", default, default, message);
        var lines = location.GetLineSpan();
        return new(descriptor.Id, lines.Path, location.SourceSpan, lines.Span, message);
    }

    public Diagnostic ToDiagnostic()
    {
        // The record keeps the id alone, so the descriptor is looked up again and Message goes in
        // as its format argument.
        var descriptor = BindingDiagnostics.ById(Id);
        var location = FilePath.Length == 0 ? Location.None : Location.Create(FilePath, Span, Lines);
        return Diagnostic.Create(descriptor, location, Message);
    }
}
