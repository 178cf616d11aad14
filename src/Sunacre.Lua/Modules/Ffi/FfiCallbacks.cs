using System.Runtime.InteropServices;
using KeraLua;

namespace Sunacre.Lua.Modules.Ffi;

/// <summary>
/// Lua functions as C function pointers, through libffi closures. When C calls one, the Lua function runs
/// protected on the Lua thread of the C call under way; an error there never unwinds through C or managed
/// frames: C gets a zero result, later calls of callbacks during the same C call return zero without running
/// Lua, and the error is raised in Lua once that C call returns. A call from another thread, or while no C call
/// of the state is under way, never enters Lua: it returns zero and the refusal is raised by the next C call.
/// Closures are never given back to libffi, so a stale pointer in C can never jump into freed code: a freed
/// slot reports its misuse, and is later reused for a new callback of the same C type.
/// </summary>
internal static unsafe class FfiCallbacks
{
    /// <summary>Callbacks one state may hold at once.</summary>
    public const int MaxPerState = 1024;

    /// <summary>Callbacks running one inside another (Lua → C → Lua → C …); deeper calls are refused.</summary>
    public const int MaxDepth = 16;

    private sealed class Slot(int index, IntPtr code, CType type)
    {
        public readonly int Index = index;
        public readonly IntPtr Code = code;
        public readonly CType Type = type;
        public long StateId;        // the state that made it, kept after free to report misuse
        public int FunctionRef;
        public bool Live;
    }

    private static readonly Lock gate = new();
    private static readonly List<Slot> slots = new();
    private static readonly Dictionary<IntPtr, Slot> byCode = new();
    private static readonly Dictionary<int, Queue<Slot>> freeByType = new();

    /// <summary>Refuses function types that a callback cannot take; libffi could, but the conversions cannot.</summary>
    private static void CheckSignature(CType ft)
    {
        if (ft.Varargs) throw new FfiException("a callback cannot take variable arguments ('" + ft + "')");
        foreach (var t in ft.Params.Append(ft.Elem!))
        {
            bool ok = t.Kind is CKind.Int or CKind.Enum or CKind.Bool or CKind.Float or CKind.Pointer or CKind.Array
                      || t.Kind == CKind.Void && t == ft.Elem;
            if (!ok) throw new FfiException("a callback cannot pass '" + t + "' by value ('" + ft + "')");
        }
    }

    /// <summary>Makes a callback of the function type for the Lua function at fnIdx; returns the code address.</summary>
    public static IntPtr Create(KeraLua.Lua lua, FfiState state, int fnIdx, CType ft)
    {
        CheckSignature(ft);
        if (state.Callbacks.Count >= MaxPerState)
            throw new FfiException("too many callbacks (" + MaxPerState + " are alive): free some with cb:free()");
        var cif = FfiCall.PrepareCif(ft);
        Slot slot;
        lock (gate)
        {
            slot = freeByType.TryGetValue(ft.Id, out var queue) && queue.Count > 0 ? queue.Dequeue() : NewSlot(ft, cif);
        }
        lua.PushCopy(fnIdx);
        int reference = lua.Ref(LuaRegistry.Index);
        lock (gate)
        {
            slot.StateId = state.Id;
            slot.FunctionRef = reference;
            slot.Live = true;
        }
        state.Callbacks.Add(slot.Index);
        return slot.Code;
    }

    // Called under the gate.
    private static Slot NewSlot(CType ft, IntPtr cif)
    {
        var closure = FfiNative.ffi_closure_alloc(FfiNative.ClosureSize, out var code);
        if (closure == IntPtr.Zero) throw new FfiException("cannot allocate a callback");
        var slot = new Slot(slots.Count, code, ft);
        delegate* unmanaged<IntPtr, IntPtr, IntPtr*, IntPtr, void> entry = &Dispatch;
        int status = FfiNative.ffi_prep_closure_loc(closure, cif, (IntPtr)entry, slot.Index, code);
        // A closure that failed to prepare is simply never used.
        if (status != FfiNative.FfiOk) throw new FfiException("libffi cannot prepare a callback of '" + ft + "' (status " + status + ")");
        slots.Add(slot);
        byCode[code] = slot;
        return slot;
    }

    /// <summary>Whether the address is the code of a callback.</summary>
    public static bool IsCallback(IntPtr code)
    {
        lock (gate) return byCode.ContainsKey(code);
    }

    private static Slot LiveSlotOf(FfiState state, IntPtr code)
    {
        lock (gate)
        {
            if (byCode.TryGetValue(code, out var slot) && slot.Live && slot.StateId == state.Id) return slot;
        }
        throw new FfiException("bad callback: it has been freed, or is no callback of this state");
    }

    /// <summary>Frees the callback: its Lua function is released and the pointer must not be called again.</summary>
    public static void Free(KeraLua.Lua lua, FfiState state, IntPtr code)
    {
        var slot = LiveSlotOf(state, code);
        lua.Unref(LuaRegistry.Index, slot.FunctionRef);
        Release(state, slot);
    }

    /// <summary>Points the callback at another Lua function.</summary>
    public static void Set(KeraLua.Lua lua, FfiState state, IntPtr code, int fnIdx)
    {
        var slot = LiveSlotOf(state, code);
        lua.PushCopy(fnIdx);
        int reference = lua.Ref(LuaRegistry.Index);
        lua.Unref(LuaRegistry.Index, slot.FunctionRef);
        lock (gate) slot.FunctionRef = reference;
    }

