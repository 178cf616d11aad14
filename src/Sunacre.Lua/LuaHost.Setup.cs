using System.Text;
using Sunacre.Lua.Binding;

namespace Sunacre.Lua;

// Set-up of a new environment: the sandbox, the built-in modules, the host's module loaders and search paths.
public sealed unsafe partial class LuaHost
{
    private readonly List<LuaModuleLoader> loaders = [];
    private readonly List<string> searchPaths = [];
    private readonly List<KeraLua.LuaFunction> preloaded = [];

    private int handlerRef = NoReference;
    private int lookupRef = NoReference;
    private int partsLookupRef = NoReference;
    private int unusableRef = NoReference;
    private int namespaceRef = NoReference;

    /// <summary>Nesting of calls into Lua (the watchdog times the outermost).</summary>
    internal int callDepth;

    /// <summary>Outermost calls so far, and whether one runs now (written by the host's thread, read by the watchdog).</summary>
    internal long callSeq;
    internal int inCall;

    /// <summary>The watchdog's own: the call it last saw, and when it first saw it.</summary>
    internal long seenSeq;
    internal long seenAt;

    /// <summary>The watchdog's deadline of a call in milliseconds; 0 when it has none.</summary>
    internal long deadlineSpan;

    /// <summary>The folders searched for plain module files, in order: <c>require "a.b"</c> finds <c>a/b.lua</c>.</summary>
    public IReadOnlyList<string> SearchPaths => searchPaths;

    private void SetUp(LuaBindingSet bindings, IReadOnlyDictionary<string, KeraLua.LuaFunction> catalog)
    {
        PushHostFunction(&OnError, "[host] message handler");
        handlerRef = Ref();
        RunSandbox();
        partsLookupRef = CompilePartsLookup();
        RegisterBuiltins(catalog);
        Export(bindings);
    }

    /// <summary>Pops the value on top into the registry.</summary>
    internal int Ref() => LuaApi.luaL_ref(L, LuaApi.RegistryIndex);

    internal void PushRef(int reference) => LuaApi.rawgeti(L, LuaApi.RegistryIndex, reference);

    /// <summary>
    /// Pushes a C closure over a managed function: the trampoline with the host block, the function's index and
    /// the <paramref name="upvalues"/> values on top of the stack (popped) as upvalues 3, 4, ...
    /// </summary>
    internal void PushHostFunction(delegate*<IntPtr, int> function, string name, int upvalues = 0,
        ArgumentBase argumentBase = ArgumentBase.Host) =>
        PushClosure(Dispatcher.Register(function, name, argumentBase), upvalues);

    internal void PushClosure(int functionIndex, int upvalues = 0)
    {
        LuaApi.pushlightuserdata(L, (IntPtr)block);
        LuaApi.pushinteger(L, functionIndex);
        if (upvalues > 0)
            LuaApi.rotate(L, -(upvalues + 2), 2);
        LuaApi.pushcclosure(L, LuaNative.Call, upvalues + 2);
    }

    private void RunSandbox()
    {
        int top = LuaApi.gettop(L);
        try
        {
            var source = ReadResource("Sandbox.lua");
            if (lua.LoadBuffer(source, "=[host] sandbox", "t") != KeraLua.LuaStatus.OK)
                throw new InvalidOperationException("sandbox does not compile: " + lua.ToString(-1));
            LuaApi.createtable(L, 0, 1);
            PushHostFunction(&FindModule, "[host] find_module");
            SetField(-2, "find_module");
            PushHostFunction(&CheckPath, "[host] check_path");
            SetField(-2, "check_path");
            LuaApi.pushlightuserdata(L, (IntPtr)block);
            LuaApi.pushcclosure(L, LuaNative.CoEnter, 1);
            SetField(-2, "co_enter");
            LuaApi.pushlightuserdata(L, (IntPtr)block);
            LuaApi.pushcclosure(L, LuaNative.CoLeave, 1);
            SetField(-2, "co_leave");
            // stack: sandbox chunk, hooks
            CallOnStack(top, 1, "[host] sandbox", keepResults: true);
            // stack: helpers
            lookupRef = TakeField(top + 1, "lookup");
            unusableRef = TakeField(top + 1, "unusable");
            namespaceRef = TakeField(top + 1, "namespace");
        }
        finally
        {
            LuaApi.settop(L, top);
        }
    }

