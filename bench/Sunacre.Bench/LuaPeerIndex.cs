using KeraLua;
using Sunacre.Engine;
using LuaState = KeraLua.Lua;

namespace Sunacre.Bench;

/// <summary>
/// The peer's objects read as our side reads them (<c>go.ActiveSelf</c>, <c>c.LocalScale.Y</c>, <c>v.X</c>), for
/// the rows' set-up and checks, which are the same text on both sides; the measured calls do not go through here.
/// A type's __index and __newindex look the key up in a members table (upvalue 1) for a property id to switch on.
/// </summary>
internal sealed partial class LuaPeerState
{
    private const int ActiveSelf = 0;
    private const int LocalScale = 0;
    private const int EaseId = 0;

    /// <returns>The reference of the Vector3 metatable.</returns>
    private int DefineTypes()
    {
        DefineType(typeof(SceneObject), SceneObjectIndex, null, ("ActiveSelf", ActiveSelf));
        DefineType(typeof(Transform), TransformIndex, TransformNewIndex, ("LocalScale", LocalScale));
        DefineType(typeof(Tween), TweenIndex, null, ("Ease", EaseId));
        return DefineType(null, Vector3Index, null, ("X", 0), ("Y", 1), ("Z", 2));
    }

    /// <summary>A metatable for <paramref name="type"/> (registered when the type is not null); returns its reference.</summary>
    private int DefineType(Type? type, LuaFunction index, LuaFunction? newIndex, params (string Name, int Id)[] members)
    {
        int top = state.GetTop();
        state.NewTable();
        state.CreateTable(0, members.Length);
        foreach (var (name, id) in members)
        {
            state.PushInteger(id);
            state.SetField(-2, name);
        }
        // stack: metatable, members
        state.PushCopy(-1);
        state.PushCClosure(Keep(index), 1);
        state.SetField(-3, "__index");
        if (newIndex is not null)
        {
            state.PushCClosure(Keep(newIndex), 1);
            state.SetField(-2, "__newindex");
        }
        state.SetTop(top + 1);
        int reference = state.Ref(LuaRegistry.Index);
        if (type is not null) metatables[type] = reference;
        return reference;
    }

    /// <summary>The property id of key (2) in the members table (upvalue 1), or -1 when it names none.</summary>
    private static int MemberId(LuaState L)
    {
        L.PushCopy(2);
        int id = L.RawGet(LuaState.UpValueIndex(1)) == LuaType.Number ? (int)L.ToInteger(-1) : -1;
        L.Pop(1);
        return id;
    }

    private int SceneObjectIndex(IntPtr pointer)
    {
        var L = LuaState.FromIntPtr(pointer);
        if (MemberId(L) == ActiveSelf && Target(L, 1) is SceneObject go) L.PushBoolean(go.ActiveSelf);
        else L.PushNil();
        return 1;
    }

    private int TransformIndex(IntPtr pointer)
    {
        var L = LuaState.FromIntPtr(pointer);
        if (MemberId(L) == LocalScale && Target(L, 1) is Transform t) PushVector3(L, t.LocalScale);
        else L.PushNil();
        return 1;
    }

    private int TransformNewIndex(IntPtr pointer)
    {
        var L = LuaState.FromIntPtr(pointer);
        if (MemberId(L) == LocalScale && Target(L, 1) is Transform t && TryVector3(L, 3, out var value)) t.LocalScale = value;
        return 0;
    }

    private int TweenIndex(IntPtr pointer)
    {
        var L = LuaState.FromIntPtr(pointer);
        if (MemberId(L) == EaseId && Target(L, 1) is Tween tween) L.PushInteger((long)tween.Ease);
        else L.PushNil();
        return 1;
    }

    private static int Vector3Index(IntPtr pointer)
    {
        var L = LuaState.FromIntPtr(pointer);
        int id = MemberId(L);
        if (id >= 0 && TryVector3(L, 1, out var v)) L.PushNumber(id switch { 0 => v.X, 1 => v.Y, _ => v.Z });
        else L.PushNil();
        return 1;
    }
}
