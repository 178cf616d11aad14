using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using KeraLua;
using NLua.Exceptions;
using Sunacre.Lua.Modules;
using LuaState = KeraLua.Lua;

namespace Sunacre.Lua;

/// <summary>
/// One Lua environment for downloaded scripts: the standard libraries less what reaches past the sandbox, the
/// built-in modules, the exported classes under <c>CS</c>, the host's module loaders and search paths, and the
/// calls through which C# runs chunks, reads and writes globals and calls script functions.
/// Single-threaded: every call must come from the thread that created the host.
/// </summary>
/// <remarks>
/// Values read from Lua come back as long, double, string, bool, CLR objects, or NLua references
/// (<see cref="NLua.LuaTable"/>, <see cref="NLua.LuaFunction"/>) that the caller owns and disposes.
/// </remarks>
public sealed class LuaHost : IDisposable
{
    /// <summary>The built-in modules of every environment, registered in this order.</summary>
    public static readonly IReadOnlyList<string> BuiltinModuleNames = ["rapidjson", "lpeg", "pb", "ffi"];

    private const int MultipleResults = -1;

    /// <summary>No registry reference (LUA_NOREF).</summary>
    internal const int NoReference = -2;

    /// <summary>Dotted paths whose lookups <see cref="InvokeIfPresent"/> remembers; callers pass a fixed few.</summary>
    private const int MaxRememberedPaths = 256;

    private readonly NLua.Lua lua;
    private readonly LuaState state;
    private readonly NLuaBridge bridge;
    private readonly int ownerThread = Environment.CurrentManagedThreadId;
    private readonly List<LuaModuleLoader> loaders = [];
    private readonly List<string> searchPaths = [];
    private readonly HashSet<Type> exportedTypes = [];

    // C# callbacks the state holds as C functions: they live as long as the host, and none of them raises a
    // Lua error (a longjmp over managed frames is unsupported on this platform); the sandbox raises for them.
    private readonly LuaFunction messageHandler;
    private readonly LuaFunction findModule;
    private readonly LuaFunction checkMember;
    private readonly LuaFunction checkClassMember;
    private readonly LuaFunction invokeDelegate;
    private readonly LuaFunction invokeMethod;

    private readonly int lookupRef;
    private readonly int callableRef;
    private readonly int unusableRef;
    private readonly int handlerRef;
    private readonly int partsLookupRef;

    private readonly Dictionary<string, PathCall> pathCalls = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<int> releases = new();

    private string lastTraceback = "";
    private Exception? pendingException;
    private bool closed;

    /// <summary>Creates an environment that exports <paramref name="exportedTypes"/> to scripts under <c>CS</c>.</summary>
    public LuaHost(IEnumerable<Type> exportedTypes) : this(exportedTypes, ModuleCatalog.Modules)
    {
    }

    internal LuaHost(IEnumerable<Type> exportedTypes, IReadOnlyDictionary<string, LuaFunction> catalog)
    {
        LuaRuntime.EnsureBound();
        Converter = new LuaValueConverter(this);
        messageHandler = OnError;
        findModule = FindModule;
        checkMember = CheckMember;
        checkClassMember = CheckClassMember;
        invokeDelegate = InvokeDelegate;
        invokeMethod = InvokeMethod;

        lua = new NLua.Lua();
        state = lua.State;
        // Scripts hold UTF-8 text (Chinese UI strings); the default would turn every non-ASCII character into '?'.
        state.Encoding = Encoding.UTF8;
        bridge = new NLuaBridge(lua);
        state.PushCFunction(messageHandler);
        handlerRef = state.Ref(LuaRegistry.Index);
        try
        {
            var helpers = RunSandbox();
            lookupRef = TakeRef(helpers, "lookup");
            callableRef = TakeRef(helpers, "callable");
            unusableRef = TakeRef(helpers, "unusable");
            int namespaceRef = TakeRef(helpers, "namespace");
            int addNestedRef = TakeRef(helpers, "add_nested");
            helpers.Dispose();
            partsLookupRef = CompilePartsLookup();
            RegisterBuiltins(catalog);
            Export(exportedTypes, namespaceRef, addNestedRef);
            state.Unref(LuaRegistry.Index, namespaceRef);
            state.Unref(LuaRegistry.Index, addNestedRef);
        }
        catch
        {
            lua.Dispose();
            throw;
        }
    }

    internal LuaValueConverter Converter { get; }

    internal LuaState State => state;

    /// <summary>Stack height of the main state; a host call leaves it as it found it.</summary>
    internal int StackTop => state.GetTop();

