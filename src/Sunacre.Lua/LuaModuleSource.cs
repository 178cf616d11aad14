namespace Sunacre.Lua;

/// <summary>The text of one module as a loader found it, and the chunk name its errors and tracebacks show.</summary>
public sealed record LuaModuleSource(byte[] Bytes, string ChunkName);

/// <summary>
/// A module loader consulted by <c>require</c>: given the requested name, the module's source, or null when this
/// loader does not have it. An exception fails that <c>require</c> with the exception's message.
/// </summary>
public delegate LuaModuleSource? LuaModuleLoader(string moduleName);
