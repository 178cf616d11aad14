/*
 * Tests the functions that scripts attach to protobuf types: a decode hook may replace a decoded
 * message, an encode hook may replace a value before it is written. Tests start from NewState,
 * which adds the Lua globals show and parse to the state from ProtoFixtures, and most of the
 * checking happens inside the Lua chunks. Registering a hook and enabling hooks are separate
 * steps, and decoding and encoding have an option each. The cases go from switching and
 * registration through where results land and calls made from inside a hook to hooks that fail.
 */
namespace Sunacre.Lua.Tests.Modules;

/// <summary>pb.hook and pb.encode_hook: Lua functions the codec calls, protected, when the options enable them.</summary>
public class PbHookTests
{
    // A decode hook that makes "x,y" of a point, and an encode hook that reads one back.
    private const string PointHooks = """
        function show(t) return (t.x or 0) .. ',' .. (t.y or 0) end
        function parse(v)
          local s = type(v) == 'string' and v or type(v) == 'table' and v.xy
          if s then
            local x, y = s:match('(-?%d+),(-?%d+)')
            return { x = tonumber(x), y = tonumber(y) }
          end
        end
        """;

    /// <summary>
    /// Defines show and parse as globals because each Run loads its own chunk, where locals of an
    /// earlier chunk are out of sight. The caller disposes the state.
    /// </summary>
    private static ModuleState NewState()
    {
        var s = ProtoFixtures.NewState();
        s.Run(PointHooks);
        return s;
    }

    /// <summary>
    /// A registered hook stays idle until its option is on, and the options are independent: with
    /// only decode hooks enabled, the string '1,2' is still refused as a point.
    /// </summary>
    [Fact]
    public void Hooks_RunOnlyWhileEnabled()
    {
        using var s = NewState();
        // For a plain table without xy, parse returns nothing and the table is encoded as it is,
        // so both spellings of the position must give the same bytes.
        s.Run("""
            local bytes = pb.encode('game.Point', { x = 1, y = 2 })
            pb.hook('game.Point', show)
            pb.encode_hook('game.Point', parse)
            same(pb.decode('game.Point', bytes), { x = 1, y = 2 })
            assert(not pcall(pb.encode, 'game.Plot', { pos = '1,2' }))
            pb.option 'enable_hooks'
            same(pb.decode('game.Point', bytes), '1,2')
            assert(not pcall(pb.encode, 'game.Plot', { pos = '1,2' }))
            pb.option 'enable_enchooks'
            same(pb.encode('game.Plot', { pos = '1,2' }), pb.encode('game.Plot', { pos = { x = 1, y = 2 } }))
            pb.option 'disable_hooks'
            pb.option 'disable_enchooks'
            same(pb.decode('game.Point', bytes), { x = 1, y = 2 })
            assert(not pcall(pb.encode, 'game.Plot', { pos = '1,2' }))
            """);
    }

    /// <summary>
    /// One argument reads the hook, two arguments set it, and an explicit nil removes it; a call
    /// returns the function that was registered before it.
    /// </summary>
    [Fact]
    public void Hook_GetsSetsAndRemoves_ReturningTheOldFunction()
    {
        using var s = NewState();
        // The leading dot names the same type. After a clear the type has to be loaded again
        // before the query, because asking for the hook of an unknown type raises an error instead
        // of returning nil.
        s.Run("""
            for _, hook in ipairs({ pb.hook, pb.encode_hook }) do
              local f, g = function() end, function() end
              assert(hook('game.Point') == nil)
              assert(hook('game.Point', f) == nil)
              assert(hook('.game.Point') == f)
              assert(hook('game.Point', g) == f)
              assert(hook('game.Point', nil) == g)
              assert(hook('game.Point') == nil)
            end
            assert(pb.encode_hook('game.Crop', show) == nil and pb.encode_hook('game.Crop') == show)
            pb.hook('game.Point', show)
            pb.encode_hook('game.Point', parse)
            pb.clear('game.Point')
            assert(protoc.new():load('syntax = "proto3"; package game; message Point { int32 x = 1; int32 y = 2; }'))
            assert(pb.hook('game.Point') == nil and pb.encode_hook('game.Point') == nil, 'clearing a type drops its hooks')
            pb.hook('game.Point', show)
            pb.clear()
            assert(protoc.new():load('syntax = "proto3"; package game; message Point { int32 x = 1; int32 y = 2; }'))
            assert(pb.hook('game.Point') == nil)
            """);
    }

