using System.Runtime.InteropServices;

namespace Sunacre.Lua.Modules.Ffi;

/// <summary>libffi (call interfaces and calls), symbol lookup and errno: the only native entry points of ffi.</summary>
internal static unsafe partial class FfiNative
{
    private const string LibFfi = "libffi.so.8";
    private const string LibC = "libc.so.6";

    public const ushort FfiTypeStruct = 13;
    public const int FfiOk = 0;

    /// <summary>FFI_DEFAULT_ABI: FFI_UNIX64 on x86_64, FFI_SYSV on aarch64.</summary>
    public static readonly int DefaultAbi = RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 => 2,
        Architecture.Arm64 => 1,
        _ => -1,
    };

    // Generous for every target's ffi_cif (which adds a few fields on some) so layout drift cannot overrun it.
    public const int CifSize = 64;

    [LibraryImport(LibFfi)]
    public static partial int ffi_prep_cif(IntPtr cif, int abi, uint nargs, IntPtr rtype, IntPtr atypes);

    [LibraryImport(LibFfi)]
    public static partial int ffi_prep_cif_var(IntPtr cif, int abi, uint nfixed, uint ntotal, IntPtr rtype, IntPtr atypes);

    [LibraryImport(LibFfi)]
    public static partial void ffi_call(IntPtr cif, IntPtr fn, IntPtr rvalue, IntPtr avalue);

    [LibraryImport(LibFfi)]
    public static partial IntPtr ffi_closure_alloc(nuint size, out IntPtr code);

    [LibraryImport(LibFfi)]
    public static partial int ffi_prep_closure_loc(IntPtr closure, IntPtr cif, IntPtr fun, IntPtr userData, IntPtr code);

    // Larger than ffi_closure on every target (trampoline plus three pointers); libffi takes the size as given.
    public const int ClosureSize = 256;

    [LibraryImport(LibC, EntryPoint = "__errno_location")]
    private static partial int* ErrnoLocation();

    public static int Errno
    {
        get => *ErrnoLocation();
        set => *ErrnoLocation() = value;
    }

    private static IntPtr ffiHandle;
    private static readonly Dictionary<string, IntPtr> builtinTypes = new(StringComparer.Ordinal);

    /// <summary>Address of one of libffi's built-in type descriptions, such as "sint32" or "pointer".</summary>
    public static IntPtr BuiltinType(string name)
    {
        lock (builtinTypes)
        {
            if (builtinTypes.TryGetValue(name, out var p)) return p;
            if (ffiHandle == IntPtr.Zero)
            {
                if (DefaultAbi < 0) throw new FfiException("C calls are not supported on " + RuntimeInformation.ProcessArchitecture);
                if (!NativeLibrary.TryLoad(LibFfi, out ffiHandle))
                    throw new FfiException("C calls need " + LibFfi + ", which is not installed");
            }
            p = NativeLibrary.GetExport(ffiHandle, "ffi_type_" + name);
            builtinTypes[name] = p;
            return p;
        }
    }

    /// <summary>Opens a shared library the way scripts name them: "m" is libm, a path or file name is taken as is.</summary>
    public static IntPtr LoadLibrary(string name)
    {
        var tried = new List<string>();
        foreach (var candidate in LibraryCandidates(name))
        {
            tried.Add(candidate);
            if (NativeLibrary.TryLoad(candidate, out var h)) return h;
        }
        throw new FfiException("cannot load library '" + name + "' (tried " + string.Join(", ", tried) + ")");
    }

    private static IEnumerable<string> LibraryCandidates(string name)
    {
        if (name.Contains('/')) { yield return name; yield break; }
        bool hasSo = name.Contains(".so", StringComparison.Ordinal);
        if (hasSo) yield return name;
        var file = hasSo || name.StartsWith("lib", StringComparison.Ordinal) && hasSo ? name : "lib" + name + ".so";
        if (!hasSo) yield return file;
        // Without development packages only the versioned file (libm.so.6) exists.
        string triplet = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "aarch64-linux-gnu" : "x86_64-linux-gnu";
        foreach (var dir in new[] { "/lib/" + triplet, "/usr/lib/" + triplet, "/usr/local/lib", "/usr/lib", "/lib" })
        {
            string[] found;
            try { found = Directory.Exists(dir) ? Directory.GetFiles(dir, file + ".*") : []; }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            foreach (var f in found.OrderBy(f => f.Length).ThenBy(f => f, StringComparer.Ordinal)) yield return f;
        }
    }

    public static IntPtr MainProgram => NativeLibrary.GetMainProgramHandle();

    public static bool TryGetSymbol(IntPtr library, string symbol, out IntPtr address) =>
        NativeLibrary.TryGetExport(library, symbol, out address);
}
