using KeraLua;
using Sunacre.Lua.Modules.Ffi;

namespace Sunacre.Lua.Modules;

/// <summary>
/// The native-free built-in modules this build provides, by module name, as C functions that open the module
/// and leave its table on the stack (the contract of luaL_requiref). The host registers these; a built-in that
/// is absent here is registered as a module that raises "&lt;name&gt; is not available in this build".
/// </summary>
public static class ModuleCatalog
{
    private static readonly Dictionary<string, LuaFunction> modules = new(StringComparer.Ordinal);

    public static IReadOnlyDictionary<string, LuaFunction> Modules => modules;

    /// <summary>Adds a module; module classes call this from <see cref="RegisterAll"/>.</summary>
    internal static void Add(string name, LuaFunction open) => modules[name] = open;

    static ModuleCatalog() => RegisterAll();

    /// <summary>Each module adds itself here, one line each.</summary>
    private static void RegisterAll()
    {
        Add("rapidjson", RapidJsonModule.Open);
        Add("pb", PbModule.Open);
        Add("ffi", FfiModule.Open);
        Add("protoc", ProtocModule.Open);
    }
}