    /// <summary>
    /// In '\74\2\8\8', 74 is 9 * 8 + 2, a length-delimited field 9, followed by length 2 and the
    /// entry's key field holding 8. No value follows, so show receives an empty point and gives
    /// '0,0'.
    /// </summary>
    public static TheoryData<string, string, string> DecodePlaces => new()
    {
        // options, bytes (a Lua expression), what decode gives with the decode hook on game.Point (show)
        { "", "pb.encode('game.Point', { x = 3, y = 4 })", "'3,4'" },
        { "no_default_values", "pb.encode('game.Plot', { pos = { x = 3, y = 0 } })", "{ pos = '3,0' }" },
        { "no_default_values", "pb.encode('game.Plot', { corners = { { x = 1, y = 2 }, { x = 0, y = 0 } } })", "{ corners = { '1,2', '0,0' } }" },
        { "no_default_values", "pb.encode('game.Plot', { marks = { [7] = { x = 0, y = 1 } } })", "{ marks = { [7] = '0,1' } }" },
        // A map entry with no value holds an empty point, which is hooked as well.
        { "", "'\\74\\2\\8\\8'", $"{{ {PbModuleTests.PlotDefaults}, marks = {{ [8] = '0,0' }} }}" },
        { "no_default_values,decode_default_message", "''", "{ pos = '0,0', inner = {} }" },
    };

    /// <summary>
    /// Covers a point as the root message, a single field, a list element, a map value and a
    /// default message.
    /// </summary>
    [Theory]
    [MemberData(nameof(DecodePlaces))]
    public void DecodeHook_ResultReplacesEachMessageOfItsType(string options, string bytes, string expected)
    {
        using var s = NewState();
        // An empty option string yields no statements, because empty entries are dropped.
        var setOptions = string.Concat(options.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(o => $"pb.option '{o}'; "));
        // The type is guessed from the bytes: { x = 3, y = 4 } encodes as 8 3 16 4, so 8 first and
        // 16 third mean a point, and anything else, including no bytes, is read as a plot.
        s.Run($"""
            {setOptions}pb.option 'enable_hooks'
            pb.hook('game.Point', show)
            local bytes = {bytes}
            local type = #bytes > 0 and bytes:byte() == 8 and bytes:byte(3) == 16 and 'game.Point' or 'game.Plot'
            same(pb.decode(type, bytes), {expected})
            """);
    }

    /// <summary>
    /// A hook that returns nothing only observes, and it sees the finished message with its
    /// defaults filled in.
    /// </summary>
    [Fact]
    public void Hooks_ReturningNothing_KeepTheValue_AndSeeTheWholeValue()
    {
        using var s = NewState();
        // The encode hook runs first and records 9; decoding then records the points as '5,0' and
        // '0,6'. The last check compares identity: the hook must receive the caller's own target
        // table, not a copy.
        s.Run("""
            pb.option 'enable_hooks'; pb.option 'enable_enchooks'
            local seen = {}
            pb.hook('game.Point', function(t) seen[#seen + 1] = t.x .. ',' .. t.y end)
            pb.encode_hook('game.Plot', function(t) seen[#seen + 1] = t.id end)
            local t = pb.decode('game.Plot', pb.encode('game.Plot', { id = 9, pos = { x = 5 }, corners = { { y = 6 } } }))
            same(seen, { 9, '5,0', '0,6' })
            same(t.pos, { x = 5, y = 0 })
            same(t.corners, { { x = 0, y = 6 } })
            local target = {}
            pb.hook('game.Plot', function(p) return { wrapped = p } end)
            assert(pb.decode('game.Plot', '', target).wrapped == target)
            """);
    }

    /// <summary>
    /// Hooks may re-enter encode and decode, and the outer call must go on with the options it
    /// started with.
    /// </summary>
    [Fact]
    public void Hooks_MayCallTheModule_AndOptionsTheySetApplyToTheNextCall()
    {
        using var s = NewState();
        // The encode hook turns decode hooks off around its own decode; otherwise the point would
        // come back as bytes instead of a table. Later the first decode still gives 'WHEAT'
        // although its hook has set enum_as_value, and the second gives 1.
        s.Run("""
            pb.option 'enable_hooks'; pb.option 'enable_enchooks'
            -- nested calls of encode and decode from inside hooks: a point decodes to its own bytes, and back
            pb.hook('game.Point', function(t) return pb.encode('game.Point', t) end)
            pb.encode_hook('game.Point', function(v)
              if type(v) == 'string' then
                pb.option 'disable_hooks'
                local t = pb.decode('game.Point', v)
                pb.option 'enable_hooks'
                return t
              end
            end)
            local point = pb.encode('game.Point', { x = 2 })
            same(pb.decode('game.Plot', pb.encode('game.Plot', { pos = point, corners = { point, { y = 1 } } })).corners,
              { point, pb.encode('game.Point', { y = 1 }) })
            pb.encode_hook('game.Point', nil)
            -- an option set by a hook does not change the decode under way
            pb.hook('game.Point', function(t) pb.option 'enum_as_value'; return t end)
            local bytes = pb.encode('game.Plot', { pos = { x = 1 }, inner = { history = { 'WHEAT' } } })
            same(pb.decode('game.Plot', bytes).inner.history, { 'WHEAT' })
            same(pb.decode('game.Plot', bytes).inner.history, { 1 })
            """);
    }

