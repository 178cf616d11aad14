using Sunacre.Engine;
using static Sunacre.Bench.LuaBenchRow;

namespace Sunacre.Bench;

/// <summary>
/// Property reads and writes from Lua: a bool, an enum, and the small value type Vector3 (read, written from an
/// existing value and from a new one, and a field of it). Goals: a property read within 2x of the peer's C
/// function, a Vector3 read or write within 3x, and 0 B per call for all of them. The writes go to the child
/// transform with values of their own, so each check sees its own row's writes whatever ran before.
/// </summary>
internal static class LuaValueRows
{
    public static IEnumerable<LuaBenchRow> Rows(LuaBenchSetup s) =>
    [
        Loop(Label("Lua: bool property read", "go.ActiveSelf"), 2,
            new("read_bool", "", "v = go.ActiveSelf", "v == true") { PeerBody = "v = ActiveSelf(go)" }, s),
        Loop(Label("Lua: enum property read", "tw.Ease"), 2,
            new("read_enum", "", "v = tw.Ease", $"v == {(int)Ease.OutSine}") { PeerBody = "v = GetEase(tw)" }, s),
        Loop(Label("Lua: Vector3 property read", "t.LocalScale"), 3,
            new("read_vector3", "", "v = t.LocalScale", "v.X == 1 and v.Y == 1 and v.Z == 1") { PeerSetup = "local x, y, z", PeerBody = "x, y, z = GetLocalScale(t)", PeerCheck = "x == 1 and y == 1 and z == 1" }, s),
        Loop(Label("Lua: Vector3 property write, existing value", "c.LocalScale = w"), 3,
            new("write_vector3", "local w = CS.System.Numerics.Vector3(1, 2, 1)", "c.LocalScale = w", "c.LocalScale.Y == 2")
                { PeerSetup = "local x, y, z = 1, 2, 1", PeerBody = "SetLocalScale(c, x, y, z)" }, s),
        Loop(Label("Lua: Vector3 property write, new value", "c.LocalScale = Vector3(1, 3, 1)"), 3,
            new("write_new_vector3", "local Vector3 = CS.System.Numerics.Vector3", "c.LocalScale = Vector3(1, 3, 1)", "c.LocalScale.Y == 3")
                { PeerSetup = "", PeerBody = "SetLocalScale(c, 1, 3, 1)" }, s),
        Loop(Label("Lua: Vector3 field read", "w.X"), 2,
            new("read_vector3_field", "local w = t.LocalScale", "v = w.X", "v == 1") { PeerBody = "v = GetX(w)" }, s),
    ];
}
