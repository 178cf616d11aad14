using static Sunacre.Bench.LuaBenchRow;

namespace Sunacre.Bench;

/// <summary>
/// Calls from Lua through CS: static methods (held in a local, and read from their class as scripts mostly
/// write it), instance methods taking and returning numbers, booleans, enums and existing objects, and member
/// reads that fail inside pcall held against a present member read inside pcall. Goals: a static call within
/// 1.5x of the peer's C function, an instance method within 2x, a miss within 2x of a hit, 0 B per call
/// wherever arguments and results are numbers, booleans, enums and existing objects.
/// </summary>
internal static class LuaCallRows
{
    private static readonly string present = Label("Lua: present member read in pcall", "pcall: go.ActiveSelf");

    public static IEnumerable<LuaBenchRow> Rows(LuaBenchSetup s) =>
    [
        Loop(Label("Lua: static method, numbers, in a local", "f(0)"), 1.5,
            new("static_local", "local f = CS.Sunacre.Engine.SortingLayers.GetLayerValue", "v = f(0)", "v == 0"), s),
        Loop(Label("Lua: static method, numbers, from its class", "S.GetLayerValue(0)"), 1.5,
            new("static_class", "local S = CS.Sunacre.Engine.SortingLayers", "v = S.GetLayerValue(0)", "v == 0"), s),
        Loop(Label("Lua: static method, existing object in", "IsAlive(go)"), 1.5,
            new("static_object", "local IsAlive = CS.Sunacre.Engine.EngineObject.IsAlive", "v = IsAlive(go)", "v == true"), s),
        Loop(Label("Lua: instance method, bool in", "go:SetActive(true)"), 2,
            new("method_bool", "", "go:SetActive(true)", "go.ActiveSelf == true") { PeerBody = "SetActive(go, true)" }, s),
        Loop(Label("Lua: instance method, existing object out", "t:GetChild(0)"), 2,
            new("method_object_out", "", "v = t:GetChild(0)", "v == c") { PeerBody = "v = GetChild(t, 0)" }, s),
        Loop(Label("Lua: instance method, existing object in", "c:IsChildOf(t)"), 2,
            new("method_object_in", "", "v = c:IsChildOf(t)", "v == true") { PeerBody = "v = IsChildOf(c, t)" }, s),
        Loop(Label("Lua: instance method, enum in, self out", "tw:SetEase(E)"), 2,
            new("method_enum", "local E = CS.Sunacre.Engine.Ease.OutSine", "v = tw:SetEase(E)", "v == tw") { PeerBody = "v = SetEase(tw, E)" }, s),
        Loop(present, 2,
            new("pcall_present", "local function read(o) return o.ActiveSelf end", "ok, v = pcall(read, go)", "ok and v == true")
                { PeerSetup = "local function read(o) return ActiveSelf(o) end" }, s),
        // A miss raises an error naming the member (or the type that is not exported), so it has no bytes goal;
        // its time is held against the hit above.
        Loop(Label("Lua: missing member in pcall, vs present", "pcall: go.NoSuchMember"), 2,
            new("pcall_missing", "local function read(o) return o.NoSuchMember end", "ok, v = pcall(read, go)", "not ok and tostring(v):find('NoSuchMember', 1, true)",
                "an error naming NoSuchMember"),
            s, against: present, zeroBytes: false),
        Loop(Label("Lua: hidden member in pcall, vs present", "pcall: go.GetType"), 2,
            new("pcall_hidden", "local function read(o) return o.GetType end", "ok, v = pcall(read, go)", "not ok and tostring(v):find('GetType', 1, true)",
                "an error naming GetType"),
            s, against: present, zeroBytes: false),
        Loop(Label("Lua: unexported type's member, vs present", "pcall: opaque.Length"), 2,
            new("pcall_opaque", "local function read(o) return o.Length end", "ok, v = pcall(read, opaque)", "not ok and tostring(v):find('not exported', 1, true)",
                "an error: StringBuilder is not exported"),
            s, against: present, zeroBytes: false),
    ];
}