    /// <summary>False once the environment is closed.</summary>
    public bool IsOpen => !closed;

    /// <summary>The folders searched for plain module files, in order: <c>require "a.b"</c> finds <c>a/b.lua</c>.</summary>
    public IReadOnlyList<string> SearchPaths => searchPaths;

    /// <summary>The types scripts can reach under <c>CS</c>.</summary>
    public IReadOnlyCollection<Type> ExportedTypes => exportedTypes;

    // ---- set-up -------------------------------------------------------------------------------------------

    private NLua.LuaTable RunSandbox()
    {
        int top = state.GetTop();
        try
        {
            var source = ReadResource("Sandbox.lua");
            if (state.LoadBuffer(source, "=[host] sandbox", "t") != LuaStatus.OK)
                throw new InvalidOperationException("sandbox does not compile: " + state.ToString(-1));
            state.NewTable();
            // stack: sandbox chunk, hooks
            SetFunction("find_module", findModule);
            SetFunction("check_member", checkMember);
            SetFunction("check_class_member", checkClassMember);
            SetFunction("invoke_delegate", invokeDelegate);
            SetFunction("invoke_method", invokeMethod);
            state.PushString(NLua.MetaFunctions.LuaIndexFunction);
            state.SetField(-2, "index_source");
            var results = CallOnStack(top, 1, "[host] sandbox");
            return results[0] as NLua.LuaTable ?? throw new InvalidOperationException("sandbox returned no helpers");
        }
        finally
        {
            state.SetTop(top);
        }

        void SetFunction(string name, LuaFunction function)
        {
            state.PushCFunction(function);
            state.SetField(-2, name);
        }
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
        int top = state.GetTop();
        try
        {
            if (state.LoadString(PartsLookup, "=[host] lookup") != LuaStatus.OK)
                throw new InvalidOperationException("path lookup does not compile: " + state.ToString(-1));
            state.PushGlobalTable();
            state.GetGlobal("type");
            CallOnStack(top, 2, "[host] lookup", keepResults: true);
            return state.Ref(LuaRegistry.Index);
        }
        finally
        {
            state.SetTop(top);
        }
    }

    private int TakeRef(NLua.LuaTable helpers, string name)
    {
        int top = state.GetTop();
        bridge.Push(state, helpers);
        state.GetField(-1, name);
        int reference = state.Ref(LuaRegistry.Index);
        state.SetTop(top);
        return reference;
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

    private void RegisterBuiltins(IReadOnlyDictionary<string, LuaFunction> catalog)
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
        foreach (var (name, opener) in catalog.OrderBy(e => e.Key, StringComparer.Ordinal))
            if (!BuiltinModuleNames.Contains(name))
                RegisterModule(name, opener);
    }

    /// <summary>Opens a module as luaL_requiref does (opener called with the name), protected, into package.loaded.</summary>
    private void RegisterModule(string name, LuaFunction opener)
    {
        int top = state.GetTop();
        try
        {
            state.PushCFunction(opener);
            state.PushString(name);
            CallOnStack(top, 1, name, keepResults: true);
            // stack: module
            if (state.IsNil(-1))
            {
                state.Pop(1);
                state.PushBoolean(true);
            }
            StoreLoaded(name);
        }
        finally
        {
            state.SetTop(top);
        }
    }

    private void RegisterUnavailable(string name)
    {
        int top = state.GetTop();
        try
        {
            state.RawGetInteger(LuaRegistry.Index, unusableRef);
            state.PushString(name + " is not available in this build");
            CallOnStack(top, 1, name, keepResults: true);
            StoreLoaded(name);
        }
        finally
        {
            state.SetTop(top);
        }
    }

    /// <summary>package.loaded[name] = the value on top (popped).</summary>
    private void StoreLoaded(string name)
    {
        state.GetField(LuaRegistry.Index, "_LOADED");
        state.Rotate(-2, 1);
        // stack: _LOADED, module
        state.SetField(-2, name);
        state.Pop(1);
    }

