using System.Reflection;
using System.Runtime.InteropServices;

namespace Sunacre.Lua;

/// <summary>
/// Binds KeraLua's P/Invokes to the system's Lua library, loaded with global symbol visibility, so that native
/// Lua modules from the system (lpeg) resolve their Lua symbols against the same runtime the states live in.
/// One Lua runtime per process: two copies would let a module's C calls touch another copy's structures.
/// </summary>
public static class LuaRuntime
{
    /// <summary>The name KeraLua's P/Invokes ask for.</summary>
    private const string KeraLuaLibraryName = "lua54";

    private const int RTLD_NOW = 2;
    private const int RTLD_GLOBAL = 0x100;

    private static readonly string[] systemLibraries =
    [
        "/usr/lib/x86_64-linux-gnu/liblua5.4.so.0",
        "/usr/lib/aarch64-linux-gnu/liblua5.4.so.0",
        "liblua5.4.so.0",
    ];

    private static readonly string[] systemModuleFolders =
    [
        "/usr/lib/x86_64-linux-gnu/lua/5.4",
        "/usr/lib/aarch64-linux-gnu/lua/5.4",
        "/usr/local/lib/lua/5.4",
    ];

    private static readonly Lock gate = new();
    private static bool bound;
    private static IntPtr libraryHandle;

    /// <summary>The file of the Lua library the process runs, once bound; null where KeraLua's own copy is used.</summary>
    public static string? LibraryPath { get; private set; }

    /// <summary>Native handle of the bound Lua library (zero where KeraLua's own copy is used).</summary>
    public static IntPtr LibraryHandle => libraryHandle;

    /// <summary>
    /// Installs the binding. Must run before the first Lua state of the process is made; every
    /// <see cref="LuaHost"/> calls it first.
    /// </summary>
    public static void EnsureBound()
    {
        lock (gate)
        {
            if (bound)
                return;
            bound = true;
            if (!OperatingSystem.IsLinux())
                return;

            foreach (var candidate in systemLibraries)
            {
                if (candidate.StartsWith('/') && !File.Exists(candidate))
                    continue;
                var handle = dlopen(candidate, RTLD_NOW | RTLD_GLOBAL);
                if (handle == IntPtr.Zero)
                    continue;
                libraryHandle = handle;
                LibraryPath = candidate;
                break;
            }
            if (libraryHandle == IntPtr.Zero)
                throw new DllNotFoundException(
                    "the system Lua 5.4 library (liblua5.4.so.0) is not installed; install the Debian package liblua5.4-0");

            NativeLibrary.SetDllImportResolver(typeof(KeraLua.Lua).Assembly, Resolve);
        }
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path) =>
        name == KeraLuaLibraryName ? libraryHandle : IntPtr.Zero;

    /// <summary>Full path of a system native Lua module (for example "lpeg" → …/lua/5.4/lpeg.so), or null.</summary>
    public static string? FindSystemModule(string name)
    {
        foreach (var folder in systemModuleFolders)
        {
            var file = Path.Combine(folder, name + ".so");
            if (File.Exists(file))
                return file;
        }
        return null;
    }

    private static readonly Dictionary<string, KeraLua.LuaFunction?> systemOpeners = new(StringComparer.Ordinal);

    /// <summary>
    /// The opener (luaopen_&lt;name&gt;) of a system native module such as "lpeg", loaded once per process, or null
    /// when the module is not installed. The opener follows the luaL_requiref contract.
    /// </summary>
    public static KeraLua.LuaFunction? GetSystemModuleOpener(string name)
    {
        EnsureBound();
        lock (gate)
        {
            if (systemOpeners.TryGetValue(name, out var known))
                return known;
            KeraLua.LuaFunction? opener = null;
            // Only with our own library bound: a module resolving against another copy would mix two runtimes.
            if (libraryHandle != IntPtr.Zero && FindSystemModule(name) is { } file
                && NativeLibrary.TryLoad(file, out var module)
                && NativeLibrary.TryGetExport(module, "luaopen_" + name, out var open))
                opener = Marshal.GetDelegateForFunctionPointer<KeraLua.LuaFunction>(open);
            systemOpeners[name] = opener;
            return opener;
        }
    }

    /// <summary>Address of <paramref name="symbol"/> as the bound library exports it (for checks).</summary>
    public static IntPtr GetExport(string symbol)
    {
        EnsureBound();
        return libraryHandle == IntPtr.Zero ? IntPtr.Zero : NativeLibrary.GetExport(libraryHandle, symbol);
    }

    /// <summary>Address of <paramref name="symbol"/> as the process's global symbol scope resolves it.</summary>
    public static IntPtr GetGlobalSymbol(string symbol) => dlsym(IntPtr.Zero, symbol);

    [DllImport("libc", EntryPoint = "dlopen")]
    private static extern IntPtr dlopen([MarshalAs(UnmanagedType.LPUTF8Str)] string file, int mode);

    [DllImport("libc", EntryPoint = "dlsym")]
    private static extern IntPtr dlsym(IntPtr handle, [MarshalAs(UnmanagedType.LPUTF8Str)] string symbol);
}