    /// <summary>t[name] = value on top (popped), t at <paramref name="index"/>, raw.</summary>
    internal void SetField(int index, string name)
    {
        int absolute = index < 0 ? LuaApi.gettop(L) + index + 1 : index;
        LuaApi.PushString(L, name);
        LuaApi.rotate(L, -2, 1);
        LuaApi.rawset(L, absolute);
    }

    private int TakeField(int table, string name)
    {
        LuaApi.PushString(L, name);
        LuaApi.rawget(L, table);
        return Ref();
    }

    /// <summary>
    /// The lookup of a path split once into its parts (a sequence of names): the same walk as the sandbox's
    /// lookup, without splitting the text again on every call.
    /// </summary>
    private const string PartsLookup = """
        local globals, type = ...
        return function(parts)
          local value = globals
          for i = 1, #parts do
            local kind = type(value)
            if kind ~= "table" and kind ~= "userdata" then return nil end
            value = value[parts[i]]
            if value == nil then return nil end
          end
          return value
        end
        """;

    private int CompilePartsLookup()
    {
        int top = LuaApi.gettop(L);
        try
        {
            if (lua.LoadString(PartsLookup, "=[host] lookup") != KeraLua.LuaStatus.OK)
                throw new InvalidOperationException("path lookup does not compile: " + lua.ToString(-1));
            lua.PushGlobalTable();
            lua.GetGlobal("type");
            CallOnStack(top, 2, "[host] lookup", keepResults: true);
            return Ref();
        }
        finally
        {
            LuaApi.settop(L, top);
        }
    }

