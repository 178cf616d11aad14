namespace Sunacre.Lua;

/// <summary>
/// A Lua error seen from C#: the chunk or module it came from, the Lua message, the Lua traceback, and the CLR
/// exception behind it (when C# code called from the script threw) as the inner exception.
/// </summary>
public sealed class LuaHostException : Exception
{
    public LuaHostException(string chunkName, string luaMessage, string luaTraceback, Exception? inner = null)
        : base(Compose(chunkName, luaMessage, luaTraceback), inner)
    {
        ChunkName = chunkName;
        LuaMessage = luaMessage;
        LuaTraceback = luaTraceback;
    }

    /// <summary>The chunk or module the failing code belongs to (for a called function, where it was defined).</summary>
    public string ChunkName { get; }

    /// <summary>The error as Lua reported it, usually with its "chunk:line:" position.</summary>
    public string LuaMessage { get; }

    /// <summary>Lua's "stack traceback:" text at the point of the error; empty when nothing ran.</summary>
    public string LuaTraceback { get; }

    private static string Compose(string chunkName, string luaMessage, string luaTraceback) =>
        luaTraceback.Length == 0
            ? $"Lua error in '{chunkName}': {luaMessage}"
            : $"Lua error in '{chunkName}': {luaMessage}\n{luaTraceback}";
}
