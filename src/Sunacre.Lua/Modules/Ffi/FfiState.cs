namespace Sunacre.Lua.Modules.Ffi;

/// <summary>A loaded library namespace (ffi.C or the result of ffi.load): handles searched in order.</summary>
internal sealed record FfiLibrary(string Name, IntPtr[] Handles);

/// <summary>Everything ffi keeps for one Lua state; found through an id that every ffi C function holds as an upvalue.</summary>
internal sealed class FfiState
{
    private static readonly Dictionary<long, FfiState> states = new();
    private static long nextId = 1;

    public readonly long Id;
    public readonly FfiDeclarations Declarations = new();
    public readonly List<FfiLibrary> Libraries = new();
    public readonly HashSet<int> Metatypes = new();
    public readonly HashSet<int> GcMetatypes = new();
    public readonly Dictionary<IntPtr, string> FunctionNames = new();
    public int LastErrno;

    private FfiState(long id) => Id = id;

    public static FfiState Create()
    {
        lock (states)
        {
            var s = new FfiState(nextId++);
            states[s.Id] = s;
            return s;
        }
    }

    public static FfiState? Find(long id)
    {
        lock (states) return states.GetValueOrDefault(id);
    }

    public static void Remove(long id)
    {
        lock (states) states.Remove(id);
    }

    public static int LiveCount
    {
        get { lock (states) return states.Count; }
    }

    public bool HasGcMetatype(CType t) => GcMetatypes.Contains(t.Id);
}
