namespace Sunacre.Lua.Modules.Ffi;

/// <summary>A fault in a script's use of ffi; its message becomes the Lua error.</summary>
internal sealed class FfiException(string message) : Exception(message);