    private void Export(IEnumerable<Type> types, int namespaceRef, int addNestedRef)
    {
        var tables = new Dictionary<string, int>(StringComparer.Ordinal);
        var classes = new Dictionary<Type, int>();
        int top = state.GetTop();
        try
        {
            int root = NamespaceTable("", namespaceRef);
            state.SetGlobal("CS");
            tables[""] = root;
            foreach (var type in types)
            {
                if (ExportPolicy.IsForbiddenType(type))
                    throw new ArgumentException($"{type.FullName} cannot be exported to scripts", nameof(types));
                exportedTypes.Add(type);
            }
            // Outer classes first: a nested class hangs off its outer class (CS.Ns.Outer.Inner).
            foreach (var type in exportedTypes.OrderBy(Depth))
            {
                bridge.PushType(state, type);
                int proxy = state.Ref(LuaRegistry.Index);
                classes[type] = proxy;
                if (type.DeclaringType is { } outer)
                {
                    if (!classes.TryGetValue(outer, out var outerProxy))
                        throw new ArgumentException($"{type.FullName} is exported without its outer class {outer.FullName}", nameof(types));
                    state.RawGetInteger(LuaRegistry.Index, addNestedRef);
                    state.RawGetInteger(LuaRegistry.Index, outerProxy);
                    state.PushString(type.Name);
                    state.RawGetInteger(LuaRegistry.Index, proxy);
                    CallOnStack(top, 3, "[host] export");
                    continue;
                }
                int table = NamespaceFor(type.Namespace ?? "");
                state.RawGetInteger(LuaRegistry.Index, table);
                state.PushString(type.Name);
                if (state.RawGet(-2) != LuaType.Nil)
                    throw new ArgumentException($"CS.{type.FullName} names both a namespace and an exported type", nameof(types));
                state.Pop(1);
                state.PushString(type.Name);
                state.RawGetInteger(LuaRegistry.Index, proxy);
                state.RawSet(-3);
                state.SetTop(top);
            }
        }
        finally
        {
            state.SetTop(top);
            foreach (var reference in tables.Values.Concat(classes.Values))
                state.Unref(LuaRegistry.Index, reference);
        }

        int NamespaceFor(string ns)
        {
            if (tables.TryGetValue(ns, out var known))
                return known;
            int dot = ns.LastIndexOf('.');
            var parentName = dot < 0 ? "" : ns[..dot];
            var leaf = dot < 0 ? ns : ns[(dot + 1)..];
            int parent = NamespaceFor(parentName);
            NamespaceTable(ns + ".", namespaceRef);
            int reference = state.Ref(LuaRegistry.Index);
            tables[ns] = reference;
            state.RawGetInteger(LuaRegistry.Index, parent);
            state.PushString(leaf);
            if (state.RawGet(-2) != LuaType.Nil)
                throw new ArgumentException($"CS.{ns} names both a namespace and an exported type", nameof(types));
            state.Pop(1);
            state.PushString(leaf);
            state.RawGetInteger(LuaRegistry.Index, reference);
            state.RawSet(-3);
            state.Pop(1);
            return reference;
        }

        static int Depth(Type type) => type.DeclaringType is { } outer ? 1 + Depth(outer) : 0;
    }

