extern alias ProtobufNet;
using KeraLua;
using NetReflection = ProtobufNet::Google.Protobuf.Reflection;

namespace Sunacre.Lua.Modules;

/// <summary>
/// The "protoc" module: compiles .proto text into descriptor sets. <c>protoc.new()</c> makes a compiler;
/// <c>p:compile(text[, name])</c> returns the descriptor-set bytes, <c>p:load(text[, name])</c> also loads them
/// into "pb" and returns true. The module itself is a compiler too (<c>protoc:load(...)</c>). A compiler
/// remembers the texts it compiled by name, so a later text can import an earlier one. Errors raise.
/// </summary>
public static class ProtocModule
{
    private const string Source = """
        local raw = make(fail)
        local compile, load, setmetatable, type = raw.compile, raw.load, setmetatable, type
        local Compiler = {}
        Compiler.__index = Compiler

        local function check(self, text, name)
          if type(self) ~= 'table' or type(self.sources) ~= 'table' then
            error("bad self: call it as p:compile(text) on a compiler from protoc.new()", 3)
          end
          return name or '<input>'
        end

        function Compiler:compile(text, name)
          name = check(self, text, name)
          local bytes, err = compile(text, name, self.sources)
          if bytes == fail then error(err, 2) end
          self.sources[name] = text
          return bytes
        end

        function Compiler:load(text, name)
          name = check(self, text, name)
          local ok, err = load(text, name, self.sources)
          if ok == fail then error(err, 2) end
          self.sources[name] = text
          return true
        end

        local M = setmetatable({ sources = {} }, Compiler)
        function M.new() return setmetatable({ sources = {} }, Compiler) end
        return M
        """;

    private static readonly (string, LuaFunction)[] natives =
    [
        ("compile", Compile),
        ("load", Load),
    ];

    private static readonly LuaFunction make = state => ModuleGuard.Make(state, natives);

    /// <summary>The module's opener (luaL_requiref contract).</summary>
    public static readonly LuaFunction Open = state => ModuleGuard.Open(state, "protoc", Source, make);

    private static int Compile(IntPtr state) => ModuleGuard.Run(state, static lua =>
    {
        var bytes = CompileArguments(lua, "compile");
        LuaBytes.Push(lua, bytes, bytes.Length);
        return 1;
    });

    private static int Load(IntPtr state) => ModuleGuard.Run(state, static lua =>
    {
        var bytes = CompileArguments(lua, "load");
        PbStates.For(lua).Load(bytes);
        lua.PushBoolean(true);
        return 1;
    });

    // Arguments: text, name, sources (name -> text of what this compiler compiled before).
    private static byte[] CompileArguments(KeraLua.Lua lua, string function)
    {
        if (lua.Type(1) != LuaType.String)
            throw ModuleGuard.BadArgument(lua, 1, function, "string");
        if (lua.Type(2) != LuaType.String)
            throw ModuleGuard.BadArgument(lua, 2, function, "string");
        var sources = new Dictionary<string, string>(StringComparer.Ordinal);
        if (lua.Type(3) == LuaType.Table)
        {
            lua.PushNil();
            while (lua.Next(3)) // stack: name, text
            {
                if (lua.Type(-2) == LuaType.String && lua.Type(-1) == LuaType.String)
                    sources[LuaBytes.ReadString(lua, -2)] = LuaBytes.ReadString(lua, -1);
                lua.Pop(1);
            }
        }
        return CompileText(LuaBytes.ReadString(lua, 1), LuaBytes.ReadString(lua, 2), sources);
    }

    /// <summary>Compiles one .proto text (imports resolved from <paramref name="sources"/>) to descriptor-set bytes.</summary>
    internal static byte[] CompileText(string text, string name, IReadOnlyDictionary<string, string> sources)
    {
        var set = new NetReflection.FileDescriptorSet { FileSystem = new SourceFiles(sources, name, text) };
        set.AddImportPath(""); // import names are the names texts were compiled under
        set.Add(name, true, new StringReader(text));
        set.Process();
        var errors = set.GetErrors().Where(e => e.IsError).ToArray();
        if (errors.Length > 0)
            throw new LuaModuleException(string.Join("\n", errors.Select(e => $"{e.File}:{e.LineNumber}:{e.ColumnNumber}: {e.Message}")));
        using var buffer = new MemoryStream();
        set.Serialize(NetReflection.FileDescriptorSet.Serializer, buffer, includeImports: true);
        return buffer.ToArray();
    }

    /// <summary>Imports come from the texts this compiler compiled before; nothing is read from disk.</summary>
    private sealed class SourceFiles(IReadOnlyDictionary<string, string> sources, string name, string text)
        : NetReflection.IFileSystem
    {
        public bool Exists(string path) => path == name || sources.ContainsKey(path);

        public TextReader? OpenText(string path) =>
            path == name ? new StringReader(text) : sources.TryGetValue(path, out var t) ? new StringReader(t) : null;
    }
}
