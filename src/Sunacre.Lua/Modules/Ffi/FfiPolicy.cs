namespace Sunacre.Lua.Modules.Ffi;

/// <summary>
/// What ffi may reach in one environment. <c>ffi.C</c> resolves the string, memory and math functions of libc and
/// libm (<see cref="DefaultSymbols"/>), each only under its real prototype, plus <see cref="ExtraSymbols"/>, which
/// are taken with whatever prototype the script declares. <c>ffi.load</c> opens only <see cref="Libraries"/>,
/// spelled exactly as the script passes them ("m", "libz.so.1", or a path), and everything in such a library is
/// reachable. Each refusal is a Lua error that names the symbol or library.
/// </summary>
public sealed class FfiPolicy
{
    /// <summary>The allowlist alone: no extra symbols, no libraries for ffi.load.</summary>
    public static FfiPolicy Default { get; } = new();

    public FfiPolicy(IEnumerable<string>? extraSymbols = null, IEnumerable<string>? libraries = null)
    {
        ExtraSymbols = new HashSet<string>(extraSymbols ?? [], StringComparer.Ordinal);
        Libraries = (libraries ?? []).Distinct(StringComparer.Ordinal).ToArray();
    }

    /// <summary>C symbols that <c>ffi.C</c> resolves in every environment.</summary>
    public static IReadOnlyCollection<string> DefaultSymbols => FfiAllowlist.Names;

    /// <summary>Further C symbols a setting trusts, with any declared prototype.</summary>
    public IReadOnlySet<string> ExtraSymbols { get; }

    /// <summary>Library names or paths that <c>ffi.load</c> may open.</summary>
    public IReadOnlyList<string> Libraries { get; }

    public bool AllowsSymbol(string symbol) => FfiAllowlist.Contains(symbol) || ExtraSymbols.Contains(symbol);

    public bool AllowsLibrary(string name) => Libraries.Contains(name, StringComparer.Ordinal);
}