    /// <summary>
    /// Besides plain errors, the rows cover wrong result types, a yield, a hook that clears the
    /// types in mid-decode and endless recursion. The 'survived' row is the reverse: the hook
    /// empties the map being encoded, adds 191 new keys and collects garbage, and the encode must
    /// still return so that the script reaches its own error.
    /// </summary>
    [Theory]
    [InlineData("pb.hook('game.Point', function() error('boom') end); pb.decode('game.Plot', pb.encode('game.Plot', { corners = { {} } }))",
        "decode hook of '.game.Point' failed: test:1: boom")]
    [InlineData("pb.hook('game.Point', function() error({}) end); pb.decode('game.Point', '')",
        "decode hook of '.game.Point' failed: (error object is a table value)")]
    [InlineData("pb.encode_hook('game.Point', function() error('bad point') end); pb.encode('game.Plot', { pos = {} })",
        "encode hook of '.game.Point' failed: test:1: bad point")]
    [InlineData("pb.encode_hook('game.Crop', function() error('bad crop') end); pb.encode('game.Plot', { inner = { history = { 1 } } })",
        "encode hook of '.game.Crop' failed: test:1: bad crop")]
    [InlineData("pb.encode_hook('game.Point', function() return 5 end); pb.encode('game.Plot', { pos = {} })",
        "bad value for field '.game.Plot.pos' (table expected, got number)")]
    [InlineData("pb.encode_hook('game.Point', function() return 5 end); pb.encode('game.Point', {})",
        "bad value for '.game.Point' (table expected, got number)")]
    [InlineData("pb.hook('game.Point', function(t) coroutine.yield() end); coroutine.wrap(function() return pb.decode('game.Point', '') end)()",
        "attempt to yield across a C-call boundary")]
    [InlineData("pb.hook('game.Point', function() pb.clear() end); pb.decode('game.Plot', pb.encode('game.Plot', { corners = { {}, {} } }))",
        "type '.game.Point' of field 'corners' is not loaded")]
    [InlineData("pb.hook('game.Point', function() return pb.decode('game.Point', '') end); pb.decode('game.Point', '')",
        "stack overflow")]
    [InlineData("local m = { [-1] = {}, [-2] = {} }; pb.encode_hook('game.Point', function() for k in pairs(m) do m[k] = nil end; for i = 10, 200 do m[-i] = {} end; collectgarbage() end); pb.encode('game.Plot', { marks = m }); error('survived')",
        "survived")]
    [InlineData("pb.hook('game.Nothing', show)", "type 'game.Nothing' does not exist")]
    [InlineData("pb.hook('game.Crop', show)", "type '.game.Crop' is an enum, not a message")]
    [InlineData("pb.hook('game.Point', 5)", "bad argument #2 to 'hook' (function or nil expected, got number)")]
    [InlineData("pb.encode_hook(nil, show)", "bad argument #1 to 'encode_hook' (string expected, got nil)")]
    public void FailingHook_FailsThatCall_AndLeavesTheStateSound(string call, string expected)
    {
        using var s = NewState();
        s.Run("pb.option 'enable_hooks'; pb.option 'enable_enchooks'");
        var top = s.Lua.GetTop();
        var message = s.RunExpectingError(call);
        Assert.StartsWith("test:1: ", message);
        Assert.Contains(expected, message);
        Assert.Equal(top, s.Lua.GetTop());
        // The types are loaded again first, since one row has cleared them and pb.hook raises for
        // a missing type. With the hooks removed, a plain round trip must then work in the same
        // state.
        s.Run("""
            assert(protoc.new():load(GAME, 'game.proto'))
            pb.hook('game.Point', nil); pb.encode_hook('game.Point', nil); pb.encode_hook('game.Crop', nil)
            same(pb.decode('game.Point', pb.encode('game.Point', { x = 1 })), { x = 1, y = 0 })
            """);
    }
}
