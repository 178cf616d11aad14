namespace Sunacre.Lua;

/// <summary>
/// A registry reference to a Lua value, owned by C#. Dispose releases it on the host's thread (from another thread,
/// at the host's next call); one that is dropped is released by the host later; none outlives its environment.
/// </summary>
public abstract class ScriptRef : IDisposable
{
    private int reference;

    private protected ScriptRef(LuaHost host, int reference)
    {
        Host = host;
        this.reference = reference;
    }

    ~ScriptRef()
    {
        if (reference != LuaHost.NoReference) Host.ReleaseLater(reference);
    }

    public LuaHost Host { get; }

    /// <summary>The registry reference; <see cref="LuaHost.NoReference"/> once disposed.</summary>
    internal int Reference => reference;

    public bool IsDisposed => reference == LuaHost.NoReference;

    public void Dispose()
    {
        int released = reference;
        if (released == LuaHost.NoReference)
            return;
        reference = LuaHost.NoReference;
        GC.SuppressFinalize(this);
        Host.Release(released);
    }
}
