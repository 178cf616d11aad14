namespace Sunacre.Lua.Modules;

internal enum PbInt64Mode { Number, String, HexString }

internal enum PbDefaultMode { Auto, Use, None }

/// <summary>
/// The codec settings of one Lua state, set by name through pb.option. A codec copies them when it starts, so a
/// hook that changes an option affects the next call, not the one under way.
/// </summary>
internal struct PbOptions
{
    public bool EnumAsValue;
    public PbInt64Mode Int64;
    public PbDefaultMode Defaults;
    public bool DecodeHooks;
    public bool EncodeHooks;
    public bool EncodeDefaults;
    public bool DefaultArrays;
    public bool DefaultMessages;

    /// <summary>Applies the option called <paramref name="name"/>; false for a name that is none.</summary>
    public bool Set(string name)
    {
        switch (name)
        {
            case "enum_as_name": EnumAsValue = false; break;
            case "enum_as_value": EnumAsValue = true; break;
            case "int64_as_number": Int64 = PbInt64Mode.Number; break;
            case "int64_as_string": Int64 = PbInt64Mode.String; break;
            case "int64_as_hexstring": Int64 = PbInt64Mode.HexString; break;
            case "auto_default_values": Defaults = PbDefaultMode.Auto; break;
            case "use_default_values": Defaults = PbDefaultMode.Use; break;
            case "no_default_values": Defaults = PbDefaultMode.None; break;
            case "enable_hooks": DecodeHooks = true; break;
            case "disable_hooks": DecodeHooks = false; break;
            case "enable_enchooks": EncodeHooks = true; break;
            case "disable_enchooks": EncodeHooks = false; break;
            case "encode_default_values": EncodeDefaults = true; break;
            case "no_encode_default_values": EncodeDefaults = false; break;
            case "decode_default_array": DefaultArrays = true; break;
            case "no_decode_default_array": DefaultArrays = false; break;
            case "decode_default_message": DefaultMessages = true; break;
            case "no_decode_default_message": DefaultMessages = false; break;
            // Fields are always written in number order, which satisfies both.
            case "encode_order" or "no_encode_order": break;
            default: return false;
        }
        return true;
    }

    /// <summary>Whether a decoded message of a type gets the defaults of its absent fields.</summary>
    public readonly bool FillsDefaults(PbType type) =>
        Defaults == PbDefaultMode.Use || (Defaults == PbDefaultMode.Auto && type.Proto3);
}