    private static byte[] ReadResource(string name)
    {
        var assembly = typeof(LuaHost).Assembly;
        using var stream = assembly.GetManifestResourceStream("Sunacre.Lua." + name)
            ?? throw new InvalidOperationException($"resource {name} is missing from {assembly.GetName().Name}");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    private void RegisterBuiltins(IReadOnlyDictionary<string, KeraLua.LuaFunction> catalog)
    {
        foreach (var name in BuiltinModuleNames)
        {
            var opener = name == "lpeg" ? LuaRuntime.GetSystemModuleOpener("lpeg") : catalog.GetValueOrDefault(name);
            if (opener is null)
                RegisterUnavailable(name);
            else
                RegisterModule(name, opener);
        }
        // Companions of the built-ins (for example "protoc" beside "pb") are requirable too.
        foreach (var (name, opener) in catalog)
            if (!BuiltinModuleNames.Contains(name))
                RegisterModule(name, opener);
    }

    /// <summary>
    /// Makes a module requirable: its opener goes into package.preload, so that it opens (as luaL_requiref would,
    /// called with the name) on the first <c>require</c>, not while the environment is set up.
    /// </summary>
    private void RegisterModule(string name, KeraLua.LuaFunction opener)
    {
        // Lua holds only the function pointer: the host keeps the delegate alive as long as the state.
        preloaded.Add(opener);
        int top = LuaApi.gettop(L);
        try
        {
            LuaApi.PushString(L, "_PRELOAD");
            LuaApi.rawget(L, LuaApi.RegistryIndex);
            lua.PushCFunction(opener);
            // stack: _PRELOAD, opener
            SetField(-2, name);
        }
        finally
        {
            LuaApi.settop(L, top);
        }
    }

    private void RegisterUnavailable(string name)
    {
        int top = LuaApi.gettop(L);
        try
        {
            PushRef(unusableRef);
            LuaApi.PushString(L, name + " is not available in this build");
            CallOnStack(top, 1, name, keepResults: true);
            StoreLoaded(name);
        }
        finally
        {
            LuaApi.settop(L, top);
        }
    }

    /// <summary>package.loaded[name] = the value on top (popped).</summary>
    private void StoreLoaded(string name)
    {
        LuaApi.PushString(L, "_LOADED");
        LuaApi.rawget(L, LuaApi.RegistryIndex);
        LuaApi.rotate(L, -2, 1);
        // stack: _LOADED, module
        SetField(-2, name);
        LuaApi.Pop(L, 1);
    }

    // ---- loaders and search paths ------------------------------------------------------------------------------

    /// <summary>Adds a loader that <c>require</c> consults after package.preload, in the order loaders were added.</summary>
    public void AddModuleLoader(LuaModuleLoader loader)
    {
        CheckUsable();
        loaders.Add(loader);
    }

    /// <summary>Appends a folder to the search paths.</summary>
    public void AddSearchPath(string folder)
    {
        CheckUsable();
        searchPaths.Add(folder);
    }

    /// <summary>Removes the first equal folder; false when it was not there.</summary>
    public bool RemoveSearchPath(string folder)
    {
        CheckUsable();
        return searchPaths.Remove(folder);
    }

    /// <summary>Where <paramref name="moduleName"/> would be read from on the search paths, or null.</summary>
    public string? FindOnSearchPaths(string moduleName)
    {
        var relative = moduleName.Replace('.', '/') + ".lua";
        foreach (var folder in searchPaths)
        {
            // Plain concatenation: a rooted module name must not replace the folder.
            var file = folder.TrimEnd('/') + "/" + relative.TrimStart('/');
            if (File.Exists(file))
                return file;
        }
        return null;
    }

    /// <summary>hooks.find_module(name) → "source", text, chunk | "file", path | "failed", message | "missing", text.</summary>
    private static int FindModule(IntPtr L)
    {
        var host = Current;
        var name = LuaApi.ToManagedString(L, 1) ?? "";
        LuaApi.settop(L, 0);
        try
        {
            foreach (var loader in host.loaders)
            {
                if (loader(name) is not { } source)
                    continue;
                LuaApi.PushString(L, "source");
                LuaApi.PushBytes(L, WithoutBom(source.Bytes));
                LuaApi.PushString(L, source.ChunkName);
                return 3;
            }
            if (host.FindOnSearchPaths(name) is { } file)
            {
                LuaApi.PushString(L, "file");
                LuaApi.PushString(L, file);
                return 2;
            }
            var reasons = new StringBuilder();
            if (host.loaders.Count > 0)
                reasons.Append($"\n\tno module '{name}' in the host's loaders");
            var relative = name.Replace('.', '/') + ".lua";
            foreach (var folder in host.searchPaths)
                reasons.Append($"\n\tno file '{folder.TrimEnd('/')}/{relative.TrimStart('/')}'");
            LuaApi.PushString(L, "missing");
            LuaApi.PushString(L, reasons.ToString());
            return 2;
        }
        catch (Exception e)
        {
            host.NoteException(e);
            LuaApi.settop(L, 0);
            LuaApi.PushString(L, "failed");
            LuaApi.PushString(L, $"error loading module '{name}': {e.Message}");
            return 2;
        }
    }

    /// <summary>hooks.check_path(path, write) → the resolved path | nil, the refusal.</summary>
    private static int CheckPath(IntPtr L)
    {
        var host = Current;
        var path = LuaApi.ToManagedString(L, 1) ?? "";
        var (resolved, error) = host.Options.Files.Check(path, LuaApi.toboolean(L, 2) != 0);
        LuaApi.settop(L, 0);
        if (resolved is not null)
        {
            LuaApi.PushString(L, resolved);
            return 1;
        }
        LuaApi.pushnil(L);
        LuaApi.PushString(L, error!);
        return 2;
    }

    /// <summary>Editors save UTF-8 with a byte-order mark; Lua's file loader skips it, its buffer loader does not.</summary>
    internal static byte[] WithoutBom(byte[] chunk) =>
        chunk.Length >= 3 && chunk[0] == 0xEF && chunk[1] == 0xBB && chunk[2] == 0xBF ? chunk[3..] : chunk;
}
