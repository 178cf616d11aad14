namespace Sunacre.Lua.Api;

/// <summary>Which way a value crosses: C# arrays reach scripts as userdata but are accepted from Lua tables too.</summary>
internal enum Flow
{
    /// <summary>Results, fields and the arguments a C# delegate hands to a script function.</summary>
    ToLua,

    /// <summary>Arguments scripts pass, and what a script function returns to a C# delegate.</summary>
    FromLua,
}
