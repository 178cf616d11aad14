using System.Reflection;
using NLua;
using LuaState = KeraLua.Lua;

namespace Sunacre.Lua;

/// <summary>
/// The few NLua translator operations the host needs at the raw stack level (push any value, push a type as a
/// class reference, read any value, read the CLR object behind a userdata). NLua keeps them internal.
/// NOTE: bound to NLua 1.7.9 by name; when the NLua version changes, rerun the Lua tests first.
/// </summary>
internal sealed class NLuaBridge
{
    private const BindingFlags Internal = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    private readonly Action<LuaState, object?> push;
    private readonly Action<LuaState, Type> pushType;
    private readonly Func<LuaState, int, object?> getObject;
    private readonly Func<LuaState, int, object?> getRawNetObject;

    public NLuaBridge(NLua.Lua lua)
    {
        var translator = typeof(NLua.Lua).GetProperty("Translator", Internal)?.GetValue(lua) as ObjectTranslator
            ?? throw new InvalidOperationException("this NLua build has no object translator the host can bind to");
        push = Bind<Action<LuaState, object?>>(translator, "Push", typeof(LuaState), typeof(object));
        pushType = Bind<Action<LuaState, Type>>(translator, "PushType", typeof(LuaState), typeof(Type));
        getObject = Bind<Func<LuaState, int, object?>>(translator, "GetObject", typeof(LuaState), typeof(int));
        getRawNetObject = Bind<Func<LuaState, int, object?>>(translator, "GetRawNetObject", typeof(LuaState), typeof(int));
    }

    private static T Bind<T>(ObjectTranslator translator, string name, params Type[] parameters) where T : Delegate
    {
        var method = typeof(ObjectTranslator).GetMethod(name, Internal, parameters)
            ?? throw new InvalidOperationException($"this NLua build lacks ObjectTranslator.{name}");
        return method.CreateDelegate<T>(translator);
    }

    public void Push(LuaState state, object? value) => push(state, value);

    /// <summary>Pushes a class reference (static members, constructors), as NLua's own imports do.</summary>
    public void PushType(LuaState state, Type type) => pushType(state, type);

    public object? GetObject(LuaState state, int index) => getObject(state, index);

    /// <summary>The CLR object behind the userdata at <paramref name="index"/>, or null for any other value.</summary>
    public object? GetRawNetObject(LuaState state, int index) => getRawNetObject(state, index);
}