    /// <summary>Pushes a new namespace table (unknown names raise); for the root, also returns a reference to it.</summary>
    private int NamespaceTable(string path, int namespaceRef)
    {
        int top = state.GetTop();
        state.RawGetInteger(LuaRegistry.Index, namespaceRef);
        state.PushString("CS." + path);
        CallOnStack(top, 1, "[host] export", keepResults: true);
        // stack: namespace table
        if (path.Length != 0)
            return 0;
        state.PushCopy(-1);
        return state.Ref(LuaRegistry.Index);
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
    private int FindModule(IntPtr pointer)
    {
        var L = LuaState.FromIntPtr(pointer);
        var name = L.ToString(1, false) ?? "";
        L.SetTop(0);
        try
        {
            foreach (var loader in loaders)
            {
                if (loader(name) is not { } source)
                    continue;
                L.PushString("source");
                L.PushBuffer(WithoutBom(source.Bytes));
                L.PushString(source.ChunkName);
                return 3;
            }
            if (FindOnSearchPaths(name) is { } file)
            {
                L.PushString("file");
                L.PushString(file);
                return 2;
            }
            var reasons = new StringBuilder();
            if (loaders.Count > 0)
                reasons.Append($"\n\tno module '{name}' in the host's loaders");
            var relative = name.Replace('.', '/') + ".lua";
            foreach (var folder in searchPaths)
                reasons.Append($"\n\tno file '{folder.TrimEnd('/')}/{relative.TrimStart('/')}'");
            L.PushString("missing");
            L.PushString(reasons.ToString());
            return 2;
        }
        catch (Exception e)
        {
            pendingException = e;
            L.SetTop(0);
            L.PushString("failed");
            L.PushString($"error loading module '{name}': {e.Message}");
            return 2;
        }
    }

    // ---- export policy hooks -------------------------------------------------------------------------------------

    /// <summary>hooks.check_member(object, key) → nil when allowed, else the refusal text.</summary>
    private int CheckMember(IntPtr pointer)
    {
        var L = LuaState.FromIntPtr(pointer);
        try
        {
            var target = bridge.GetRawNetObject(L, 1);
            string? refusal = null;
            var key = L.Type(2) == LuaType.String ? L.ToString(2, false) : null;
            if (target is not null)
            {
                refusal = key is null
                    ? (ExportPolicy.IsForbiddenType(target.GetType()) ? $"{target.GetType().FullName} is not available to scripts" : null)
                    : ExportPolicy.Refusal(target.GetType(), key, isStatic: false);
            }
            var dispatch = refusal is null && target is not null && NeedsHostDispatch(target.GetType(), key, isStatic: false);
            L.SetTop(0);
            if (refusal is null)
            {
                L.PushNil();
                L.PushBoolean(dispatch);
                return 2;
            }
            return Refused(L, refusal);
        }
        catch (Exception e)
        {
            return Refused(L, "member check failed: " + e.Message);
        }
    }

    /// <summary>
    /// hooks.check_class_member(class, key) → nil, whether the key names only static methods (which the sandbox
    /// then keeps) when allowed, else the refusal text.
    /// </summary>
    private int CheckClassMember(IntPtr pointer)
    {
        var L = LuaState.FromIntPtr(pointer);
        try
        {
            string? refusal = null;
            bool methodsOnly = false, dispatch = false;
            if (bridge.GetRawNetObject(L, 1) is NLua.ProxyType proxy)
            {
                var type = proxy.UnderlyingSystemType;
                if (!exportedTypes.Contains(type))
                    refusal = $"{type.FullName} is not exported to scripts";
                else if (L.Type(2) == LuaType.String)
                {
                    var key = L.ToString(2, false);
                    refusal = ExportPolicy.Refusal(type, key, isStatic: true);
                    methodsOnly = refusal is null && NamesOnlyStaticMethods(type, key);
                    dispatch = methodsOnly && NeedsHostDispatch(type, key, isStatic: true);
                }
            }
            L.SetTop(0);
            if (refusal is null)
            {
                L.PushNil();
                L.PushBoolean(methodsOnly);
                L.PushBoolean(dispatch);
                return 3;
            }
            return Refused(L, refusal);
        }
        catch (Exception e)
        {
            return Refused(L, "member check failed: " + e.Message);
        }
    }

    private static bool NamesOnlyStaticMethods(Type type, string name)
    {
        var members = type.GetMember(name, BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy);
        return members.Length > 0 && members.All(m => m is MethodInfo);
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string, bool), MethodInfo[]?> dispatchGroups = new();

    /// <summary>
    /// The binding cannot call a method group that holds generic definitions (LoadAsset and LoadAsset&lt;T&gt;): it
    /// fails inside its own native callback, which ends the process. Such groups are called by the host instead,
    /// over their non-generic overloads, with failures raised as Lua errors.
    /// </summary>
    private static MethodInfo[]? DispatchGroup(Type type, string name, bool isStatic) =>
        dispatchGroups.GetOrAdd((type, name, isStatic), static k =>
        {
            var flags = BindingFlags.Public | (k.Item3 ? BindingFlags.Static | BindingFlags.FlattenHierarchy : BindingFlags.Instance);
            var methods = k.Item1.GetMethods(flags).Where(m => m.Name == k.Item2).ToArray();
            if (!methods.Any(m => m.IsGenericMethodDefinition)) return null;
            return methods.Where(m => !m.IsGenericMethodDefinition && !m.GetParameters().Any(p => p.ParameterType.IsByRef)).ToArray();
        });

    private static bool NeedsHostDispatch(Type type, string? name, bool isStatic) =>
        name is not null && DispatchGroup(type, name, isStatic) is not null;

    /// <summary>hooks.invoke_method(target, name, ...) → true, result | false, message; target is an object or a class.</summary>
    private int InvokeMethod(IntPtr pointer)
    {
        var L = LuaState.FromIntPtr(pointer);
        try
        {
            var raw = bridge.GetRawNetObject(L, 1);
            var name = L.ToString(2, false) ?? "";
            var isStatic = raw is NLua.ProxyType;
            var type = raw is NLua.ProxyType proxy ? proxy.UnderlyingSystemType : raw?.GetType()
                ?? throw new InvalidOperationException($"'{name}' needs an object: call it with ':'");
            var target = isStatic ? null : raw;
            int count = L.GetTop();
            var values = new object?[count - 2];
            for (int i = 3; i <= count; i++)
                values[i - 3] = bridge.GetObject(L, i);
            var group = DispatchGroup(type, name, isStatic) ?? [];
            object? result = null;
            var called = false;
            Exception? lastBinding = null;
            foreach (var method in Rank(group, values))
            {
                object?[] arguments;
                try { arguments = Converter.BindArguments(method.GetParameters(), values); }
                catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException or ArgumentException)
                {
                    lastBinding = e;
                    continue;
                }
                try { result = method.Invoke(target, arguments); }
                catch (TargetInvocationException e) when (e.InnerException is not null) { throw e.InnerException; }
                called = true;
                break;
            }
            if (!called)
                throw new ArgumentException($"no overload of {type.Name}.{name} takes these {values.Length} arguments" +
                                            (lastBinding is null ? "" : ": " + lastBinding.Message));
            return Succeeded(L, result);
        }
        catch (Exception e)
        {
            return Failed(L, e);
        }
    }

