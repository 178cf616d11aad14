/*
 * Loads the native library once, in the static constructor, and keeps its exports as plain
 * addresses or typed function pointers. The constructor binds the Lua runtime first, then resolves
 * the exports, and last hands the library the managed dispatchers it calls back into. Host blocks
 * come from HostNew and go back through HostFree; the watchdog reads a block's Expired field and
 * calls Expire and Disarm on it.
 */
using System.Runtime.InteropServices;

namespace Sunacre.Lua;

/// <summary>
/// The native half of the boundary (Native/sunacre_lua.c, built with the project): the trampoline through which every
/// managed function is called, the allocator with the memory cap, the finalizer of object handles, the watchdog hook.
/// </summary>
internal static unsafe class LuaNative
{
    public const string LibraryName = "libsunacre_lua.so";

    /// <summary>The native host block; the layout matches sunacre_host in the C file up to its last field here.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct HostBlock
    {
        /// <summary>
        /// Native code reads these fields by offset, so their order and sizes must change together
        /// with the C struct. A swapped or resized field would shift those after it without an
        /// error.
        /// </summary>
        public IntPtr Handle;
        public int Enforce;
        public int Expired;
        public nuint Used;
        public nuint Cap;
        public int* Freed;
        public int FreedCount;
        public int FreedCapacity;
        public IntPtr Main;
    }

    public static readonly IntPtr Call;
    public static readonly IntPtr Index;
    public static readonly IntPtr NewIndex;
    public static readonly IntPtr CoEnter;
    public static readonly IntPtr CoLeave;
    /// <summary>
    /// SuppressGCTransition skips the switch out of managed mode, which makes the call cheap but
    /// holds up a garbage collection until it returns. Such a function must be short, must not
    /// block and must not call back into managed code.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr> UserData;
    public static readonly IntPtr Gc;
    public static readonly delegate* unmanaged[Cdecl]<HostBlock*> HostNew;
    public static readonly delegate* unmanaged[Cdecl]<HostBlock*, void> HostFree;
    public static readonly IntPtr Alloc;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<HostBlock*, int*, int, int> TakeFreed;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, HostBlock*, void> Register;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<HostBlock*, void> Expire;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<HostBlock*, void> Disarm;

    static LuaNative()
    {
        // Has to come before the load: it opens Lua with global symbols, against which the native
        // library's own Lua references can resolve.
        LuaRuntime.EnsureBound();
        var file = Path.Combine(AppContext.BaseDirectory, LibraryName);
        if (!NativeLibrary.TryLoad(file, out var lib))
            throw new DllNotFoundException($"{file} is missing: the build compiles it from Native/sunacre_lua.c (needs gcc)");
        // GetExport throws for a missing name, so a library out of step with this class fails here
        // and not at a later call.
        IntPtr F(string name) => NativeLibrary.GetExport(lib, name);
        Call = F("sunacre_call");
        Index = F("sunacre_index");
        NewIndex = F("sunacre_newindex");
        CoEnter = F("sunacre_co_enter");
        CoLeave = F("sunacre_co_leave");
        UserData = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr>)F("sunacre_udata");
        Gc = F("sunacre_gc");
        HostNew = (delegate* unmanaged[Cdecl]<HostBlock*>)F("sunacre_host_new");
        HostFree = (delegate* unmanaged[Cdecl]<HostBlock*, void>)F("sunacre_host_free");
        Alloc = F("sunacre_alloc");
        TakeFreed = (delegate* unmanaged[Cdecl, SuppressGCTransition]<HostBlock*, int*, int, int>)F("sunacre_take_freed");
        Register = (delegate* unmanaged[Cdecl]<IntPtr, HostBlock*, void>)F("sunacre_register");
        Expire = (delegate* unmanaged[Cdecl, SuppressGCTransition]<HostBlock*, void>)F("sunacre_expire");
        Disarm = (delegate* unmanaged[Cdecl, SuppressGCTransition]<HostBlock*, void>)F("sunacre_disarm");
        var init = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, HostBlock*, long, int>,
            delegate* unmanaged[Cdecl]<IntPtr, HostBlock*, IntPtr, int>,
            delegate* unmanaged[Cdecl]<IntPtr, HostBlock*, IntPtr, int>, void>)F("sunacre_init");
        // Still inside the static constructor, so other threads cannot read a pointer above before
        // the dispatchers are set.
        init(&Binding.Dispatcher.Dispatch, &Binding.Dispatcher.DispatchGetter, &Binding.Dispatcher.DispatchSetter);
    }

    /// <summary>Forces the static set-up (library load) early, with a clear error.</summary>
    public static void EnsureLoaded() => _ = Call;
}
