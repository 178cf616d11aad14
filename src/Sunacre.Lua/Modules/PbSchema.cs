using System.Globalization;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using FieldLabel = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Sunacre.Lua.Modules;

internal enum PbKind { Message, Enum, Map }

/// <summary>A message, map entry or enum type loaded from a descriptor set; names are fully qualified (".pkg.Type").</summary>
internal sealed class PbType
{
    public required string Name { get; init; }
    public required string BaseName { get; init; }
    public required PbKind Kind { get; init; }
    public bool Proto3 { get; init; }

    // Messages: fields in number order.
    public PbField[] Fields { get; init; } = [];
    public Dictionary<string, PbField> FieldsByName { get; } = new(StringComparer.Ordinal);
    public Dictionary<int, PbField> FieldsByNumber { get; } = [];
    public string[] OneofNames { get; init; } = [];

    // Enums: values in declaration order.
    public (string Name, int Value)[] Values { get; init; } = [];
    public Dictionary<string, int> ValuesByName { get; } = new(StringComparer.Ordinal);
    public Dictionary<int, string> NamesByValue { get; } = [];

    public string KindName => Kind switch { PbKind.Message => "message", PbKind.Enum => "enum", _ => "map" };
}

internal sealed class PbField
{
    public required string Name { get; init; }
    public required int Number { get; init; }
    public required FieldType Type { get; init; }
    public string? TypeName { get; init; }
    public bool Repeated { get; init; }
    public bool Packed { get; init; }
    public string? DefaultText { get; init; }
    public int OneofIndex { get; init; } = -1;
    public bool Proto3Optional { get; init; }

    /// <summary>A proto3 singular scalar with no presence: zero values are neither encoded nor left out on decode.</summary>
    public bool ImplicitPresence { get; init; }

    public bool IsScalarPackable => Type is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    public WireFormat.WireType WireType => Type switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.Sfixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.Sfixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        FieldType.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };

    /// <summary>The name pb.field reports: the scalar's proto name, or the referenced type's full name.</summary>
    public string TypeLabel => Type is FieldType.Message or FieldType.Enum or FieldType.Group
        ? TypeName ?? "?"
        : Type.ToString().ToLowerInvariant();
}

/// <summary>
/// The types one Lua state has loaded (pb.load, protoc). Types reference each other by name and are looked up
/// when used, so files load in any order and a later file may replace a type.
/// </summary>
internal sealed class PbSchema
{
    private readonly Dictionary<string, PbType> types = new(StringComparer.Ordinal);

    public IEnumerable<PbType> Types => types.Values;

    /// <summary>Adds every type of a serialized FileDescriptorSet; throws on bytes that are not one.</summary>
    public void Load(byte[] descriptorSet)
    {
        var set = FileDescriptorSet.Parser.ParseFrom(descriptorSet);
        var loaded = new List<PbType>();
        foreach (var file in set.File)
        {
            var proto3 = file.Syntax == "proto3";
            var prefix = file.Package.Length == 0 ? "" : "." + file.Package;
            foreach (var message in file.MessageType)
                AddMessage(loaded, message, prefix, proto3);
            foreach (var e in file.EnumType)
                loaded.Add(NewEnum(e, prefix));
        }
        // Only a set that parsed whole replaces anything.
        foreach (var type in loaded)
            types[type.Name] = type;
    }

    public PbType? Find(string name) =>
        types.GetValueOrDefault(name.StartsWith('.') ? name : "." + name);

    public void Clear() => types.Clear();

    public void Remove(string name)
    {
        if (Find(name) is { } type)
            types.Remove(type.Name);
    }

    private static void AddMessage(List<PbType> loaded, DescriptorProto message, string prefix, bool proto3)
    {
        var name = prefix + "." + message.Name;
        var fields = message.Field.OrderBy(f => f.Number).Select(f => NewField(f, proto3)).ToArray();
        var type = new PbType
        {
            Name = name,
            BaseName = message.Name,
            Kind = message.Options?.MapEntry == true ? PbKind.Map : PbKind.Message,
            Proto3 = proto3,
            Fields = fields,
            OneofNames = message.OneofDecl.Select(o => o.Name).ToArray(),
        };
        foreach (var f in fields)
        {
            type.FieldsByName[f.Name] = f;
            type.FieldsByNumber[f.Number] = f;
        }
        loaded.Add(type);
        foreach (var nested in message.NestedType)
            AddMessage(loaded, nested, name, proto3);
        foreach (var e in message.EnumType)
            loaded.Add(NewEnum(e, name));
    }