    // A member check's refusal: the sandbox raises the text.
    private static int Refused(LuaState L, string refusal)
    {
        L.SetTop(0);
        L.PushString(refusal);
        return 1;
    }

    // The results of the call hooks: true, result | false, message (the sandbox raises the message).
    private int Succeeded(LuaState L, object? result)
    {
        L.SetTop(0);
        L.PushBoolean(true);
        bridge.Push(L, result);
        return 2;
    }

    private int Failed(LuaState L, Exception e)
    {
        pendingException = e;
        L.SetTop(0);
        L.PushBoolean(false);
        L.PushString(e.Message);
        return 2;
    }

    /// <summary>Overloads that can take this many arguments, those whose parameters take the values as they are first.</summary>
    private static IEnumerable<MethodInfo> Rank(MethodInfo[] group, object?[] values) =>
        group.Where(m =>
            {
                var ps = m.GetParameters();
                return ps.Length >= values.Length && ps.Skip(values.Length).All(p => p.HasDefaultValue);
            })
            .OrderByDescending(m =>
            {
                var ps = m.GetParameters();
                var direct = 0;
                for (int i = 0; i < values.Length; i++)
                    if (values[i] is null ? !ps[i].ParameterType.IsValueType : ps[i].ParameterType.IsInstanceOfType(values[i])) direct++;
                return direct * 2 + (ps.Length == values.Length ? 1 : 0);
            });

    /// <summary>hooks.invoke_delegate(delegate, ...) → true, result | false, message.</summary>
    private int InvokeDelegate(IntPtr pointer)
    {
        var L = LuaState.FromIntPtr(pointer);
        try
        {
            if (bridge.GetRawNetObject(L, 1) is not Delegate target)
                throw new InvalidOperationException("not a delegate");
            int count = L.GetTop();
            var values = new object?[count - 1];
            for (int i = 2; i <= count; i++)
                values[i - 2] = bridge.GetObject(L, i);
            var arguments = Converter.BindArguments(target.Method.GetParameters(), values);
            object? result;
            try
            {
                result = target.DynamicInvoke(arguments);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                throw e.InnerException;
            }
            return Succeeded(L, result);
        }
        catch (Exception e)
        {
            return Failed(L, e);
        }
    }

    // ---- running code ------------------------------------------------------------------------------------------

    /// <summary>Editors save UTF-8 with a byte-order mark; Lua's file loader skips it, its buffer loader does not.</summary>
    internal static byte[] WithoutBom(byte[] chunk) =>
        chunk.Length >= 3 && chunk[0] == 0xEF && chunk[1] == 0xBB && chunk[2] == 0xBF ? chunk[3..] : chunk;

    /// <summary>Runs Lua text (never a precompiled chunk) as a chunk named <paramref name="chunkName"/>.</summary>
    public object?[] Run(byte[] chunk, string chunkName)
    {
        CheckUsable();
        int top = state.GetTop();
        try
        {
            if (state.LoadBuffer(WithoutBom(chunk), "@" + chunkName, "t") != LuaStatus.OK)
                throw new LuaHostException(chunkName, state.ToString(-1, false) ?? "does not compile", "");
            return CallOnStack(top, 0, chunkName);
        }
        finally
        {
            state.SetTop(top);
        }
    }

    /// <summary>Runs Lua text as a chunk named <paramref name="chunkName"/>.</summary>
    public object?[] Run(string chunk, string chunkName) => Run(Encoding.UTF8.GetBytes(chunk), chunkName);

    /// <summary>The global <paramref name="name"/> (read raw: no metamethods run).</summary>
    public object? GetGlobal(string name)
    {
        CheckUsable();
        int top = state.GetTop();
        try
        {
            state.PushGlobalTable();
            state.PushString(name);
            state.RawGet(-2);
            return bridge.GetObject(state, -1);
        }
        finally
        {
            state.SetTop(top);
        }
    }

