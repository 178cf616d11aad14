/*
 * Runs short Lua chunks against the pb and protoc modules, each test in a state of its own, and
 * compares the results with the Lua function same. The theory data holds pieces of Lua and
 * protobuf text that the tests paste into a chunk, so a mismatch is reported from inside Lua with
 * the path of the field. Round trips show that encode and decode agree with each other; the two
 * tests that share ProtocShapes check each direction against the protoc program.
 */
using System.Text;

namespace Sunacre.Lua.Tests.Modules;

public class PbModuleTests
{
    /// <summary>
    /// Only the plain scalar fields are here: repeated fields, maps, messages, the oneof and the
    /// optional maybe stay nil when absent. There are no braces, so a row can start a table with
    /// this text and repeat a key, as in crop = 'CORN', where the later value has to win. ratio and
    /// scale are 0.0 because same also compares math.type, and an integer 0 would not match a
    /// float.
    /// </summary>
    internal const string PlotDefaults =
        "id = 0, name = '', crop = 'CROP_NONE', big = 0, ubig = 0, s32 = 0, s64 = 0, f32 = 0, f64 = 0, sf32 = 0, " +
        "sf64 = 0, ratio = 0.0, scale = 0.0, ripe = false, blob = ''";

    /// <summary>
    /// player = '', guild = 0 and maybe = 0 come back although they are zero values, because a
    /// oneof and an optional field track presence. An enum number that has a name comes back as the
    /// name (2 as 'CORN'), and one without stays a number (9). ubig = -1 means all 64 bits set,
    /// since Lua integers are signed.
    /// </summary>
    public static TheoryData<string, string, string> RoundTrips => new()
    {
        // type, table to encode, the table decode gives back
        { "game.Plot", "{}", $"{{ {PlotDefaults} }}" },
        { "game.Plot", "{ id = 7, name = 'north', crop = 'CORN', ripe = true }",
          $"{{ {PlotDefaults}, id = 7, name = 'north', crop = 'CORN', ripe = true }}" },
        { "game.Plot", "{ crop = 2, yields = { 1, -2, 300000 }, notes = { 'a', '', 'c' }, loose = { 5, 6 } }",
          $"{{ {PlotDefaults}, crop = 'CORN', yields = {{ 1, -2, 300000 }}, notes = {{ 'a', '', 'c' }}, loose = {{ 5, 6 }} }}" },
        { "game.Plot", "{ pos = { x = 3 }, corners = { { x = 1, y = 2 }, {} } }",
          $"{{ {PlotDefaults}, pos = {{ x = 3, y = 0 }}, corners = {{ {{ x = 1, y = 2 }}, {{ x = 0, y = 0 }} }} }}" },
        { "game.Plot", "{ stock = { seed = 5, hay = math.maxinteger }, marks = { [3] = { x = 1 }, [-4] = {} } }",
          $"{{ {PlotDefaults}, stock = {{ seed = 5, hay = math.maxinteger }}, marks = {{ [3] = {{ x = 1, y = 0 }}, [-4] = {{ x = 0, y = 0 }} }} }}" },
        { "game.Plot", "{ player = '' }", $"{{ {PlotDefaults}, player = '' }}" },
        { "game.Plot", "{ guild = 0, maybe = 0 }", $"{{ {PlotDefaults}, guild = 0, maybe = 0 }}" },
        { "game.Plot", "{ big = math.mininteger, ubig = -1, s32 = -2147483648, s64 = math.mininteger, f32 = 4294967295, f64 = -1, sf32 = -5, sf64 = math.mininteger }",
          $"{{ {PlotDefaults}, big = math.mininteger, ubig = -1, s32 = -2147483648, s64 = math.mininteger, f32 = 4294967295, f64 = -1, sf32 = -5, sf64 = math.mininteger }}" },
        { "game.Plot", "{ ratio = 0.1, scale = 0.5, blob = '\\0\\255\\n' }",
          $"{{ {PlotDefaults}, ratio = 0.1, scale = 0.5, blob = '\\0\\255\\n' }}" },
        { "game.Plot", "{ inner = { history = { 'WHEAT', 'CORN', 9 } } }",
          $"{{ {PlotDefaults}, inner = {{ history = {{ 'WHEAT', 'CORN', 9 }} }} }}" },
        { "legacy.Item", "{ id = 1 }", "{ id = 1 }" },
        { "legacy.Item", "{ id = 1, label = '', count = 0, kind = 'A', unpacked = { 1, 2 }, packed = { 3, 4 } }",
          "{ id = 1, label = '', count = 0, kind = 'A', unpacked = { 1, 2 }, packed = { 3, 4 } }" },
        { "legacy.Item", "{ id = 1, child = { id = 2, child = { id = 3 } } }", "{ id = 1, child = { id = 2, child = { id = 3 } } }" },
        { ".legacy.Item", "{ id = 2, weight = 2.5 }", "{ id = 2, weight = 2.5 }" },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void EncodeThenDecode_GivesTheTableWithItsDefaults(string type, string table, string expected)
    {
        using var s = ProtoFixtures.NewState();
        s.Run($"same(pb.decode('{type}', pb.encode('{type}', {table})), {expected})");
    }

    /// <summary>
    /// Two tests use each row, so its table must serve both as the fields to look for after
    /// decoding and as the input to encode. Nested tables are compared whole, which is why the
    /// corner x: 1 is listed with y = 0. protoc's \377 is octal and Lua's \255 decimal, both the
    /// byte 255.
    /// </summary>
    public static TheoryData<string, string, string> ProtocShapes => new()
    {
        // type, protoc text format, the table we decode from protoc's bytes (defaults aside)
        { "game.Plot", "id: 5 name: \"south\" crop: WHEAT", "{ id = 5, name = 'south', crop = 'WHEAT' }" },
        { "game.Plot", "yields: [1, 2, 3] notes: \"x\" notes: \"y\" loose: 4 loose: 5",
          "{ yields = { 1, 2, 3 }, notes = { 'x', 'y' }, loose = { 4, 5 } }" },
        { "game.Plot", "pos { x: -1 y: 2 } corners { x: 1 } corners { y: 1 }",
          "{ pos = { x = -1, y = 2 }, corners = { { x = 1, y = 0 }, { x = 0, y = 1 } } }" },
        { "game.Plot", "stock { key: \"seed\" value: 9000000000 } stock { key: \"hay\" value: -1 } marks { key: 7 value { y: 3 } }",
          "{ stock = { seed = 9000000000, hay = -1 }, marks = { [7] = { x = 0, y = 3 } } }" },
        { "game.Plot", "guild: 12 maybe: 0", "{ guild = 12, maybe = 0 }" },
        { "game.Plot", "big: -9223372036854775808 ubig: 18446744073709551615 s32: -3 s64: -4 f32: 4000000000 f64: 5 sf32: -6 sf64: -7",
          "{ big = math.mininteger, ubig = -1, s32 = -3, s64 = -4, f32 = 4000000000, f64 = 5, sf32 = -6, sf64 = -7 }" },
        { "game.Plot", "ratio: 0.25 scale: -2.5 ripe: true blob: \"\\000\\377\"", "{ ratio = 0.25, scale = -2.5, ripe = true, blob = '\\0\\255' }" },
        { "game.Plot", "inner { history: [WHEAT, CROP_NONE] }", "{ inner = { history = { 'WHEAT', 'CROP_NONE' } } }" },
        { "legacy.Item", "id: 3 unpacked: 1 unpacked: 2 packed: [3, 4] kind: A child { id: 4 }",
          "{ id = 3, unpacked = { 1, 2 }, packed = { 3, 4 }, kind = 'A', child = { id = 4 } }" },
    };

    [Theory]
    [MemberData(nameof(ProtocShapes))]
    public void Decode_BytesFromProtoc_GiveTheTable(string type, string text, string expected)
    {
        var bytes = ProtoFixtures.Protoc($"--encode={type}", Encoding.UTF8.GetBytes(text));
        using var s = ProtoFixtures.NewState();
        // The bytes go in as a global because they can hold zeros and quotes, which pasted chunk
        // text could not carry unescaped.
        s.Lua.PushBuffer(bytes);
        s.Lua.SetGlobal("bytes");
        // The loop walks want alone, so top-level defaults that decode adds are ignored. Passing k
        // as the path makes an error start with the field's name.
        s.Run($"""
            local t = pb.decode('{type}', bytes)
            local want = {expected}
            for k, v in pairs(want) do same(t[k], v, k) end
            """);
    }

    [Theory]
    [MemberData(nameof(ProtocShapes))]
    public void Encode_BytesProtocReads_GiveTheSameText(string type, string text, string table)
    {
        using var s = ProtoFixtures.NewState();
        // GetGlobal pushes a value, so the stack height is kept here for SetTop to restore.
        // ToBuffer must read index -1 before that, while the string is still on top.
        var top = s.Lua.GetTop();
        s.Run($"encoded = pb.encode('{type}', {table})");
        s.Lua.GetGlobal("encoded");
        var ours = s.Lua.ToBuffer(-1);
        s.Lua.SetTop(top);
        // protoc prints what it reads in its canonical text form; the same for its bytes and ours means the same message.
        var reference = ProtoFixtures.Protoc($"--encode={type}", Encoding.UTF8.GetBytes(text));
        // Texts are compared because protobuf allows several encodings of one message, for
        // instance with the two stock entries in either order.
        Assert.Equal(ProtoFixtures.Decode(type, reference), ProtoFixtures.Decode(type, ours));
    }

    /// <summary>
    /// pb.field gives name, number, type, default and label, then the oneof's name and index if
    /// there is one. The nil in an expected list stands for no default; same would still report a
    /// default found there. yields is packed because proto3 packs numbers unless told otherwise, as
    /// loose is, while proto2 leaves unpacked as 'repeated'.
    /// </summary>
    [Fact]
    public void TypeInformation_DescribesTheLoadedSchema()
    {
        using var s = ProtoFixtures.NewState();
        // pb.defaults gives the proto2 Item only its declared defaults, so id is missing, but
        // gives the proto3 Point its zeros. The names list also checks the order in which
        // pb.fields iterates.
        s.Run("""
            same({ pb.type('game.Plot') }, { '.game.Plot', 'Plot', 'message' })
            same({ pb.type('.game.Crop') }, { '.game.Crop', 'Crop', 'enum' })
            same({ pb.type('game.Plot.StockEntry') }, { '.game.Plot.StockEntry', 'StockEntry', 'map' })
            assert(pb.type('game.Nothing') == nil)
            same({ pb.field('game.Plot', 'yields') }, { 'yields', 4, 'int32', nil, 'packed' })
            same({ pb.field('game.Plot', 'loose') }, { 'loose', 26, 'int32', nil, 'repeated' })
            same({ pb.field('game.Plot', 'guild') }, { 'guild', 11, 'int64', nil, 'optional', 'owner', 1 })
            same({ pb.field('game.Plot', 'crop') }, { 'crop', 3, '.game.Crop', nil, 'optional' })
            same({ pb.field('legacy.Item', 'count') }, { 'count', 3, 'int32', 7, 'optional' })
            same({ pb.field('legacy.Item', 'unpacked') }, { 'unpacked', 4, 'int32', nil, 'repeated' })
            assert(pb.field('game.Plot', 'nothing') == nil)
            local names = {}
            for name, number in pb.fields('legacy.Item') do names[#names + 1] = name .. number end
            same(names, { 'id1', 'label2', 'count3', 'unpacked4', 'packed5', 'kind6', 'child7', 'weight8' })
            local seen = {}
            for name, basename, kind in pb.types() do seen[name] = kind end
            assert(seen['.game.Plot'] == 'message' and seen['.legacy.Item.Kind'] == 'enum' and seen['.game.Plot.MarksEntry'] == 'map')
            assert(pb.enum('game.Crop', 'CORN') == 2 and pb.enum('game.Crop', 1) == 'WHEAT')
            assert(pb.enum('game.Crop', 'RICE') == nil and pb.enum('game.Crop', 42) == nil)
            same(pb.defaults('legacy.Item'), { label = 'none', count = 7, kind = 'B', weight = 1.5 })
            same(pb.defaults('game.Point'), { x = 0, y = 0 })
            """);
    }

    [Fact]
    public void DecodeIntoATable_MergesAndClearForgetsTypes()
    {
        using var s = ProtoFixtures.NewState();
        // Decoding into t appends to notes and leaves keep alone. x = 150 encodes to 8, 150, 1:
        // the tag is field 1 * 8 + wire type 0, and 150 = 1 * 128 + 22 goes out low seven bits
        // first, as 22 + 128 and then 1. This has to run before game.Point is cleared.
        s.Run("""
            local t = { keep = true, notes = { 'old' } }
            local r = pb.decode('game.Plot', pb.encode('game.Plot', { notes = { 'new' } }), t)
            assert(r == t and t.keep and t.notes[1] == 'old' and t.notes[2] == 'new')
            assert(pb.tohex('\1\171\255') == '01 AB FF' and pb.fromhex('01 ab ff') == '\1\171\255')
            assert(pb.fromhex(pb.tohex(pb.encode('game.Point', { x = 150 }))) == '\8\150\1')
            pb.clear('game.Point')
            assert(pb.type('game.Point') == nil and pb.type('game.Plot') ~= nil)
            pb.clear()
            assert(pb.type('game.Plot') == nil)
            """);
    }

    [Fact]
    public void Load_AcceptsProtocDescriptorSets()
    {
        var set = ProtoFixtures.Protoc("--descriptor_set_out=/dev/stdout", []);
        // This state is built without the fixtures, so game.Point can only come from the set
        // loaded below; NewState would have loaded it already.
        using var s = new ModuleState("pb");
        s.Lua.PushBuffer(set);
        s.Lua.SetGlobal("set");
        // On success load returns the number of bytes read. In the bad input each byte has its
        // continuation bit set, so the first tag never ends, and load reports offset 0 instead of
        // raising an error.
        s.Run("""
            local pb = require 'pb'
            local ok, n = pb.load(set)
            assert(ok == true and n == #set)
            assert(pb.decode('game.Point', pb.encode('game.Point', { y = 4 })).y == 4)
            local bad, offset, why = pb.load('\255\255\255')
            assert(bad == false and offset == 0 and type(why) == 'string')
            """);
    }

    /// <summary>
    /// The byte rows break the wire format in different ways. \255\255\255 is a tag that never
    /// ends. \50 is 6 * 8 + 2, pos with a length, and promises 10 bytes where one follows. \8 is
    /// the tag of id without a value. \15 is 1 * 8 + 7, and there is no wire type 7. \58\2 opens a
    /// corner of two bytes whose content promises two more. The table that is its own child must
    /// end in an error, not endless recursion.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('game.Nothing', {})", "type 'game.Nothing' does not exist")]
    [InlineData("pb.decode('game.Nothing', '')", "type 'game.Nothing' does not exist")]
    [InlineData("pb.encode('game.Crop', {})", "is an enum, not a message")]
    [InlineData("pb.encode('game.Plot', { id = 'x' })", "bad value for field '.game.Plot.id' (integer expected, got string)")]
    [InlineData("pb.encode('game.Plot', { id = 1.5 })", "number has no integer representation")]
    [InlineData("pb.encode('game.Plot', { ripe = 1 })", "(boolean expected, got number)")]
    [InlineData("pb.encode('game.Plot', { pos = 5 })", "(table expected, got number)")]
    [InlineData("pb.encode('game.Plot', { yields = 5 })", "(table expected, got number)")]
    [InlineData("pb.encode('game.Plot', { crop = 'RICE' })", "unknown enum value 'RICE'")]
    [InlineData("local t = { id = 1 }; t.child = t; pb.encode('legacy.Item', t)", "nesting too deep")]
    [InlineData("pb.decode('game.Plot', '\\255\\255\\255')", "invalid bytes for '.game.Plot'")]
    [InlineData("pb.decode('game.Plot', '\\50\\10\\1')", "invalid bytes for '.game.Plot'")]
    [InlineData("pb.decode('game.Plot', '\\8')", "invalid bytes for '.game.Plot'")]
    [InlineData("pb.decode('game.Plot', '\\15')", "invalid bytes for '.game.Plot'")]
    [InlineData("pb.decode('game.Plot', string.rep('\\58\\2', 200))", "invalid bytes for '.game.Plot'")]
    [InlineData("pb.encode('game.Plot')", "bad argument #2 to 'encode' (table expected, got no value)")]
    [InlineData("pb.decode(5, '')", "bad argument #1 to 'decode' (string expected, got number)")]
    [InlineData("protoc.new():load('message { }')", "<input>:1:")]
    [InlineData("protoc.new():compile('syntax = \"proto3\"; message A { Missing m = 1; }', 'a.proto')", "a.proto:1:")]
    [InlineData("pb.fromhex('abc')", "not a string of hexadecimal digit pairs")]
    [InlineData("pb.typefmt('int32', 5)", "bad argument #2 to 'typefmt' (string expected, got number)")]
    [InlineData("pb.typefmt()", "bad argument #1 to 'typefmt' (string expected, got no value)")]
    public void BadInput_RaisesAClearError(string call, string expected)
    {
        using var s = ProtoFixtures.NewState();
        var message = s.RunExpectingError(call);
        Assert.StartsWith("test:1: ", message);
        Assert.Contains(expected, message);
    }

    /// <summary>
    /// Several names share a letter: string, bytes and message give 's', int32 and enum give 'i'.
    /// Going back, 's' gives only 'bytes' and 'i' only 'int32', so the last row exempts both from
    /// the round trip. 'v', 'd' and 'q' are further letters for uint64, fixed32 and fixed64, whose
    /// names map to 'U', 'x' and 'X'.
    /// </summary>
    [Theory]
    [InlineData("same({ pb.typefmt('double', 'float', 'int64', 'uint64', 'int32', 'fixed64', 'fixed32', 'bool', 'string', 'bytes', 'uint32', 'sfixed32', 'sfixed64', 'sint32', 'sint64', 'enum', 'message') }, " +
        "{ 'F', 'f', 'I', 'U', 'i', 'X', 'x', 'b', 's', 's', 'u', 'y', 'Y', 'j', 'J', 'i', 's' })")]
    [InlineData("same({ pb.typefmt('F', 'f', 'I', 'U', 'i', 'X', 'x', 'b', 's', 'u', 'y', 'Y', 'j', 'J', 'v', 'd', 'q') }, " +
        "{ 'double', 'float', 'int64', 'uint64', 'int32', 'fixed64', 'fixed32', 'bool', 'bytes', 'uint32', 'sfixed32', 'sfixed64', 'sint32', 'sint64', 'uint64', 'fixed32', 'fixed64' })")]
    [InlineData("same({ pb.typefmt('.game.Crop', 'game.Point', 'game.Plot.StockEntry') }, { 'i', 's', 's' })")]
    [InlineData("assert(pb.typefmt('c') == nil and pb.typefmt('game.Nothing') == nil and pb.typefmt('') == nil and select('#', pb.typefmt('int32')) == 1)")]
    [InlineData("for name, _, type in pb.fields('game.Plot') do assert(pb.typefmt(type), name) end")]
    [InlineData("for name, _, type in pb.fields('game.Plot') do local f = pb.typefmt(type); assert(#f == 1 and (pb.typefmt(f) == type or f == 's' or f == 'i'), name) end")]
    public void TypeFormat_MapsTypeNamesAndFormatLetters(string chunk)
    {
        using var s = ProtoFixtures.NewState();
        s.Run(chunk);
    }

    /// <summary>
    /// Backslashes are unwrapped layer by layer: in the proto2 row C# turns \\\\0 into \\0, Lua
    /// turns that into \0, and the schema compiler reads a zero byte. find gets true so that it
    /// searches for plain text, not a pattern.
    /// </summary>
    [Theory]
    [InlineData("local s = pb.encode('game.Plot', { name = 'a\\0b', blob = '\\0\\0' }); assert(type(s) == 'string' and s:find('\\0', 1, true)); same(pb.decode('game.Plot', s).name, 'a\\0b')")]
    [InlineData("same(pb.decode('game.Point', '\\8\\0\\16\\0'), { x = 0, y = 0 })")]
    [InlineData("local set = protoc.new():compile('syntax = \"proto2\"; message Z { optional string s = 1 [default = \"a\\\\0b\"]; }'); assert(type(set) == 'string' and set:find('\\0', 1, true)); assert(pb.load(set)); same(pb.defaults('Z').s, 'a\\0b')")]
    [InlineData("assert(pb.fromhex('00 01 00') == '\\0\\1\\0' and pb.tohex('\\0\\255') == '00 FF')")]
    [InlineData("pb.option 'int64_as_string'; local s = pb.encode('game.Plot', { ubig = '#18446744073709551615' }); assert(type(s) == 'string'); same(pb.decode('game.Plot', s).ubig, '#18446744073709551615')")]
    public void Data_CrossAsLuaStrings_ZerosIncluded(string chunk)
    {
        using var s = ProtoFixtures.NewState();
        s.Run(chunk);
    }

    [Fact]
    public void Protoc_ImportsWhatTheSameCompilerLoadedBefore()
    {
        using var s = ProtoFixtures.NewState();
        // A compiler keeps a file under the name given to load, and import looks it up by that
        // name, so base.proto must come first. pb.clear() runs before the compiled bytes are
        // loaded, so solo.Only can only come from them.
        s.Run("""
            local p = protoc.new()
            assert(p:load('syntax = "proto3"; package base; message Coin { int64 amount = 1; }', 'base.proto'))
            assert(p:load('syntax = "proto3"; import "base.proto"; package shop; message Price { base.Coin cost = 1; }', 'shop.proto'))
            same(pb.decode('shop.Price', pb.encode('shop.Price', { cost = { amount = 3 } })), { cost = { amount = 3 } })
            local bytes = p:compile('syntax = "proto3"; package solo; message Only { string s = 1; }')
            pb.clear()
            assert(pb.load(bytes))
            assert(pb.type('solo.Only'))
            -- another compiler does not see base.proto
            local ok, err = pcall(protoc.new().load, protoc.new(), 'syntax = "proto3"; import "base.proto"; message X { base.Coin c = 1; }')
            assert(not ok and err:find('base.proto', 1, true), err)
            """);
    }
}
