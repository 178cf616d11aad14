namespace Sunacre.Lua.Modules;

/// <summary>What one Lua state's "pb" holds: its loaded types, its options and its hook functions.</summary>
internal sealed class PbState
{
    public PbSchema Schema { get; } = new();

    /// <summary>A field so that pb.option sets it in place.</summary>
    public PbOptions Options;

    public PbHooks DecodeHooks { get; } = new("sunacre.pb.hooks", "decode");
    public PbHooks EncodeHooks { get; } = new("sunacre.pb.encode_hooks", "encode");

    /// <summary>Forgets every type, and the hooks that went with them.</summary>
    public void Clear(KeraLua.Lua lua)
    {
        Schema.Clear();
        DecodeHooks.Clear(lua);
        EncodeHooks.Clear(lua);
    }

    public void Remove(KeraLua.Lua lua, PbType type)
    {
        Schema.Remove(type.Name);
        DecodeHooks.Remove(lua, type.Name);
        EncodeHooks.Remove(lua, type.Name);
    }
}
