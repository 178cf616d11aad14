using Sunacre.Lua.Binding;

namespace Sunacre.Lua;

// The exported classes: class tables under CS, one metatable per bound type, and the way C# values find them.
public sealed unsafe partial class LuaHost
{
    private TypeRecord?[] records = new TypeRecord?[64];
    private readonly Dictionary<Type, TypeRecord?> recordsByType = [];
    private readonly HashSet<Type> exportedTypes = [];
    private int cacheRef = NoReference;
    private int classIdsRef = NoReference;
    private int opaqueRef = NoReference;
    private int listRef = NoReference;
    private int delegateRef = NoReference;
    private int bindRef = NoReference;



    /// <summary>The types scripts can reach under <c>CS</c>.</summary>
    public IReadOnlyCollection<Type> ExportedTypes => exportedTypes;

    private readonly Dictionary<Type, int> opaqueMessages = [];

    /// <summary>Pushes the refusal for members of objects whose type is not exported, worded once per type.</summary>
    internal void PushOpaqueMessage(IntPtr L, Type type)
    {
        if (opaqueMessages.TryGetValue(type, out var reference))
        {
            LuaApi.rawgeti(L, LuaApi.RegistryIndex, reference);
            return;
        }
        LuaApi.PushString(L, $"{LuaNames.Of(type)} is not exported to scripts");
        if (opaqueMessages.Count < 256)
        {
            LuaApi.pushvalue(L, -1);
            opaqueMessages[type] = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
        }
    }

    internal TypeRecord? RecordById(int typeId) => (uint)typeId < (uint)records.Length ? records[typeId] : null;

    private void Export(LuaBindingSet bindings)
    {
        int top = LuaApi.gettop(L);
        try
        {
            NewWeakTable("v");
            cacheRef = Ref();
            NewWeakTable("k");
            classIdsRef = Ref();
            opaqueRef = SpecialMetatable(&Handlers.OpaqueIndex, &Handlers.OpaqueNewIndex, null, null, "opaque");
            listRef = SpecialMetatable(&Handlers.ListIndex, &Handlers.ListNewIndex, &Handlers.ListLength, null, "list");
            delegateRef = SpecialMetatable(&Handlers.OpaqueIndex, &Handlers.OpaqueNewIndex, null, &Handlers.CallDelegate, "delegate");

            foreach (var binding in bindings.Bindings)
            {
                if (ExportPolicy.IsForbiddenType(binding.Type))
                    throw new ArgumentException($"{binding.Type.FullName} cannot be exported to scripts", nameof(bindings));
                var record = new TypeRecord(binding, TypeIds.Of(binding.Type), all.Count);
                if (record.TypeId >= records.Length)
                    Array.Resize(ref records, Math.Max(records.Length * 2, record.TypeId + 1));
                records[record.TypeId] = record;
                recordsByType[binding.Type] = record;
                exportedTypes.Add(binding.Type);
                all.Add(record);
            }
            foreach (var record in all)
                for (var t = record.Type.BaseType; t is not null && record.Base is null; t = t.BaseType)
                    record.Base = recordsByType.GetValueOrDefault(t);
            PlaceNamespaces();
        }
        finally
        {
            LuaApi.settop(L, top);
        }
    }

    // Every exported type, in the whitelist's order; each is bound (class table, metatable) when first reached.
    private readonly List<TypeRecord> all = [];

    private readonly Dictionary<TypeRecord, List<TypeRecord>> nestedTypes = [];

    /// <summary>The types not yet bound, by their path under CS (<c>Sunacre.Engine.Vector3</c>).</summary>
    private readonly Dictionary<string, TypeRecord> unbound = new(StringComparer.Ordinal);

    /// <summary>The namespace tables under CS by their path ("" for CS itself).</summary>
    private readonly Dictionary<string, int> namespaces = new(StringComparer.Ordinal);

    private List<Extension>? extensions;

