using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Sunacre.Lua.Binding;

/// <summary>How argument positions in a function's errors are counted.</summary>
internal enum ArgumentBase
{
    /// <summary>Static functions and operators: stack index 1 is argument 1.</summary>
    Static,
    /// <summary>Instance methods and constructors: stack index 1 is self or the class table.</summary>
    AfterSelf,
    /// <summary>Setters: the value at stack index 3.</summary>
    Setter,
    /// <summary>Host functions whose errors are worded already.</summary>
    Host,
}

/// <summary>
/// Every managed function Lua can call passes through <see cref="Dispatch"/>: the native trampoline calls it with
/// the state, upvalue 1 is the host block and upvalue 2 the function's index here. It sets the current host, calls
/// the function, and turns any exception into an error message and a code the trampoline raises on (never a
/// longjmp over managed frames).
/// </summary>
internal static unsafe class Dispatcher
{
    private readonly record struct Entry(IntPtr Function, string Name, ArgumentBase Base);

    // Index 0 stays empty; the array doubles (growing it by one per function made a first environment's
    // thousands of members copy the table thousands of times).
    private static Entry[] entries = new Entry[1024];
    private static int count = 1;
    // A class key: the dictionary shares the precompiled code of reference keys. The argument base is part of
    // it, as an extension is one function and one name both as a static operation and as a method.
    private sealed record Key(IntPtr Function, string Name, ArgumentBase ArgumentBase);

    private static readonly Dictionary<Key, int> known = [];
    private static readonly Lock gate = new();

    /// <summary>Adds a function (once per function, name and argument base, process-wide) and returns its index.</summary>
    public static int Register(IntPtr function, string name, ArgumentBase argumentBase)
    {
        lock (gate)
        {
            var key = new Key(function, name, argumentBase);
            if (known.TryGetValue(key, out var index))
                return index;
            index = count;
            if (index < entries.Length)
                entries[index] = new Entry(function, name, argumentBase);
            else
            {
                // Readers holding the old array only use indices it has.
                var grown = new Entry[entries.Length * 2];
                entries.CopyTo(grown, 0);
                grown[index] = new Entry(function, name, argumentBase);
                Volatile.Write(ref entries, grown);
            }
            count = index + 1;
            known[key] = index;
            return index;
        }
    }

    public static int Register(delegate*<IntPtr, int> function, string name, ArgumentBase argumentBase) =>
        Register((IntPtr)function, name, argumentBase);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Dispatch(IntPtr L, LuaNative.HostBlock* block, long index)
    {
        var host = Unsafe.As<LuaHost>(Volatile.Read(ref LuaHost.Live)[(int)block->Handle])!;
        var previous = LuaHost.current;
        LuaHost.current = host;
        ref readonly var entry = ref Volatile.Read(ref entries)[index];
        try
        {
            return ((delegate*<IntPtr, int>)entry.Function)(L);
        }
        catch (Exception e)
        {
            return Fail(L, host, entry, e);
        }
        finally
        {
            LuaHost.current = previous;
        }
    }

    /// <summary>
    /// A property read that native __index found: the getter itself is the target (stack: self, key). Errors name
    /// the member by the key.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int DispatchGetter(IntPtr L, LuaNative.HostBlock* block, IntPtr getter) =>
        CallAccessor(L, block, getter, ArgumentBase.AfterSelf);

    /// <summary>A property write that native __newindex found (stack: self, key, value).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int DispatchSetter(IntPtr L, LuaNative.HostBlock* block, IntPtr setter) =>
        CallAccessor(L, block, setter, ArgumentBase.Setter);

    private static int CallAccessor(IntPtr L, LuaNative.HostBlock* block, IntPtr accessor, ArgumentBase argumentBase)
    {
        var host = Unsafe.As<LuaHost>(Volatile.Read(ref LuaHost.Live)[(int)block->Handle])!;
        var previous = LuaHost.current;
        LuaHost.current = host;
        try
        {
            return ((delegate*<IntPtr, int>)accessor)(L);
        }
        catch (Exception e)
        {
            return Fail(L, host, new Entry(accessor, Handlers.MemberName(L), argumentBase), e);
        }
        finally
        {
            LuaHost.current = previous;
        }
    }

    /// <summary>Pushes the error for <paramref name="e"/>; returns -1 (the trampoline adds the script position).</summary>
    private static int Fail(IntPtr L, LuaHost host, in Entry entry, Exception e)
    {
        var name = entry.Name;
        var argumentBase = entry.Base;
        if (e is LuaMemberException member)
        {
            name = member.Member;
            argumentBase = member.Base;
            e = member.InnerException!;
        }
        try
        {
            switch (e)
            {
                case LuaRaise raise:
                    // An error value to raise as it stands (a host function re-raising a script's error).
                    LuaApi.settop(L, raise.Index);
                    return -2;
                case LuaHostException script:
                    host.NoteException(script.InnerException);
                    LuaApi.PushString(L, script.LuaMessage);
                    return -2;
                case LuaArgException arg:
                    host.NoteException(arg);
                    LuaApi.PushString(L, name + ": " + Describe(L, argumentBase, arg));
                    return -1;
                default:
                    host.NoteException(e);
                    var text = argumentBase == ArgumentBase.Host || name.Length == 0 ? e.Message : name + ": " + e.Message;
                    if (host.DebugErrors)
                        text += "\n" + e.StackTrace;
                    LuaApi.PushString(L, text);
                    return -1;
            }
        }
        catch (Exception)
        {
            // Even the message failed (no memory): raise what is on top, whatever it is.
            return -2;
        }
    }

    private static string Describe(IntPtr L, ArgumentBase argumentBase, LuaArgException arg)
    {
        if (arg.Detail is not null)
            return arg.Detail;
        var actual = LuaArgs.DescribeValue(L, arg.Position);
        return argumentBase switch
        {
            ArgumentBase.Setter => $"bad value ({arg.Expected} expected, got {actual})",
            ArgumentBase.AfterSelf => $"bad argument #{arg.Position - 1} ({arg.Expected} expected, got {actual})",
            _ => $"bad argument #{arg.Position} ({arg.Expected} expected, got {actual})",
        };
    }
}

/// <summary>Thrown by host functions to raise the Lua value at stack index <see cref="Index"/> as it stands.</summary>
internal sealed class LuaRaise(int index) : Exception("Lua error")
{
    public int Index { get; } = index;
}
