namespace Sunacre.Lua;

/// <summary>Settings of one Lua environment.</summary>
public sealed record LuaHostOptions
{
    /// <summary>Most bytes the environment may hold while scripts run (0: no cap); past it, allocation fails with Lua's "not enough memory".</summary>
    public long MemoryCap { get; init; } = 1L << 30;

    /// <summary>Longest a call from the host into Lua may run before the watchdog stops it with an error (zero: no watchdog).</summary>
    public TimeSpan Deadline { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Runs an action on the environment's thread later; how script functions called from other threads get there.</summary>
    public Action<Action>? PostToOwnerThread { get; init; }

    /// <summary>Where warnings go (a script callback after the environment closed, a finalizer's error).</summary>
    public Action<string>? Warn { get; init; }

    /// <summary>The folders Lua's own file functions may use (none unless set).</summary>
    public FileRoots Files { get; init; } = FileRoots.None;

    /// <summary>Errors from C# members carry the C# stack as well.</summary>
    public bool DebugErrors { get; init; }
}
