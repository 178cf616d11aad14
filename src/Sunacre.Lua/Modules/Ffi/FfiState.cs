namespace Sunacre.Lua.Modules.Ffi;

/// <summary>
/// A loaded library namespace (ffi.C or the result of ffi.load): handles searched in order. Only the symbols of
/// the policy resolve in a restricted one (ffi.C); a library the policy names is trusted whole.
/// </summary>
internal sealed record FfiLibrary(string Name, IntPtr[] Handles, bool Restricted);

/// <summary>One C call under way: the Lua thread that made it, and the first error of a callback during it.</summary>
internal struct CallFrame(IntPtr lua)
{
    public readonly IntPtr Lua = lua;
    public string? Error;
}

/// <summary>Everything ffi keeps for one Lua state; found through an id that every ffi C function holds as an upvalue.</summary>
internal sealed class FfiState
{
    private static readonly Dictionary<long, FfiState> states = new();
    private static long nextId = 1;

    public readonly long Id;
    public readonly FfiPolicy Policy;
    public readonly FfiDeclarations Declarations = new();
    public readonly List<FfiLibrary> Libraries = new();
    public readonly HashSet<int> Metatypes = new();
    public readonly HashSet<int> GcMetatypes = new();
    public readonly Dictionary<IntPtr, string> FunctionNames = new();
    public int LastErrno;

    /// <summary>The thread that runs this Lua state; callbacks enter Lua on no other.</summary>
    public readonly int OwnerThread = Environment.CurrentManagedThreadId;

    /// <summary>The C calls under way, innermost last; a callback runs on the Lua thread of the innermost.</summary>
    public readonly List<CallFrame> Frames = new();

    /// <summary>Callbacks of this state (slot numbers) that have not been freed.</summary>
    public readonly HashSet<int> Callbacks = new();

    /// <summary>How many callbacks are running, one inside another.</summary>
    public int CallbackDepth;

    private readonly Lock strayLock = new();
    private string? strayError;

    private FfiState(long id, FfiPolicy policy)
    {
        Id = id;
        Policy = policy;
    }

    public static FfiState Create(FfiPolicy policy)
    {
        lock (states)
        {
            var s = new FfiState(nextId++, policy);
            states[s.Id] = s;
            return s;
        }
    }

    /// <summary>
    /// Keeps the first refusal of a callback that had no C call of this state to report to (another thread, or
    /// no call under way); the next C call on the owner thread raises it. Safe from any thread.
    /// </summary>
    public void RecordStray(string message)
    {
        lock (strayLock) strayError ??= message;
    }

    public string? TakeStray()
    {
        lock (strayLock)
        {
            var m = strayError;
            strayError = null;
            return m;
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
