using System.Numerics;
using KeraLua;
using Sunacre.Engine;
using LuaState = KeraLua.Lua;

namespace Sunacre.Bench;

/// <summary>The peer's members: what the rows call, each written as a raw C function over the same C# member.</summary>
internal sealed partial class LuaPeerState
{
    private const int ActiveSelf = 0;
    private const int LocalScale = 0;
    private const int EaseId = 0;

    /// <returns>The reference of the Vector3 metatable.</returns>
    private int DefineMembers()
    {
        SetFunction("CS.Sunacre.Engine.SortingLayers", "GetLayerValue", GetLayerValue);
        SetFunction("CS.Sunacre.Engine.EngineObject", "IsAlive", IsAlive);
        DefineEnum<Ease>("CS.Sunacre.Engine.Ease");

        DefineType(typeof(SceneObject), SceneObjectIndex, null, ("ActiveSelf", ActiveSelf), ("SetActive", (LuaFunction)SetActive));
        DefineType(typeof(Transform), TransformIndex, TransformNewIndex,
            ("LocalScale", LocalScale), ("GetChild", (LuaFunction)GetChild), ("IsChildOf", (LuaFunction)IsChildOf));
        DefineType(typeof(Tween), TweenIndex, null, ("Ease", EaseId), ("SetEase", (LuaFunction)SetEase));
        int vector3 = DefineType(null, Vector3Index, null, ("X", 0), ("Y", 1), ("Z", 2));

        // CS.System.Numerics.Vector3(x, y, z): the class table is callable.
        int top = state.GetTop();
        PushNamespace("CS.System.Numerics.Vector3");
        state.NewTable();
        state.PushCFunction(Keep(NewVector3));
        state.SetField(-2, "__call");
        state.SetMetaTable(-2);
        state.SetTop(top);
        return vector3;
    }

    private void DefineEnum<T>(string path) where T : struct, Enum
    {
        int top = state.GetTop();
        PushNamespace(path);
        foreach (var value in Enum.GetValues<T>())
        {
            state.PushInteger(Convert.ToInt64(value));
            state.SetField(-2, value.ToString());
        }
        state.SetTop(top);
    }

    private static int GetLayerValue(IntPtr pointer)
    {
        var L = LuaState.FromIntPtr(pointer);
        L.PushInteger(SortingLayers.GetLayerValue((int)L.ToInteger(1)));
        return 1;
    }

    private int IsAlive(IntPtr pointer)
    {
        var L = LuaState.FromIntPtr(pointer);
        L.PushBoolean(EngineObject.IsAlive(Target(L, 1) as EngineObject));
        return 1;
    }

    private int SceneObjectIndex(IntPtr pointer)
    {
        var L = LuaState.FromIntPtr(pointer);
        int id = MemberId(L);
        if (id < 0) return 1;
        if (Target(L, 1) is SceneObject go && id == ActiveSelf) L.PushBoolean(go.ActiveSelf);
        else L.PushNil();
        return 1;
    }

    private int SetActive(IntPtr pointer)
    {
        var L = LuaState.FromIntPtr(pointer);
        (Target(L, 1) as SceneObject)?.SetActive(L.ToBoolean(2));
        return 0;
    }

    private int TransformIndex(IntPtr pointer)
    {
        var L = LuaState.FromIntPtr(pointer);
        int id = MemberId(L);
        if (id < 0) return 1;
        if (Target(L, 1) is Transform t && id == LocalScale) PushVector3(L, t.LocalScale);
        else L.PushNil();
        return 1;
    }

    private int TransformNewIndex(IntPtr pointer)
    {
        var L = LuaState.FromIntPtr(pointer);
        int id = MemberId(L);
        if (Target(L, 1) is Transform t && id == LocalScale && TryVector3(L, 3, out var value)) t.LocalScale = value;
        return 0;
    }

    private int GetChild(IntPtr pointer)
    {
        var L = LuaState.FromIntPtr(pointer);
        PushObject(L, (Target(L, 1) as Transform)?.GetChild((int)L.ToInteger(2)));
        return 1;
    }

    private int IsChildOf(IntPtr pointer)
    {
        var L = LuaState.FromIntPtr(pointer);
        L.PushBoolean(Target(L, 1) is Transform t && Target(L, 2) is Transform other && t.IsChildOf(other));
        return 1;
    }

    private int TweenIndex(IntPtr pointer)
    {
        var L = LuaState.FromIntPtr(pointer);
        int id = MemberId(L);
        if (id < 0) return 1;
        if (Target(L, 1) is Tween tween && id == EaseId) L.PushInteger((long)tween.Ease);
        else L.PushNil();
        return 1;
    }

    private int SetEase(IntPtr pointer)
    {
        var L = LuaState.FromIntPtr(pointer);
        PushObject(L, (Target(L, 1) as Tween)?.SetEase((Ease)L.ToInteger(2)));
        return 1;
    }

    private static int Vector3Index(IntPtr pointer)
    {
        var L = LuaState.FromIntPtr(pointer);
        int id = MemberId(L);
        if (id < 0) return 1;
        if (TryVector3(L, 1, out var v)) L.PushNumber(id switch { 0 => v.X, 1 => v.Y, _ => v.Z });
        else L.PushNil();
        return 1;
    }

    private int NewVector3(IntPtr pointer)
    {
        var L = LuaState.FromIntPtr(pointer);
        // stack: class, x, y, z
        PushVector3(L, new Vector3((float)L.ToNumber(2), (float)L.ToNumber(3), (float)L.ToNumber(4)));
        return 1;
    }
}
