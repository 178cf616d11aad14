using Microsoft.CodeAnalysis;

namespace Sunacre.Lua.Generator;

/// <summary>The generator's diagnostics. Messages are composed by the caller; each descriptor shows them whole.</summary>
internal static class BindingDiagnostics
{
    private const string Category = "Sunacre.Lua.Binding";

    /// <summary>A member of an exported type that scripts will not see, with why (information: it is by design).</summary>
    public static readonly DiagnosticDescriptor MemberSkipped = new(
        "SLB001", "Member not bound to scripts", "{0}", Category, DiagnosticSeverity.Info, isEnabledByDefault: true);

    /// <summary>A whitelist entry that cannot be bound at all (error).</summary>
    public static readonly DiagnosticDescriptor TypeNotBindable = new(
        "SLB002", "Type cannot be exported to scripts", "{0}", Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    /// <summary>The class carrying the whitelist is not one the generator can extend (error).</summary>
    public static readonly DiagnosticDescriptor BadExportClass = new(
        "SLB003", "Whitelist class must be static partial", "{0}", Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    /// <summary>A type listed twice (warning; the first entry counts).</summary>
    public static readonly DiagnosticDescriptor DuplicateType = new(
        "SLB004", "Type exported twice", "{0}", Category, DiagnosticSeverity.Warning, isEnabledByDefault: true);

    public static DiagnosticDescriptor ById(string id) => id switch
    {
        "SLB001" => MemberSkipped,
        "SLB002" => TypeNotBindable,
        "SLB003" => BadExportClass,
        _ => DuplicateType,
    };
}
