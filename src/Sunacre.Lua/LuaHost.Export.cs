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

            var all = new List<TypeRecord>();
            foreach (var binding in bindings.Bindings)
            {
                if (ExportPolicy.IsForbiddenType(binding.Type))
                    throw new ArgumentException($"{binding.Type.FullName} cannot be exported to scripts", nameof(bindings));
                var record = new TypeRecord(binding, TypeIds.Of(binding.Type));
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

            // Plain loops and classes here, not LINQ over tuples: each generic instantiation over a value type is
            // compiled at start-up, which precompiled code cannot spare.
            var extensions = new List<Extension>();
            foreach (var r in all)
                for (var i = 0; i < r.Binding.Extensions.Count; i++)
                {
                    var (extended, extName, function) = r.Binding.Extensions[i];
                    extensions.Add(new Extension(r, extended, extName, function));
                }
            // Ancestors first: a type's metatable starts from its exported ancestor's members.
            foreach (var record in StableOrder(all, r => r.Depth))
            {
                BuildClassTable(record);
                if (record.Kind is LuaTypeKind.Object or LuaTypeKind.Value)
                    BuildMetatable(record, extensions);
            }
            PlaceClassTables(all);
        }
        finally
        {
            LuaApi.settop(L, top);
        }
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

    /// <summary>Hangs each class table under its namespace (CS.A.B) or its outer class (CS.A.Outer.Inner).</summary>
    private void PlaceClassTables(List<TypeRecord> all)
    {
        var namespaces = new Dictionary<string, int>(StringComparer.Ordinal);
        PushRef(namespaceRef);
        LuaApi.PushString(L, "CS.");
        CallOnStack(LuaApi.gettop(L) - 2, 1, "[host] export", keepResults: true);
        LuaApi.pushvalue(L, -1);
        namespaces[""] = Ref();
        lua.SetGlobal("CS");
        foreach (var record in StableOrder(all, r => NestingDepth(r.Type)))
        {
            var type = record.Type;
            var leaf = LuaNames.Leaf(type);
            if (type.DeclaringType is { } outer)
            {
                if (!recordsByType.TryGetValue(outer, out var outerRecord) || outerRecord is null)
                    throw new ArgumentException($"{type.FullName} is exported without its outer class {outer.FullName}");
                PushRef(outerRecord.ClassRef);
            }
            else
                PushRef(NamespaceFor(type.Namespace ?? "", namespaces));
            LuaApi.PushString(L, leaf);
            if (LuaApi.rawget(L, -2) != LuaApi.TNil)
                throw new ArgumentException($"CS.{record.Name} names both a namespace and an exported type");
            LuaApi.Pop(L, 1);
            PushRef(record.ClassRef);
            SetField(-2, leaf);
            LuaApi.Pop(L, 1);
        }
        foreach (var reference in namespaces.Values)
            KeraLuaUnref(reference);

        static int NestingDepth(Type type) => type.DeclaringType is { } outer ? 1 + NestingDepth(outer) : 0;
    }

    private int NamespaceFor(string ns, Dictionary<string, int> namespaces)
    {
        if (namespaces.TryGetValue(ns, out var known))
            return known;
        int dot = ns.LastIndexOf('.');
        var parent = NamespaceFor(dot < 0 ? "" : ns[..dot], namespaces);
        var leaf = dot < 0 ? ns : ns[(dot + 1)..];
        int top = LuaApi.gettop(L);
        PushRef(namespaceRef);
        LuaApi.PushString(L, "CS." + ns + ".");
        CallOnStack(top, 1, "[host] export", keepResults: true);
        // stack: new namespace table
        PushRef(parent);
        LuaApi.PushString(L, leaf);
        if (LuaApi.rawget(L, -2) != LuaApi.TNil)
            throw new ArgumentException($"CS.{ns} names both a namespace and an exported type");
        LuaApi.Pop(L, 1);
        LuaApi.pushvalue(L, -2);
        SetField(-2, leaf);
        LuaApi.Pop(L, 1);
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
                    LuaApi.rawgeti(L, LuaApi.RegistryIndex, classRecord.ClassRef);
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
        var header = (int*)LuaApi.newuserdatauv(L, (nuint)(UserData.HeaderSize + size), 0);
        header[0] = UserData.ValueMagic;
        header[1] = typeId;
        LuaApi.rawgeti(L, LuaApi.RegistryIndex, record.MetatableRef);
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
