using KeraLua;

namespace Sunacre.Lua.Modules;

/// <summary>
/// The "protoc" module: compiles .proto text into descriptor sets. <c>protoc.new()</c> makes a compiler;
/// <c>p:compile(text[, name])</c> returns the descriptor-set bytes, <c>p:load(text[, name])</c> also loads them
/// into "pb" and returns true; <c>p:compilefile(name)</c> and <c>p:loadfile(name)</c> do the same for a file
/// found in <c>p.paths</c> (extended by <c>p:addpath(path)</c>; "" is the name as it stands). With
/// <c>p.include_imports</c> set, the imported files' types come along. The module itself is a compiler too
/// (<c>protoc:load(...)</c>). A compiler remembers the texts and files it compiled by name, so a later text can
/// import an earlier one. Errors raise.
/// </summary>
public static class ProtocModule
{
    private const string Source = """
        local raw = make(fail)
        local compile, load, compilefile, loadfile = raw.compile, raw.load, raw.compilefile, raw.loadfile
        local setmetatable, type, rawget = setmetatable, type, rawget
        local Compiler = {}
        Compiler.__index = Compiler

        local function check(self, method)
          if type(self) ~= 'table' or type(rawget(self, 'sources')) ~= 'table' then
            error("bad self: call it as p:" .. method .. "(...) on a compiler from protoc.new()", 3)
          end
        end

        function Compiler:compile(text, name)
          check(self, 'compile')
          return pass(compile(self, text, name or '<input>'))
        end

        function Compiler:load(text, name)
          check(self, 'load')
          return pass(load(self, text, name or '<input>'))
        end

        function Compiler:compilefile(...)
          check(self, 'compilefile')
          return pass(compilefile(self, ...))
        end

        function Compiler:loadfile(...)
          check(self, 'loadfile')
          return pass(loadfile(self, ...))
        end

        function Compiler:addpath(path)
          check(self, 'addpath')
          if type(path) ~= 'string' then
            error("bad argument #1 to 'addpath' (string expected, got " .. type(path) .. ")", 2)
          end
          if type(rawget(self, 'paths')) ~= 'table' then self.paths = {} end
          local paths = self.paths
          paths[#paths + 1] = path
        end

        local function new()
          return setmetatable({ sources = {}, paths = { '' }, include_imports = false }, Compiler)
        end
        local M = new()
        M.new = new
        return M
        """;

    private static readonly (string, LuaFunction)[] natives =
    [
        ("compile", Compile),
        ("load", Load),
        ("compilefile", CompileFile),
        ("loadfile", LoadFile),
    ];

    private static readonly LuaFunction make = state => ModuleGuard.Make(state, natives);

    /// <summary>The module's opener (luaL_requiref contract).</summary>
    public static readonly LuaFunction Open = state => ModuleGuard.Open(state, "protoc", Source, make);

    // Every native takes the compiler first: (self, text, name) or (self, filename).
    private static int Compile(IntPtr state) => ModuleGuard.Run(state, static lua =>
    {
        var bytes = CompileText(lua, "compile");
        LuaBytes.Push(lua, bytes, bytes.Length);
        return 1;
    });

    private static int Load(IntPtr state) => ModuleGuard.Run(state, static lua =>
    {
        PbStates.For(lua).Schema.Load(CompileText(lua, "load"));
        lua.PushBoolean(true);
        return 1;
    });

    private static int CompileFile(IntPtr state) => ModuleGuard.Run(state, static lua =>
    {
        var bytes = CompileFileArgument(lua, "compilefile");
        LuaBytes.Push(lua, bytes, bytes.Length);
        return 1;
    });

    private static int LoadFile(IntPtr state) => ModuleGuard.Run(state, static lua =>
    {
        PbStates.For(lua).Schema.Load(CompileFileArgument(lua, "loadfile"));
        lua.PushBoolean(true);
        return 1;
    });

    private static byte[] CompileText(KeraLua.Lua lua, string function)
    {
        var text = StringArgument(lua, 2, function);
        var name = StringArgument(lua, 3, function);
        return CompileAndRemember(lua, name, text);
    }

    private static byte[] CompileFileArgument(KeraLua.Lua lua, string function) =>
        CompileAndRemember(lua, StringArgument(lua, 2, function), null);

    /// <summary>
    /// Compiles with the settings of the compiler at index 1 (text null: read the file of that name) and, once
    /// that succeeded, remembers the text and every file read under their names in its sources.
    /// </summary>
    private static byte[] CompileAndRemember(KeraLua.Lua lua, string name, string? text)
    {
        var compiler = new ProtocCompiler(lua, ReadSources(lua), ReadPaths(lua));
        if (text == null)
        {
            text = compiler.ReadFile(name);
            name = compiler.ImportName(name);
        }
        lua.PushString("include_imports");
        var includeImports = lua.RawGet(1) != LuaType.Nil && lua.ToBoolean(-1);
        lua.Pop(1);
        var bytes = compiler.Compile(name, text, includeImports);
        PushField(lua, "sources"); // stack: sources
        foreach (var (file, content) in compiler.FilesRead.Append(new(name, text)))
        {
            LuaBytes.PushUtf8(lua, file);
            LuaBytes.PushUtf8(lua, content);
            lua.RawSet(-3);
        }
        lua.Pop(1);
        return bytes;
    }

    private static Dictionary<string, string> ReadSources(KeraLua.Lua lua)
    {
        var sources = new Dictionary<string, string>(StringComparer.Ordinal);
        PushField(lua, "sources");
        lua.PushNil();
        while (lua.Next(-2)) // stack: sources, name, text
        {
            if (lua.Type(-2) == LuaType.String && lua.Type(-1) == LuaType.String)
                sources[LuaBytes.ReadString(lua, -2)] = LuaBytes.ReadString(lua, -1);
            lua.Pop(1);
        }
        lua.Pop(1);
        return sources;
    }

    private static List<string> ReadPaths(KeraLua.Lua lua)
    {
        var paths = new List<string>();
        PushField(lua, "paths");
        var count = lua.Type(-1) == LuaType.Table ? lua.RawLen(-1) : 0;
        for (var i = 1; i <= count; i++)
        {
            if (lua.RawGetInteger(-1, i) != LuaType.String)
                throw new LuaModuleException($"bad entry #{i} in paths (string expected, got {ModuleGuard.TypeName(lua, -1)})");
            paths.Add(LuaBytes.ReadString(lua, -1));
            lua.Pop(1);
        }
        lua.Pop(1);
        return paths;
    }

    /// <summary>Pushes self[key], read raw: a script's metatable cannot run (and raise) inside the native.</summary>
    private static void PushField(KeraLua.Lua lua, string key)
    {
        lua.PushString(key);
        lua.RawGet(1);
    }

    // Arguments after self: #1 is stack index 2.
    private static string StringArgument(KeraLua.Lua lua, int index, string function) =>
        lua.Type(index) == LuaType.String
            ? LuaBytes.ReadString(lua, index)
            : throw new LuaModuleException(
                $"bad argument #{index - 1} to '{function}' (string expected, got {ModuleGuard.TypeName(lua, index)})");
}