    /// <summary>Frees the temporary callbacks made for the arguments of one call (none of them is visible to Lua).</summary>
    public static void FreeAll(KeraLua.Lua lua, FfiState state, List<IntPtr> codes)
    {
        foreach (var code in codes)
        {
            Slot? slot;
            lock (gate) slot = byCode.GetValueOrDefault(code);
            if (slot == null || !slot.Live || slot.StateId != state.Id) continue;
            lua.Unref(LuaRegistry.Index, slot.FunctionRef);
            Release(state, slot);
        }
    }

    /// <summary>When the Lua state closes: every callback it still has goes back to the pool.</summary>
    public static void ReleaseState(FfiState state)
    {
        foreach (var index in state.Callbacks.ToArray())
        {
            Slot slot;
            lock (gate) slot = slots[index];
            Release(state, slot);
        }
    }

    private static void Release(FfiState state, Slot slot)
    {
        lock (gate)
        {
            slot.Live = false;
            slot.FunctionRef = 0;
            if (!freeByType.TryGetValue(slot.Type.Id, out var queue)) freeByType[slot.Type.Id] = queue = new Queue<Slot>();
            queue.Enqueue(slot);
        }
        state.Callbacks.Remove(slot.Index);
    }

    // ---- calls from C

    [UnmanagedCallersOnly]
    private static void Dispatch(IntPtr cif, IntPtr ret, IntPtr* args, IntPtr userData)
    {
        try
        {
            Run(ret, args, (int)userData);
        }
        catch
        {
            // Nothing may unwind into C; the result is already zero.
        }
    }

    private static void Run(IntPtr ret, IntPtr* args, int index)
    {
        Slot slot;
        long stateId;
        int reference;
        bool live;
        lock (gate)
        {
            slot = slots[index];
            stateId = slot.StateId;
            reference = slot.FunctionRef;
            live = slot.Live;
        }
        var ft = slot.Type;
        var rt = ft.Elem!;
        // The default result: libffi widens every scalar result to a full register.
        if (rt.Kind != CKind.Void) *(long*)ret = 0;

        var state = FfiState.Find(stateId);
        if (state == null) return;
        string what = "callback '" + ft.PointerTo() + "'";
        if (Environment.CurrentManagedThreadId != state.OwnerThread)
        {
            state.RecordStray(what + " was called on another thread and refused: callbacks run on the thread of their Lua state only");
            return;
        }
        if (state.Frames.Count == 0)
        {
            state.RecordStray(what + " was called while no C call was under way and refused");
            return;
        }
        int frameIndex = state.Frames.Count - 1;
        if (state.Frames[frameIndex].Error != null) return;
        if (!live)
        {
            Fail(state, frameIndex, what + " was called after it was freed");
            return;
        }
        if (state.CallbackDepth >= MaxDepth)
        {
            Fail(state, frameIndex, what + ": callbacks nested too deeply (more than " + MaxDepth + ")");
            return;
        }
        var lua = KeraLua.Lua.FromIntPtr(state.Frames[frameIndex].Lua);
        int top = lua.GetTop();
        try
        {
            int n = ft.Params.Count;
            if (!lua.CheckStack(n + 4))
            {
                Fail(state, frameIndex, what + ": Lua stack overflow");
                return;
            }
            lua.RawGetInteger(LuaRegistry.Index, reference);
            try
            {
                for (int i = 0; i < n; i++)
                {
                    var pt = ft.Params[i].Kind == CKind.Array ? ft.Params[i].Elem!.PointerTo() : ft.Params[i];
                    FfiConvert.Push(lua, pt, args[i], 0);
                }
            }
            catch (Exception e)
            {
                Fail(state, frameIndex, what + ": " + e.Message);
                return;
            }
            LuaStatus status;
            state.CallbackDepth++;
            try { status = lua.PCall(n, 1, 0); }
            finally { state.CallbackDepth--; }
            if (status != LuaStatus.OK)
            {
                Fail(state, frameIndex, ErrorText(lua));
                return;
            }
            try
            {
                WriteResult(lua, rt, ret);
            }
            catch (Exception e)
            {
                *(long*)ret = 0;
                Fail(state, frameIndex, what + " returned a bad result: " + e.Message);
            }
        }
        finally
        {
            lua.SetTop(top);
        }
    }

    private static void Fail(FfiState state, int frameIndex, string message)
    {
        var frame = state.Frames[frameIndex];
        frame.Error ??= message;
        state.Frames[frameIndex] = frame;
    }

    // Never through __tostring: that runs Lua outside any protection.
    private static string ErrorText(KeraLua.Lua lua) => lua.Type(-1) is LuaType.String or LuaType.Number
        ? lua.ToString(-1, false) ?? "error"
        : "(error object is a " + lua.TypeName(lua.Type(-1)) + " value)";

    private static void WriteResult(KeraLua.Lua lua, CType rt, IntPtr ret)
    {
        switch (rt.Kind)
        {
            case CKind.Void:
                return;
            case CKind.Int:
            case CKind.Enum:
            case CKind.Bool:
                long cell = 0;
                FfiConvert.Store(lua, -1, rt, (IntPtr)(&cell), ConvertMode.Store, null);
                *(long*)ret = rt.Kind == CKind.Bool ? *(byte*)&cell : FfiConvert.ReadInt(rt, (IntPtr)(&cell));
                return;
            default:
                FfiConvert.Store(lua, -1, rt, ret, ConvertMode.Store, null);
                return;
        }
    }
}
