using System.Numerics;
using Sunacre.Engine;
using LuaState = KeraLua.Lua;

namespace Sunacre.Bench;

/// <summary>
/// The calls the peer's loops make: each a raw C function over the same C# member, called directly (the object
/// as its first argument, a property as a function of its own), as the locals its loops see. The static
/// methods sit under their CS names, where our side has them too. The Vector3 property crosses as three
/// numbers; a Vector3 value the loop already holds (<c>GetX(w)</c>) is the peer's 12-byte userdata.
/// </summary>
internal sealed partial class LuaPeerState
{
    private void DefineCalls()
    {
        SetFunction("CS.Sunacre.Engine.SortingLayers", "GetLayerValue", GetLayerValue);
        SetFunction("CS.Sunacre.Engine.EngineObject", "IsAlive", IsAlive);
        DefineEnum<Ease>("CS.Sunacre.Engine.Ease");
        SetCall("SetActive", SetActive);
        SetCall("GetChild", GetChild);
        SetCall("IsChildOf", IsChildOf);
        SetCall("SetEase", SetEase);
        SetCall("ActiveSelf", GetActiveSelf);
        SetCall("GetEase", GetEase);
        SetCall("GetLocalScale", GetLocalScale);
        SetCall("SetLocalScale", SetLocalScale);
        SetCall("GetX", GetX);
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

    private int SetActive(IntPtr pointer)
    {
        var L = LuaState.FromIntPtr(pointer);
        (Target(L, 1) as SceneObject)?.SetActive(L.ToBoolean(2));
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

    private int SetEase(IntPtr pointer)
    {
        var L = LuaState.FromIntPtr(pointer);
        PushObject(L, (Target(L, 1) as Tween)?.SetEase((Ease)L.ToInteger(2)));
        return 1;
    }

    private int GetActiveSelf(IntPtr pointer)
    {
        var L = LuaState.FromIntPtr(pointer);
        if (Target(L, 1) is SceneObject go) L.PushBoolean(go.ActiveSelf);
        else L.PushNil();
        return 1;
    }

    private int GetEase(IntPtr pointer)
    {
        var L = LuaState.FromIntPtr(pointer);
        if (Target(L, 1) is Tween tween) L.PushInteger((long)tween.Ease);
        else L.PushNil();
        return 1;
    }

    // A Vector3 crosses as three numbers here, the cheapest raw form; ours is a userdata by rule.
    private int GetLocalScale(IntPtr pointer)
    {
        var L = LuaState.FromIntPtr(pointer);
        if (Target(L, 1) is not Transform t) return 0;
        var scale = t.LocalScale;
        L.PushNumber(scale.X);
        L.PushNumber(scale.Y);
        L.PushNumber(scale.Z);
        return 3;
    }

    private int SetLocalScale(IntPtr pointer)
    {
        var L = LuaState.FromIntPtr(pointer);
        if (Target(L, 1) is Transform t) t.LocalScale = new Vector3((float)L.ToNumber(2), (float)L.ToNumber(3), (float)L.ToNumber(4));
        return 0;
    }

    private static int GetX(IntPtr pointer)
    {
        var L = LuaState.FromIntPtr(pointer);
        if (TryVector3(L, 1, out var v)) L.PushNumber(v.X);
        else L.PushNil();
        return 1;
    }
}