    /// <summary>Sets the global <paramref name="name"/>; a delegate becomes a function scripts can call.</summary>
    public void SetGlobal(string name, object? value)
    {
        CheckUsable();
        int top = state.GetTop();
        try
        {
            state.PushGlobalTable();
            state.PushString(name);
            PushValue(value);
            state.RawSet(-3);
        }
        finally
        {
            state.SetTop(top);
        }
    }

    /// <summary>The value at a dotted path from the globals (<c>Config.speed</c>), or null.</summary>
    public object? GetValue(string path)
    {
        CheckUsable();
        int top = state.GetTop();
        try
        {
            state.RawGetInteger(LuaRegistry.Index, lookupRef);
            state.PushString(path);
            CallOnStack(top, 1, path, keepResults: true);
            return state.GetTop() > top ? bridge.GetObject(state, top + 1) : null;
        }
        finally
        {
            state.SetTop(top);
        }
    }

    /// <summary>
    /// The function at a dotted path from the globals (<c>Game.Initialize</c>), or null when there is none. The
    /// caller disposes it.
    /// </summary>
    public NLua.LuaFunction? GetFunction(string path)
    {
        CheckUsable();
        int top = state.GetTop();
        try
        {
            if (!PushLookup(top, path))
                return null;
            return bridge.GetObject(state, -1) as NLua.LuaFunction;
        }
        finally
        {
            state.SetTop(top);
        }
    }

    /// <summary>Calls the function at a dotted path; a missing function is an error.</summary>
    public object?[] Call(string path, params object?[] args) =>
        CallIfPresent(path, args) ?? throw new LuaHostException(path, $"no function '{path}'", "");

    /// <summary>Calls the function at a dotted path, or returns null when there is no function there.</summary>
    public object?[]? CallIfPresent(string path, params object?[] args)
    {
        CheckUsable();
        int top = state.GetTop();
        try
        {
            if (!PushLookup(top, path))
                return null;
            // stack: function
            var chunk = SourceOf(-1);
            foreach (var arg in args)
                PushValue(arg);
            return CallOnStack(top, args.Length, chunk);
        }
        finally
        {
            state.SetTop(top);
        }
    }

    /// <summary>Calls a function held by reference.</summary>
    public object?[] Call(NLua.LuaFunction function, params object?[] args)
    {
        CheckUsable();
        int top = state.GetTop();
        try
        {
            bridge.Push(state, function);
            var chunk = SourceOf(-1);
            foreach (var arg in args)
                PushValue(arg);
            return CallOnStack(top, args.Length, chunk);
        }
        finally
        {
            state.SetTop(top);
        }
    }

    /// <summary>A delegate of type <typeparamref name="T"/> that calls the Lua function; it keeps the reference.</summary>
    public T CreateDelegate<T>(NLua.LuaFunction function) where T : Delegate =>
        (T)Converter.CreateDelegate(typeof(T), function);

    // ---- cached calls ----------------------------------------------------------------------------------------

    /// <summary>
    /// A handle on the function at a dotted path from the globals, for repeated calls that allocate nothing, or
    /// null when there is no function there. Later changes to the path do not move the handle.
    /// </summary>
    public LuaFunctionHandle? BindFunction(string path)
    {
        CheckUsable();
        ReleasePending();
        int top = state.GetTop();
        try
        {
            return PushLookup(top, path) ? NewHandle() : null;
        }
        finally
        {
            state.SetTop(top);
        }
    }

    /// <summary>A handle on a function held by reference; the reference stays the caller's.</summary>
    public LuaFunctionHandle Bind(NLua.LuaFunction function)
    {
        CheckUsable();
        ReleasePending();
        int top = state.GetTop();
        try
        {
            bridge.Push(state, function);
            return NewHandle();
        }
        finally
        {
            state.SetTop(top);
        }
    }

    /// <summary>The function on top (popped) as a handle.</summary>
    private LuaFunctionHandle NewHandle()
    {
        var chunk = ChunkOf(-1);
        return new LuaFunctionHandle(this, state.Ref(LuaRegistry.Index), chunk);
    }