    private static PbField NewField(FieldDescriptorProto f, bool proto3)
    {
        var repeated = f.Label == FieldLabel.Repeated;
        var packable = f.Type is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);
        return new PbField
        {
            Name = f.Name,
            Number = f.Number,
            Type = f.Type,
            TypeName = f.HasTypeName ? f.TypeName : null,
            Repeated = repeated,
            // proto3 packs repeated scalars unless told not to; proto2 only when told to.
            Packed = repeated && packable && (f.Options?.HasPacked == true ? f.Options.Packed : proto3),
            DefaultText = f.HasDefaultValue ? f.DefaultValue : null,
            OneofIndex = f.HasOneofIndex ? f.OneofIndex : -1,
            Proto3Optional = f.Proto3Optional,
            ImplicitPresence = proto3 && !repeated && !f.HasOneofIndex && f.Type is not (FieldType.Message or FieldType.Group),
        };
    }

    private static PbType NewEnum(EnumDescriptorProto e, string prefix)
    {
        var type = new PbType
        {
            Name = prefix + "." + e.Name,
            BaseName = e.Name,
            Kind = PbKind.Enum,
            Values = e.Value.Select(v => (v.Name, v.Number)).ToArray(),
        };
        foreach (var v in e.Value)
        {
            type.ValuesByName[v.Name] = v.Number;
            type.NamesByValue.TryAdd(v.Number, v.Name); // the first name of an alias wins
        }
        return type;
    }

    /// <summary>
    /// Pushes the default of a scalar field, shaped by <paramref name="options"/>: the one the schema names, else
    /// its zero when <paramref name="zero"/> is set, else nothing. Returns whether a value was pushed.
    /// </summary>
    public bool PushDefault(KeraLua.Lua lua, PbField field, bool zero, in PbOptions options)
    {
        if (field.Repeated || field.Type is FieldType.Message or FieldType.Group)
            return false;
        var text = field.DefaultText;
        if (text == null && !zero)
            return false;
        switch (field.Type)
        {
            case FieldType.String or FieldType.Bytes:
                LuaBytes.PushUtf8(lua, text ?? "");
                return true;
            case FieldType.Bool:
                lua.PushBoolean(text == "true");
                return true;
            case FieldType.Double or FieldType.Float:
                lua.PushNumber(text == null ? 0.0 : ParseFloat(text));
                return true;
            case FieldType.Enum:
                var e = field.TypeName == null ? null : Find(field.TypeName);
                if (text != null)
                {
                    if (options.EnumAsValue && e != null && e.ValuesByName.TryGetValue(text, out var value))
                        lua.PushInteger(value);
                    else
                        LuaBytes.PushUtf8(lua, text);
                }
                else if (!options.EnumAsValue && e != null && e.NamesByValue.TryGetValue(0, out var zeroName))
                    LuaBytes.PushUtf8(lua, zeroName);
                else
                    lua.PushInteger(0);
                return true;
            case FieldType.Int64 or FieldType.Sint64 or FieldType.Sfixed64:
                PbInt64.Push(lua, text == null ? 0 : ParseInteger(text), false, options.Int64);
                return true;
            case FieldType.Uint64 or FieldType.Fixed64:
                PbInt64.Push(lua, text == null ? 0 : ParseInteger(text), true, options.Int64);
                return true;
            default:
                lua.PushInteger(text == null ? 0 : ParseInteger(text));
                return true;
        }
    }

    private static double ParseFloat(string text) => text switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.Parse(text, CultureInfo.InvariantCulture),
    };

    private static long ParseInteger(string text) =>
        text.StartsWith('-') ? long.Parse(text, CultureInfo.InvariantCulture)
            : unchecked((long)ulong.Parse(text, CultureInfo.InvariantCulture));
}
