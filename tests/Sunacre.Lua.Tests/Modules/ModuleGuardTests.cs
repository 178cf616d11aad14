/*
 * Stresses the native modules with failing calls and with states that close, then checks that what
 * remains still works.
 */
namespace Sunacre.Lua.Tests.Modules;

/// <summary>Failures inside the native functions reach scripts as ordinary Lua errors and leave the state sound.</summary>
public class ModuleGuardTests
{
    [Fact]
    public void RepeatedFailures_InPcallAndCoroutines_LeaveTheStateUsable()
    {
        // The three modules share one state, so damage done by a failure in one can show in
        // another.
        using var s = new ModuleState("rapidjson", "pb", "protoc");
        var top = s.Lua.GetTop();
        // The byte 255 ends in wire type 7, which protobuf does not define, so decode must raise;
        // rapidjson.decode instead returns nil for the unclosed object. The coroutine yields
        // between a failed encode and a round trip of 51 nested messages, so the second resume
        // shows that the failure left nothing behind. The lone '\8' is a field key without its
        // value, used to check that an error handler still gets a traceback.
        s.Run("""
            local rapidjson, pb, protoc = require 'rapidjson', require 'pb', require 'protoc'
            assert(protoc:load('syntax = "proto3"; message P { int32 x = 1; repeated P kids = 2; }'))
            local deep = { x = 1 }
            for _ = 1, 50 do deep = { kids = { deep } } end
            for i = 1, 2000 do
              assert(not pcall(pb.decode, 'P', '\255' .. i))
              assert(not pcall(pb.encode, 'Nope', {}))
              assert(rapidjson.decode('{"a":' .. i) == nil)
              local co = coroutine.wrap(function()
                local ok, err = pcall(pb.encode, 'P', { x = 'not a number' })
                coroutine.yield(ok, err)
                return pb.decode('P', pb.encode('P', deep))
              end)
              local ok, err = co()
              assert(not ok and err:find('integer expected', 1, true))
              assert(co().kids[1].kids[1] ~= nil)
            end
            local ok, trace = xpcall(pb.decode, debug.traceback, 'P', '\8')
            assert(not ok and trace:find('stack traceback', 1, true))
            assert(rapidjson.encode(rapidjson.decode('[1,{"b":2}]')) == '[1,{"b":2}]')
            """);
        Assert.Equal(top, s.Lua.GetTop());
    }

    /// <summary>
    /// Loaded types belong to one state: closing b must neither pass its types to a nor break a.
    /// </summary>
    [Fact]
    public void ClosedStates_EachKeepTheirOwnTypes()
    {
        using var a = new ModuleState("pb", "protoc");
        using (var b = new ModuleState("pb", "protoc"))
        {
            // Checking the type in b first makes its absence in a meaningful.
            b.Run("assert(require('protoc'):load('message OnlyInB { optional int32 x = 1; }'))");
            b.Run("assert(require('pb').type('OnlyInB'))");
        }
        a.Run("assert(require('pb').type('OnlyInB') == nil)");
    }
}