    /// <summary>
    /// Calls the function at a dotted path and drops its results; false when there is no function there. The
    /// path is looked up on every call, so a script that replaces the function is heard; what the host keeps
    /// per path (the path as a Lua string, the chunk of the function last found) only saves the conversions.
    /// </summary>
    public bool InvokeIfPresent(string path, params ReadOnlySpan<object?> args)
    {
        CheckUsable();
        ReleasePending();
        int top = state.GetTop();
        try
        {
            var remembered = RememberedPath(path);
            if (remembered is null)
            {
                state.RawGetInteger(LuaRegistry.Index, lookupRef);
                state.PushString(path);
            }
            else
            {
                state.RawGetInteger(LuaRegistry.Index, partsLookupRef);
                state.RawGetInteger(LuaRegistry.Index, remembered.PartsRef);
            }
            CallOnStack(top, 1, path, keepResults: true);
            if (state.GetTop() != top + 1 || !IsCallable(-1))
                return false;
            // stack: function
            var chunk = remembered is null ? ChunkOf(-1) : remembered.ChunkOf(this);
            state.RawGetInteger(LuaRegistry.Index, handlerRef);
            state.Insert(top + 1);
            // stack: handler, function
            foreach (var arg in args)
                PushValue(arg);
            FinishCall(top, args.Length, chunk);
            return true;
        }
        finally
        {
            state.SetTop(top);
        }
    }

    private PathCall? RememberedPath(string path)
    {
        if (pathCalls.TryGetValue(path, out var known))
            return known;
        if (pathCalls.Count >= MaxRememberedPaths)
            return null;
        var parts = path.Split('.', StringSplitOptions.RemoveEmptyEntries);
        state.CreateTable(parts.Length, 0);
        for (int i = 0; i < parts.Length; i++)
        {
            state.PushString(parts[i]);
            state.RawSetInteger(-2, i + 1);
        }
        var entry = new PathCall(state.Ref(LuaRegistry.Index));
        pathCalls[path] = entry;
        return entry;
    }

    /// <summary>A dotted path as a sequence of Lua strings, and the function it last led to with that function's chunk.</summary>
    private sealed class PathCall(int partsRef)
    {
        public int PartsRef { get; } = partsRef;
        private int functionRef = NoReference;
        private string chunk = "?";

        /// <summary>The chunk of the function on top of the stack (left there).</summary>
        public string ChunkOf(LuaHost host)
        {
            var state = host.state;
            if (functionRef != NoReference)
            {
                state.RawGetInteger(LuaRegistry.Index, functionRef);
                bool same = state.RawEqual(-1, -2);
                state.Pop(1);
                if (same)
                    return chunk;
                state.Unref(LuaRegistry.Index, functionRef);
            }
            chunk = host.ChunkOf(-1);
            state.PushCopy(-1);
            functionRef = state.Ref(LuaRegistry.Index);
            return chunk;
        }
    }

    /// <summary>Pushes the message handler and the function held by <paramref name="reference"/>; returns the top to restore.</summary>
    internal int BeginCall(int reference)
    {
        CheckUsable();
        if (!releases.IsEmpty)
            ReleasePending();
        int top = state.GetTop();
        state.RawGetInteger(LuaRegistry.Index, handlerRef);
        state.RawGetInteger(LuaRegistry.Index, reference);
        return top;
    }

    /// <summary>
    /// Calls the function at <paramref name="top"/> + 2 (the message handler below it) with the arguments above,
    /// protected, dropping the results; the caller restores the top.
    /// </summary>
    internal void FinishCall(int top, int argCount, string chunkName)
    {
        lastTraceback = "";
        pendingException = null;
        if (state.PCall(argCount, 0, top + 1) != LuaStatus.OK)
            throw WrapError(chunkName);
    }

    internal void PushObject(object? value) => bridge.Push(state, value);

    /// <summary>Releases a registry reference now on the host's thread, else on its next call.</summary>
    internal void Release(int reference)
    {
        if (closed)
            return;
        if (Environment.CurrentManagedThreadId == ownerThread)
            state.Unref(LuaRegistry.Index, reference);
        else
            releases.Enqueue(reference);
    }

    /// <summary>From a finalizer: releases the reference on the host's next call.</summary>
    internal void ReleaseLater(int reference)
    {
        if (!closed)
            releases.Enqueue(reference);
    }

    private void ReleasePending()
    {
        while (releases.TryDequeue(out var reference))
            state.Unref(LuaRegistry.Index, reference);
    }

    /// <summary>The chunk of the callable at <paramref name="index"/>; a CLR callable has none.</summary>
    private string ChunkOf(int index) => state.IsFunction(index) ? SourceOf(index) : "[C]";

    /// <summary>Runs a full garbage collection.</summary>
    public void CollectGarbage()
    {
        CheckUsable();
        ReleasePending();
        state.GarbageCollector(LuaGC.Collect, 0);
    }

