using KeraLua;

namespace Sunacre.Lua;

/// <summary>
/// A script function held by the host for repeated calls from C# (the frame relay, message delivery). The calls
/// push their arguments straight onto the Lua stack and drop the results, so a steady stream of them allocates
/// nothing; an error raises <see cref="LuaHostException"/> as every host call does, and leaves the stack as
/// it found it. Main thread only, like the host. Dispose releases the function; a handle that is dropped
/// without it is released by the host later, and none outlives its environment.
/// </summary>
public sealed unsafe class LuaFunctionHandle : ScriptRef
{
    private readonly LuaHost host;

    internal LuaFunctionHandle(LuaHost host, int reference, string chunkName) : base(host, reference)
    {
        this.host = host;
        ChunkName = chunkName;
    }

    /// <summary>The chunk the function was defined in; errors name it.</summary>
    public string ChunkName { get; }

    /// <summary>True while the handle and its environment are both open.</summary>
    public bool IsCallable => !IsDisposed && host.IsOpen;

    public void Invoke()
    {
        int top = Begin();
        try
        {
            host.FinishCall(top, 0, ChunkName);
        }
        finally
        {
            LuaApi.settop(host.L, top);
        }
    }

    public void Invoke(double value)
    {
        int top = Begin();
        try
        {
            LuaApi.pushnumber(host.L, value);
            host.FinishCall(top, 1, ChunkName);
        }
        finally
        {
            LuaApi.settop(host.L, top);
        }
    }

    public void Invoke(double first, double second)
    {
        int top = Begin();
        try
        {
            LuaApi.pushnumber(host.L, first);
            LuaApi.pushnumber(host.L, second);
            host.FinishCall(top, 2, ChunkName);
        }
        finally
        {
            LuaApi.settop(host.L, top);
        }
    }

    public void Invoke(bool value)
    {
        int top = Begin();
        try
        {
            LuaApi.pushboolean(host.L, value ? 1 : 0);
            host.FinishCall(top, 1, ChunkName);
        }
        finally
        {
            LuaApi.settop(host.L, top);
        }
    }

    /// <summary>Calls with a Lua integer and a text.</summary>
    public void Invoke(long number, string? text)
    {
        int top = Begin();
        try
        {
            LuaApi.pushinteger(host.L, number);
            if (text is null)
                LuaApi.pushnil(host.L);
            else
                LuaApi.PushString(host.L, text);
            host.FinishCall(top, 2, ChunkName);
        }
        finally
        {
            LuaApi.settop(host.L, top);
        }
    }

    /// <summary>Calls with a Lua integer and the bytes as a Lua string.</summary>
    public void Invoke(long number, byte[]? bytes)
    {
        int top = Begin();
        try
        {
            LuaApi.pushinteger(host.L, number);
            if (bytes is null)
                LuaApi.pushnil(host.L);
            else
                LuaApi.PushBytes(host.L, bytes);
            host.FinishCall(top, 2, ChunkName);
        }
        finally
        {
            LuaApi.settop(host.L, top);
        }
    }

    /// <summary>Pushes the message handler and the function; returns the top to restore.</summary>
    private int Begin()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        return host.BeginCall(Reference);
    }
}