    /// <summary>
    /// Makes CS and its namespace tables, and checks every name the types will take, so that a clash is reported
    /// when the environment is made and not when a script first reaches one of them.
    /// </summary>
    private void PlaceNamespaces()
    {
        PushHostFunction(&BindClass, "[host] bind class");
        bindRef = Ref();
        NamespaceFor("");
        var nestedNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var record in all)
        {
            var type = record.Type;
            var leaf = LuaNames.Leaf(type);
            if (type.DeclaringType is { } outer)
            {
                if (!recordsByType.TryGetValue(outer, out var outerRecord) || outerRecord is null)
                    throw new ArgumentException($"{type.FullName} is exported without its outer class {outer.FullName}");
                if (!nestedNames.Add(outerRecord.Name + "." + leaf) || NamesStatic(outerRecord.Binding, leaf))
                    throw new ArgumentException($"CS.{record.Name} names both a namespace and an exported type");
                if (!nestedTypes.TryGetValue(outerRecord, out var inner))
                    nestedTypes[outerRecord] = inner = [];
                inner.Add(record);
                continue;
            }
            var ns = type.Namespace ?? "";
            NamespaceFor(ns);
            if (!unbound.TryAdd(ns.Length == 0 ? leaf : ns + "." + leaf, record))
                throw new ArgumentException($"CS.{record.Name} names both a namespace and an exported type");
        }
        foreach (var ns in namespaces.Keys)
            if (unbound.ContainsKey(ns))
                throw new ArgumentException($"CS.{ns} names both a namespace and an exported type");
    }

    /// <summary>Whether a class table holds <paramref name="name"/> itself: a static method, an enum value, an extension.</summary>
    private static bool NamesStatic(LuaTypeBinding binding, string name)
    {
        foreach (var member in binding.Members)
            if (member.IsStatic && member.Kind == LuaMemberKind.Method && member.Name == name)
                return true;
        foreach (var (valueName, _) in binding.EnumValues)
            if (valueName == name)
                return true;
        foreach (var (_, extName, _) in binding.Extensions)
            if (extName == name)
                return true;
        return false;
    }

    /// <summary>A namespace table's miss: binds the exported type of that name, or returns nothing.</summary>
    private static int BindClass(IntPtr L)
    {
        var host = Current;
        var path = LuaApi.ToManagedString(L, 1) ?? "";
        if (LuaApi.type(L, 2) != LuaApi.TString || !path.StartsWith("CS.", StringComparison.Ordinal)
            || !host.unbound.TryGetValue(string.Concat(path.AsSpan(3), LuaApi.ToManagedString(L, 2)), out var record))
            return 0;
        host.Bind(record);
        LuaApi.rawgeti(L, LuaApi.RegistryIndex, record.ClassRef);
        return 1;
    }

    /// <summary>
    /// Binds <paramref name="record"/> with what it needs: its exported ancestors (their members are its members
    /// too), its outer classes and its nested ones (they hang in each other's class tables). Ancestors come first
    /// and ties keep the whitelist's order, as when every type was bound at once.
    /// </summary>
    private void Bind(TypeRecord record)
    {
        if (record.Bound)
            return;
        var group = new List<TypeRecord>();
        var pending = new Stack<TypeRecord>();
        pending.Push(record);
        while (pending.Count > 0)
        {
            var r = pending.Pop();
            if (r.Bound)
                continue;
            r.Bound = true;
            group.Add(r);
            if (r.Base is { } ancestor)
                pending.Push(ancestor);
            if (r.Type.DeclaringType is { } outer && recordsByType.GetValueOrDefault(outer) is { } outerRecord)
                pending.Push(outerRecord);
            if (nestedTypes.TryGetValue(r, out var inner))
                foreach (var n in inner)
                    pending.Push(n);
        }
        group.Sort((a, b) => a.Order.CompareTo(b.Order));
        // On the main state's stack, whichever coroutine asked: what is made lives in the registry, not on a stack.
        int top = LuaApi.gettop(L);
        LuaApi.checkstack(L, 32);
        try
        {
            foreach (var r in StableOrder(group, r => r.Depth))
            {
                BuildClassTable(r);
                if (r.Kind is LuaTypeKind.Object or LuaTypeKind.Value)
                    BuildMetatable(r, Extensions());
            }
            foreach (var r in StableOrder(group, r => NestingDepth(r.Type)))
            {
                var leaf = LuaNames.Leaf(r.Type);
                if (r.Type.DeclaringType is { } outer)
                    PushRef(recordsByType[outer]!.ClassRef);
                else
                {
                    var ns = r.Type.Namespace ?? "";
                    PushRef(namespaces[ns]);
                    unbound.Remove(ns.Length == 0 ? leaf : ns + "." + leaf);
                }
                PushRef(r.ClassRef);
                SetField(-2, leaf);
                LuaApi.Pop(L, 1);
            }
        }
        finally
        {
            LuaApi.settop(L, top);
        }

        static int NestingDepth(Type type) => type.DeclaringType is { } outer ? 1 + NestingDepth(outer) : 0;
    }

    /// <summary>Every extension operation of the whitelist, gathered when the first object or value type is bound.</summary>
    private List<Extension> Extensions()
    {
        if (extensions is not null)
            return extensions;
        // Plain loops and classes here, not LINQ over tuples: each generic instantiation over a value type is
        // compiled at start-up, which precompiled code cannot spare.
        extensions = [];
        foreach (var r in all)
        {
            if (!r.Binding.HasExtensions)
                continue;
            for (var i = 0; i < r.Binding.Extensions.Count; i++)
            {
                var (extended, extName, function) = r.Binding.Extensions[i];
                extensions.Add(new Extension(r, extended, extName, function));
            }
        }
        return extensions;
    }

    private sealed record Extension(TypeRecord Owner, Type Extended, string Name, IntPtr Function);

    /// <summary>The records by a key, ties in their given order (as OrderBy would give them).</summary>
    private static List<TypeRecord> StableOrder(List<TypeRecord> records, Func<TypeRecord, int> key)
    {
        var keys = new Dictionary<TypeRecord, long>(records.Count);
        for (var i = 0; i < records.Count; i++)
            keys[records[i]] = ((long)key(records[i]) << 32) | (uint)i;
        var sorted = new List<TypeRecord>(records);
        sorted.Sort((a, b) => keys[a].CompareTo(keys[b]));
        return sorted;
    }

    private void NewWeakTable(string mode)
    {
        LuaApi.createtable(L, 0, 0);
        LuaApi.createtable(L, 0, 1);
        LuaApi.PushString(L, mode);
        SetField(-2, "__mode");
        LuaApi.setmetatable(L, -2);
    }

    private int SpecialMetatable(delegate*<IntPtr, int> index, delegate*<IntPtr, int> newIndex,
        delegate*<IntPtr, int> length, delegate*<IntPtr, int> call, string name)
    {
        LuaApi.createtable(L, 0, 8);
        PushHostFunction(index, "[" + name + "] index");
        SetField(-2, "__index");
        PushHostFunction(newIndex, "[" + name + "] newindex");
        SetField(-2, "__newindex");
        if (length != null)
        {
            PushHostFunction(length, "[" + name + "] length");
            SetField(-2, "__len");
        }
        if (call != null)
        {
            PushHostFunction(call, "delegate", 0, ArgumentBase.AfterSelf);
            SetField(-2, "__call");
        }
        CommonMetafields(hasGc: true);
        return Ref();
    }

    /// <summary>__gc (handles), __tostring, __metatable on the metatable on top.</summary>
    private void CommonMetafields(bool hasGc)
    {
        if (hasGc)
        {
            LuaApi.pushlightuserdata(L, (IntPtr)block);
            LuaApi.pushcclosure(L, LuaNative.Gc, 1);
            SetField(-2, "__gc");
        }
        PushHostFunction(&Handlers.ToText, "[host] tostring");
        SetField(-2, "__tostring");
        LuaApi.PushString(L, "protected");
        SetField(-2, "__metatable");
    }

    private void BuildClassTable(TypeRecord record)
    {
        var binding = record.Binding;
        var name = record.Name;
        LuaApi.createtable(L, 0, 8);
        // stack: class table
        if (record.Kind == LuaTypeKind.Enum)
        {
            foreach (var (valueName, value) in binding.EnumValues)
            {
                LuaApi.pushinteger(L, value);
                SetField(-2, valueName);
            }
        }
        LuaApi.createtable(L, 0, 4);
        LuaApi.createtable(L, 0, 4);
        // stack: class table, static reads (getter | index), static writes (setter | index)
        foreach (var member in binding.Members)
        {
            if (!member.IsStatic)
                continue;
            if (member.Kind == LuaMemberKind.Method)
            {
                PushClosure(Dispatcher.Register(member.Function, $"{name}.{member.Name}", ArgumentBase.Static));
                SetField(-4, member.Name);
                continue;
            }
            PushAccessor(member.Function);
            SetField(-3, member.Name);
            PushAccessor(member.Setter);
            SetField(-2, member.Name);
        }
        foreach (var (_, extName, function) in binding.Extensions)
        {
            // Extensions stay callable as static operations of their class too; the group is the same function.
            LuaApi.PushString(L, extName);
            LuaApi.rawget(L, -4);
            bool present = LuaApi.type(L, -1) != LuaApi.TNil;
            LuaApi.Pop(L, 1);
            if (present)
                continue;
            PushClosure(Dispatcher.Register(function, $"{name}.{extName}", ArgumentBase.Static));
            SetField(-4, extName);
        }
        // The class table's metatable: statics, constructor, protected.
        LuaApi.createtable(L, 0, 6);
        // stack: class table, reads, writes, metatable
        LuaApi.pushvalue(L, -3);
        LuaApi.pushinteger(L, record.TypeId);
        LuaApi.createtable(L, 0, 0);
        PushHostFunction(record.Kind == LuaTypeKind.Enum ? &Handlers.EnumIndex : &Handlers.StaticIndex, "[class] index", 3);
        SetField(-2, "__index");
        LuaApi.pushvalue(L, -2);
        LuaApi.pushinteger(L, record.TypeId);
        PushHostFunction(record.Kind == LuaTypeKind.Enum ? &Handlers.EnumNewIndex : &Handlers.StaticNewIndex, "[class] newindex", 2);
        SetField(-2, "__newindex");
        if (binding.Constructor != IntPtr.Zero)
        {
            PushClosure(Dispatcher.Register(binding.Constructor, name, ArgumentBase.AfterSelf));
            SetField(-2, "__call");
        }
        LuaApi.pushinteger(L, record.TypeId);
        PushHostFunction(&Handlers.ClassToText, "[class] tostring", 1);
        SetField(-2, "__tostring");
        LuaApi.PushString(L, "protected");
        SetField(-2, "__metatable");
        LuaApi.setmetatable(L, -4);
        LuaApi.Pop(L, 2);
        // stack: class table
        PushRef(classIdsRef);
        LuaApi.pushvalue(L, -2);
        LuaApi.pushinteger(L, record.TypeId);
        LuaApi.rawset(L, -3);
        LuaApi.Pop(L, 1);
        record.ClassRef = Ref();
    }

    private void BuildMetatable(TypeRecord record, List<Extension> extensions)
    {
        var members = record.Members;
        if (record.Base is { } ancestor)
            foreach (var (key, slot) in ancestor.Members)
                members[key] = slot;
        foreach (var member in record.Binding.Members)
        {
            if (member.IsStatic)
                continue;
            members[member.Name] = member.Kind == LuaMemberKind.Method
                ? new MemberSlot(true, Dispatcher.Register(member.Function, $"{record.Name}.{member.Name}", ArgumentBase.AfterSelf), 0, 0)
                : new MemberSlot(false, 0, member.Function, member.Setter);
        }
        foreach (var e in extensions)
            if (e.Extended.IsAssignableFrom(record.Type) && !members.ContainsKey(e.Name))
                members[e.Name] = new MemberSlot(true, Dispatcher.Register(e.Function, $"{e.Owner.Name}.{e.Name}", ArgumentBase.AfterSelf), 0, 0);

        // Reads: a method's closure, or a property's getter; writes: a property's setter, or true for a method.
        // A property without the accessor is a number: the handlers word its refusal.
        LuaApi.createtable(L, 0, members.Count);
        foreach (var (key, slot) in members)
        {
            if (slot.IsMethod)
                PushClosure(slot.FunctionIndex);
            else
                PushAccessor(slot.Getter);
            SetField(-2, key);
        }
        LuaApi.createtable(L, 0, members.Count);
        foreach (var (key, slot) in members)
        {
            if (slot.IsMethod)
                LuaApi.pushboolean(L, 1);
            else
                PushAccessor(slot.Setter);
            SetField(-2, key);
        }
        LuaApi.createtable(L, 0, 12);
        // stack: reads, writes, metatable
        // __index: native code finds methods (no managed call to fetch one); the rest goes to the managed handler.
        LuaApi.pushlightuserdata(L, (IntPtr)block);
        LuaApi.pushinteger(L, Dispatcher.Register(&Handlers.InstanceIndex, "[object] index", ArgumentBase.Host));
        LuaApi.pushvalue(L, -5);
        LuaApi.pushinteger(L, record.TypeId);
        LuaApi.createtable(L, 0, 0);
        LuaApi.pushcclosure(L, LuaNative.Index, 5);
        SetField(-2, "__index");
        // __newindex: native code calls a property's setter; the rest goes to the managed handler.
        LuaApi.pushlightuserdata(L, (IntPtr)block);
        LuaApi.pushinteger(L, Dispatcher.Register(&Handlers.InstanceNewIndex, "[object] newindex", ArgumentBase.Host));
        LuaApi.pushvalue(L, -4);
        LuaApi.pushinteger(L, record.TypeId);
        LuaApi.pushcclosure(L, LuaNative.NewIndex, 4);
        SetField(-2, "__newindex");
        bool hasEq = false;
        // A type's operators, and those of its exported ancestors it does not define itself.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var r = record; r is not null; r = r.Base)
            for (var i = 0; i < r.Binding.Operators.Count; i++)
            {
                var (luaEvent, function) = r.Binding.Operators[i];
                if (!seen.Add(luaEvent))
                    continue;
                PushClosure(Dispatcher.Register(function, $"{record.Name}.{luaEvent}", ArgumentBase.Static));
                SetField(-2, luaEvent);
                hasEq |= luaEvent == "__eq";
            }
        if (record.Kind == LuaTypeKind.Value && !hasEq)
        {
            LuaApi.pushinteger(L, record.Binding.ValueSize);
            PushHostFunction(&Handlers.ValueEquals, "[value] eq", 1);
            SetField(-2, "__eq");
        }
        LuaApi.PushString(L, record.Name);
        SetField(-2, "__name");
        CommonMetafields(hasGc: record.Kind == LuaTypeKind.Object);
        record.MetatableRef = Ref();
        LuaApi.Pop(L, 2);
    }

    /// <summary>An accessor as light userdata (native metamethods call it), or 0 where the property has none.</summary>
    private void PushAccessor(IntPtr accessor)
    {
        if (accessor != 0)
            LuaApi.pushlightuserdata(L, accessor);
        else
            LuaApi.pushinteger(L, 0);
    }

    private int NamespaceFor(string ns)
    {
        if (namespaces.TryGetValue(ns, out var known))
            return known;
        int top = LuaApi.gettop(L);
        PushRef(namespaceRef);
        LuaApi.PushString(L, ns.Length == 0 ? "CS." : "CS." + ns + ".");
        PushRef(bindRef);
        CallOnStack(top, 2, "[host] export", keepResults: true);
        // stack: new namespace table
        if (ns.Length == 0)
        {
            LuaApi.pushvalue(L, -1);
            lua.SetGlobal("CS");
        }
        else
        {
            int dot = ns.LastIndexOf('.');
            PushRef(NamespaceFor(dot < 0 ? "" : ns[..dot]));
            LuaApi.pushvalue(L, -2);
            SetField(-2, dot < 0 ? ns : ns[(dot + 1)..]);
            LuaApi.Pop(L, 1);
        }
        var reference = Ref();
        namespaces[ns] = reference;
        LuaApi.settop(L, top);
        return reference;
    }

    // ---- C# values to Lua ----------------------------------------------------------------------------------------

    /// <summary>The record for objects of <paramref name="type"/>: its own, or its nearest exported ancestor's.</summary>
    internal TypeRecord? RecordFor(Type type)
    {
        if (recordsByType.TryGetValue(type, out var known))
            return known;
        TypeRecord? found = null;
        for (var t = type.BaseType; t is not null && found is null; t = t.BaseType)
            found = recordsByType.GetValueOrDefault(t);
        recordsByType[type] = found;
        return found;
    }

    /// <summary>Pushes a C# object that is not a plain Lua value: a handle, a value copy, a class table, a held Lua value.</summary>
    internal void PushClr(IntPtr L, object value)
    {
        switch (value)
        {
            case ScriptRef held when ReferenceEquals(held.Host, this) && !held.IsDisposed:
                LuaApi.rawgeti(L, LuaApi.RegistryIndex, held.Reference);
                return;
            case ScriptRef:
                throw new InvalidOperationException("a Lua value of another or a closed environment cannot be passed here");
            case Delegate d when Callbacks.FunctionOf(d) is { } callback:
                LuaApi.rawgeti(L, LuaApi.RegistryIndex, callback.Reference);
                return;
            case Type type:
                if (recordsByType.GetValueOrDefault(type) is { } classRecord)
                {
                    Bind(classRecord);
                    LuaApi.rawgeti(L, LuaApi.RegistryIndex, classRecord.ClassRef);
                }
                else
                    LuaApi.pushnil(L);
                return;
        }
        var type2 = value.GetType();
        var record = RecordFor(type2);
        if (record is { Kind: LuaTypeKind.Value } && record.Type == type2)
        {
            var p = NewValue(L, record.TypeId, record.Binding.ValueSize, type2);
            fixed (byte* source = &UserData.BoxData(value))
                Buffer.MemoryCopy(source, p, record.Binding.ValueSize, record.Binding.ValueSize);
            return;
        }
        int metatable = record?.MetatableRef ?? NoReference;
        if (metatable == NoReference && record is { Bound: false })
        {
            Bind(record);
            metatable = record.MetatableRef;
        }
        if (metatable == NoReference)
            metatable = value is Delegate ? delegateRef : value is System.Collections.IList ? listRef : opaqueRef;
        PushHandle(L, value, metatable);
    }

    /// <summary>Pushes the live userdata of <paramref name="value"/> when Lua holds one; false (nothing pushed) when not.</summary>
    internal bool TryPushExisting(IntPtr L, object value)
    {
        if (!Objects.TryGetId(value, out var id))
            return false;
        LuaApi.rawgeti(L, LuaApi.RegistryIndex, cacheRef);
        if (LuaApi.rawgeti(L, -1, id) == LuaApi.TUserData)
        {
            LuaApi.rotate(L, -2, 1);
            LuaApi.Pop(L, 1);
            return true;
        }
        LuaApi.Pop(L, 2);
        return false;
    }

    /// <summary>Pushes the one live userdata of <paramref name="value"/>, making it when there is none.</summary>
    private void PushHandle(IntPtr L, object value, int metatable)
    {
        if (block->FreedCount != 0)
            ReleasePending();
        LuaApi.rawgeti(L, LuaApi.RegistryIndex, cacheRef);
        // stack: cache
        if (Objects.TryGetId(value, out var id))
        {
            if (LuaApi.rawgeti(L, -1, id) == LuaApi.TUserData)
            {
                LuaApi.rotate(L, -2, 1);
                LuaApi.Pop(L, 1);
                return;
            }
            LuaApi.Pop(L, 1);
        }
        id = Objects.Add(value);
        var header = (int*)LuaApi.newuserdatauv(L, UserData.HeaderSize, 0);
        header[0] = UserData.ObjectMagic;
        header[1] = id;
        LuaApi.rawgeti(L, LuaApi.RegistryIndex, metatable);
        LuaApi.setmetatable(L, -2);
        LuaApi.pushvalue(L, -1);
        LuaApi.rawseti(L, -3, id);
        // stack: cache, userdata
        LuaApi.rotate(L, -2, 1);
        LuaApi.Pop(L, 1);
    }

    /// <summary>Pushes a new value userdata of a bound struct and returns where its bytes go.</summary>
    internal byte* NewValue(IntPtr L, int typeId, int size, Type type)
    {
        var record = RecordById(typeId);
        if (record is null || record.Kind != LuaTypeKind.Value)
            throw new InvalidOperationException($"{type.FullName} is not exported to scripts as a value");
        int metatable = record.MetatableRef;
        if (metatable == NoReference)
        {
            Bind(record);
            metatable = record.MetatableRef;
        }
        var header = (int*)LuaApi.newuserdatauv(L, (nuint)(UserData.HeaderSize + size), 0);
        header[0] = UserData.ValueMagic;
        header[1] = typeId;
        LuaApi.rawgeti(L, LuaApi.RegistryIndex, metatable);
        LuaApi.setmetatable(L, -2);
        return (byte*)header + UserData.HeaderSize;
    }

    /// <summary>A value userdata's struct, boxed (untyped paths only).</summary>
    internal object? BoxValue(IntPtr L, int index, int typeId)
    {
        if (RecordById(typeId) is not { Kind: LuaTypeKind.Value } record)
            return null;
        var p = UserData.ValueAt(L, index, typeId);
        var box = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(record.Type);
        fixed (byte* target = &UserData.BoxData(box))
            Buffer.MemoryCopy(p, target, record.Binding.ValueSize, record.Binding.ValueSize);
        return box;
    }

    /// <summary>The type of the exported class table at <paramref name="index"/>, or null.</summary>
    internal Type? ClassTypeAt(IntPtr L, int index)
    {
        if (LuaApi.type(L, index) != LuaApi.TTable)
            return null;
        int absolute = index < 0 ? LuaApi.gettop(L) + index + 1 : index;
        LuaApi.rawgeti(L, LuaApi.RegistryIndex, classIdsRef);
        LuaApi.pushvalue(L, absolute);
        LuaApi.rawget(L, -2);
        var id = LuaApi.type(L, -1) == LuaApi.TNumber ? (int)LuaApi.tointegerx(L, -1, null) : 0;
        LuaApi.Pop(L, 2);
        return RecordById(id)?.Type;
    }

    /// <summary>A new C# reference to the Lua value at <paramref name="index"/>.</summary>
    internal T NewRef<T>(IntPtr L, int index) where T : ScriptRef
    {
        LuaApi.pushvalue(L, index);
        int reference = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
        ScriptRef made = typeof(T) == typeof(ScriptTable) ? new ScriptTable(this, reference)
            : typeof(T) == typeof(ScriptFunction) ? new ScriptFunction(this, reference)
            : new ScriptValue(this, reference);
        return (T)made;
    }
}