    /// <summary>Closes the environment; later calls throw <see cref="ObjectDisposedException"/>.</summary>
    public void Close()
    {
        if (closed)
            return;
        CheckThread();
        closed = true;
        lua.Dispose();
    }

    public void Dispose() => Close();

    /// <summary>Disposes every Lua reference among <paramref name="values"/>.</summary>
    public static void DisposeAll(object?[]? values)
    {
        if (values is null)
            return;
        foreach (var value in values)
            (value as NLua.LuaBase)?.Dispose();
    }

    // ---- stack helpers -------------------------------------------------------------------------------------------

    /// <summary>Pushes the value at a dotted path; false (and nothing pushed) when it is not a function.</summary>
    private bool PushLookup(int top, string path)
    {
        state.RawGetInteger(LuaRegistry.Index, lookupRef);
        state.PushString(path);
        CallOnStack(top, 1, path, keepResults: true);
        if (state.GetTop() == top + 1 && IsCallable(-1))
            return true;
        state.SetTop(top);
        return false;
    }

    /// <summary>A function, or a value with a __call metamethod (a CLR method or delegate).</summary>
    private bool IsCallable(int index)
    {
        if (state.IsFunction(index))
            return true;
        if (state.GetMetaField(index, "__call") == LuaType.Nil)
            return false;
        state.Pop(1);
        return true;
    }

    private void PushValue(object? value)
    {
        if (value is Delegate and not LuaFunction)
        {
            int top = state.GetTop();
            state.RawGetInteger(LuaRegistry.Index, callableRef);
            bridge.Push(state, value);
            CallOnStack(top, 1, "[host] callable", keepResults: true);
            return;
        }
        bridge.Push(state, value);
    }

    /// <summary>The chunk a function value at <paramref name="index"/> was defined in.</summary>
    private string SourceOf(int index)
    {
        state.PushCopy(index);
        var debug = new LuaDebug();
        if (!state.GetInfo(">S", ref debug))
            return "?";
        var source = debug.Source ?? "?";
        return source.StartsWith('@') || source.StartsWith('=') ? source[1..] : debug.ShortSource ?? source;
    }

    /// <summary>
    /// Calls the function at <paramref name="top"/> + 1 with the <paramref name="argCount"/> values above it,
    /// protected and with a traceback. Results stay on the stack when <paramref name="keepResults"/> (the caller
    /// restores the top), else they are read and the stack is cut back to <paramref name="top"/>.
    /// </summary>
    private object?[] CallOnStack(int top, int argCount, string chunkName, bool keepResults = false)
    {
        int functionIndex = top + 1;
        state.RawGetInteger(LuaRegistry.Index, handlerRef);
        state.Insert(functionIndex);
        // stack: handler, function, args
        lastTraceback = "";
        pendingException = null;
        var status = state.PCall(argCount, MultipleResults, functionIndex);
        if (status != LuaStatus.OK)
            throw WrapError(chunkName);
        state.Remove(functionIndex);
        if (keepResults)
            return [];
        var results = new object?[state.GetTop() - top];
        for (int i = 0; i < results.Length; i++)
            results[i] = bridge.GetObject(state, top + 1 + i);
        state.SetTop(top);
        return results;
    }

    private LuaHostException WrapError(string chunkName)
    {
        var error = bridge.GetObject(state, -1);
        var inner = pendingException;
        pendingException = null;
        string message;
        switch (error)
        {
            case LuaScriptException script:
                var cause = script.IsNetException ? script.InnerException : null;
                inner ??= cause ?? script;
                message = (script.Source ?? "") + (cause?.Message ?? script.Message);
                break;
            case Exception clr:
                inner ??= clr;
                message = clr.Message;
                break;
            case string text:
                message = text;
                break;
            default:
                message = $"(error object is a {state.TypeName(-1)})";
                (error as NLua.LuaBase)?.Dispose();
                break;
        }
        return new LuaHostException(chunkName, message, lastTraceback, inner);
    }

    /// <summary>Message handler: keeps the traceback of the failing call, passes the error object on.</summary>
    private int OnError(IntPtr pointer)
    {
        var L = LuaState.FromIntPtr(pointer);
        L.SetTop(1);
        L.Traceback(L, 1);
        lastTraceback = L.ToString(-1, false) ?? "";
        L.SetTop(1);
        return 1;
    }

    private void CheckUsable()
    {
        ObjectDisposedException.ThrowIf(closed, this);
        CheckThread();
    }

    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != ownerThread)
            throw new InvalidOperationException("a Lua environment is used only from the thread that created it");
    }
}
