/*
 * Checks how options change what pb decodes, encodes and reports about a schema. Shapes goes
 * through encode and decode in one state, while ProtocDecodes and ProtocEncodes put protoc on the
 * other side, so that an option is also checked against real wire bytes. Options are set inside
 * the Lua chunk before the calls they affect, and a later option can undo an earlier one. The
 * remaining tests cover integers written as '#' texts, error messages, the separation of two
 * states, and the zeros that encode writes.
 */
namespace Sunacre.Lua.Tests.Modules;

/// <summary>pb.option: the documented options, each set per state, and how they shape tables and bytes.</summary>
public class PbOptionTests
{
    private const string PlotDefaults = PbModuleTests.PlotDefaults;

    /// <summary>
    /// Turns a comma-separated list into Lua statements, in the same order: "a,b" becomes
    /// assert(pb.option('a') == 'a'); assert(pb.option('b') == 'b'); with a space after each. The
    /// assert also checks that pb.option returns the name it was given. An empty list gives an
    /// empty string, so the defaults stay in force.
    /// </summary>
    private static string SetOptions(string options) =>
        string.Concat(options.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(o => $"assert(pb.option('{o}') == '{o}'); "));

    /// <summary>
    /// The int64_as_string row sits on the limits: -2147483648 and 4294967295 stay integers, while
    /// -2147483649 and 4294967296 become '#' texts. ubig = -1 prints as 18446744073709551615
    /// because the field is unsigned. In pairs such as enum_as_value,enum_as_name the second option
    /// must cancel the first. By default a proto2 message decodes without its declared defaults;
    /// use_default_values adds them and auto_default_values goes back. Filled-in arrays also appear
    /// inside a filled-in message, as history does in inner.
    /// </summary>
    public static TheoryData<string, string, string, string> Shapes => new()
    {
        // options (in order), type, table to encode, the table decode gives back
        { "enum_as_value", "game.Plot", "{ crop = 'CORN', inner = { history = { 'WHEAT', 9, 'CROP_NONE' } } }",
          $"{{ {PlotDefaults}, crop = 2, inner = {{ history = {{ 1, 9, 0 }} }} }}" },
        { "enum_as_value", "game.Plot", "{}", $"{{ {PlotDefaults}, crop = 0 }}" },
        { "enum_as_value,enum_as_name", "game.Plot", "{ crop = 2 }", $"{{ {PlotDefaults}, crop = 'CORN' }}" },
        { "enum_as_value,use_default_values", "legacy.Item", "{ id = 1 }", "{ id = 1, label = 'none', count = 7, kind = 2, weight = 1.5 }" },
        { "int64_as_string", "game.Plot",
          "{ id = -7, big = math.mininteger, ubig = -1, s64 = 4294967295, sf64 = -2147483648, f64 = 4294967296, guild = -2147483649, stock = { hay = math.maxinteger, seed = -5 } }",
          $"{{ {PlotDefaults}, id = -7, big = '#-9223372036854775808', ubig = '#18446744073709551615', s64 = 4294967295, sf64 = -2147483648, f64 = '#4294967296', guild = '#-2147483649', stock = {{ hay = '#9223372036854775807', seed = -5 }} }}" },
        { "int64_as_hexstring", "game.Plot", "{ ubig = -1, big = math.mininteger, f64 = 4294967296, s64 = 7 }",
          $"{{ {PlotDefaults}, ubig = '#0xFFFFFFFFFFFFFFFF', big = '#-0x8000000000000000', f64 = '#0x100000000', s64 = 7 }}" },
        { "int64_as_string,int64_as_number", "game.Plot", "{ ubig = -1, big = math.mininteger }", $"{{ {PlotDefaults}, ubig = -1, big = math.mininteger }}" },
        { "no_default_values", "game.Plot", "{ id = 7, pos = {} }", "{ id = 7, pos = {} }" },
        { "use_default_values", "legacy.Item", "{ id = 1, count = 0 }", "{ id = 1, label = 'none', count = 0, kind = 'B', weight = 1.5 }" },
        { "use_default_values,auto_default_values", "legacy.Item", "{ id = 1 }", "{ id = 1 }" },
        { "no_default_values,decode_default_array", "game.Plot", "{}",
          "{ yields = {}, notes = {}, corners = {}, stock = {}, marks = {}, loose = {} }" },
        { "decode_default_array,no_decode_default_array,no_default_values", "game.Plot", "{}", "{}" },
        { "no_default_values,decode_default_message", "game.Plot", "{}", "{ pos = {}, inner = {} }" },
        { "decode_default_message", "game.Plot", "{}", $"{{ {PlotDefaults}, pos = {{ x = 0, y = 0 }}, inner = {{}} }}" },
        { "decode_default_message,decode_default_array", "game.Plot", "{ corners = { {} } }",
          $"{{ {PlotDefaults}, pos = {{ x = 0, y = 0 }}, inner = {{ history = {{}} }}, corners = {{ {{ x = 0, y = 0 }} }}, yields = {{}}, notes = {{}}, stock = {{}}, marks = {{}}, loose = {{}} }}" },
        // An absent message of a type being filled in stops there: no endless chain of children.
        { "decode_default_message,use_default_values", "legacy.Item", "{ id = 1 }",
          "{ id = 1, label = 'none', count = 7, kind = 'B', weight = 1.5, child = { label = 'none', count = 7, kind = 'B', weight = 1.5 } }" },
        { "decode_default_message,no_default_values", "legacy.Item", "{ id = 1, child = { id = 2 } }", "{ id = 1, child = { id = 2, child = {} } }" },
        { "encode_default_values", "game.Plot", "{ id = 0, name = '', ripe = false, crop = 'CROP_NONE' }", $"{{ {PlotDefaults} }}" },
        { "encode_order,no_encode_order", "game.Point", "{ x = 1 }", "{ x = 1, y = 0 }" },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Options_ShapeTheDecodedTable(string options, string type, string table, string expected)
    {
        using var s = ProtoFixtures.NewState();
        s.Run($"{SetOptions(options)} same(pb.decode('{type}', pb.encode('{type}', {table})), {expected})");
    }

    /// <summary>
    /// Decimal and hexadecimal are both taken, with the minus sign before 0x: '#-0x10' is -16.
    /// 18446744073709551615 comes back as -1, the same 64 bits read as signed.
    /// </summary>
    public static TheoryData<string, string> IntegerTexts => new()
    {
        // fields given as '#' texts (whatever the option), the table decode gives back (integers by default)
        { "{ ubig = '#18446744073709551615' }", "{ ubig = -1 }" },
        { "{ big = '#-0x10', f64 = '#0x10', s32 = '#-3', id = '#12' }", "{ big = -16, f64 = 16, s32 = -3, id = 12 }" },
        { "{ big = '#-9223372036854775808', sf64 = '#-0x8000000000000000' }", "{ big = math.mininteger, sf64 = math.mininteger }" },
        { "{ crop = '#2', stock = { hay = '#0xff' } }", "{ crop = 'CORN', stock = { hay = 255 } }" },
        { "{ id = '#0', big = '#-0x0' }", "{}" },
    };

    [Theory]
    [MemberData(nameof(IntegerTexts))]
    public void Encode_TakesHashTextsForIntegers(string table, string expected)
    {
        using var s = ProtoFixtures.NewState();
        // The last assert compares bytes: a '#' text must encode exactly like the integer it
        // decodes to. It carries the row that expects {}, where the loop has nothing to visit:
        // '#0' and '#-0x0' must leave out the field just as a plain 0 does.
        s.Run($"""
            local t = pb.decode('game.Plot', pb.encode('game.Plot', {table}))
            for k, v in pairs({expected}) do same(t[k], v, k) end
            assert(pb.encode('game.Plot', {table}) == pb.encode('game.Plot', pb.decode('game.Plot', pb.encode('game.Plot', {table}))))
            """);
    }

    /// <summary>
    /// A well-formed number that does not fit, such as one below -9223372036854775808, gets the
    /// range error. Text that is no number after the '#', such as '#12x' or '#0x', is reported like
    /// an ordinary string in an integer field.
    /// </summary>
    [Theory]
    [InlineData("pb.option('enum_as_names')", "bad argument #1 to 'option' (invalid option 'enum_as_names')")]
    [InlineData("pb.option()", "bad argument #1 to 'option' (string expected, got no value)")]
    [InlineData("pb.encode('game.Plot', { big = '#99999999999999999999' })", "'#99999999999999999999' is out of the 64-bit range")]
    [InlineData("pb.encode('game.Plot', { big = '#-9223372036854775809' })", "out of the 64-bit range")]
    [InlineData("pb.encode('game.Plot', { big = '#12x' })", "(integer expected, got string)")]
    [InlineData("pb.encode('game.Plot', { big = '#0x' })", "(integer expected, got string)")]
    [InlineData("pb.encode('game.Plot', { big = '#' })", "(integer expected, got string)")]
    public void BadOptionOrText_RaisesAClearError(string call, string expected)
    {
        using var s = ProtoFixtures.NewState();
        var message = s.RunExpectingError(call);
        Assert.StartsWith("test:1: ", message);
        Assert.Contains(expected, message);
    }

    [Fact]
    public void Options_BelongToTheirState_AndShapeTheSchemaQueries()
    {
        using var a = ProtoFixtures.NewState();
        using var b = ProtoFixtures.NewState();
        // Both states exist before a's options are set, and b is queried only afterwards, so a
        // setting shared between states would show up in b's results.
        a.Run("pb.option 'enum_as_value'; pb.option 'int64_as_string'");
        // The fourth result of pb.field is the default, so enum_as_value has to reach the schema
        // queries as well: kind is 2 here and 'B' in b.
        a.Run("""
            same(pb.decode('game.Plot', pb.encode('game.Plot', { crop = 'CORN', ubig = -1 })).crop, 2)
            same(pb.decode('game.Plot', pb.encode('game.Plot', { ubig = -1 })).ubig, '#18446744073709551615')
            same(pb.defaults('legacy.Item').kind, 2)
            same(select(4, pb.field('legacy.Item', 'kind')), 2)
            """);
        b.Run("""
            same(pb.decode('game.Plot', pb.encode('game.Plot', { crop = 'CORN', ubig = -1 })).crop, 'CORN')
            same(pb.decode('game.Plot', pb.encode('game.Plot', { ubig = -1 })).ubig, -1)
            same(pb.defaults('legacy.Item').kind, 'B')
            """);
    }

    /// <summary>
    /// Here setup is Lua code, not a list of option names, because the hook row must also register
    /// a function. That hook gets a Point with its defaults filled in, so x: 3 gives '3,0', and
    /// what it returns replaces the table in a single field, a list and a map alike. Most rows
    /// switch defaults off, so that the whole table can be written out; with use_default_values,
    /// the nested child gets its defaults too.
    /// </summary>
    public static TheoryData<string, string, string, string> ProtocDecodes => new()
    {
        // setup, type, protoc text format, the whole table we decode from protoc's bytes
        { "pb.option 'enum_as_value'; pb.option 'no_default_values'", "game.Plot", "crop: CORN inner { history: [WHEAT, CROP_NONE] }",
          "{ crop = 2, inner = { history = { 1, 0 } } }" },
        { "pb.option 'int64_as_string'; pb.option 'no_default_values'", "game.Plot",
          "big: -9223372036854775808 ubig: 18446744073709551615 f64: 4294967296 sf64: -2147483648 s64: 4294967295 stock { key: \"hay\" value: 9223372036854775807 }",
          "{ big = '#-9223372036854775808', ubig = '#18446744073709551615', f64 = '#4294967296', sf64 = -2147483648, s64 = 4294967295, stock = { hay = '#9223372036854775807' } }" },
        { "pb.option 'int64_as_hexstring'; pb.option 'no_default_values'", "game.Plot", "ubig: 18446744073709551615 big: -1 guild: -4294967296",
          "{ ubig = '#0xFFFFFFFFFFFFFFFF', big = -1, guild = '#-0x100000000' }" },
        { "pb.option 'use_default_values'", "legacy.Item", "id: 3 child { id: 4 label: \"x\" }",
          "{ id = 3, label = 'none', count = 7, kind = 'B', weight = 1.5, child = { id = 4, label = 'x', count = 7, kind = 'B', weight = 1.5 } }" },
        { "pb.option 'no_default_values'", "game.Point", "x: 1", "{ x = 1 }" },
        { "pb.option 'no_default_values'; pb.option 'decode_default_array'; pb.option 'decode_default_message'", "legacy.Item", "id: 3",
          "{ id = 3, unpacked = {}, packed = {}, child = { unpacked = {}, packed = {} } }" },
        { "pb.option 'enable_hooks'; pb.hook('game.Point', function(t) return t.x .. ',' .. t.y end)", "game.Plot",
          "pos { x: 3 } corners { y: 1 } marks { key: 7 value { x: 2 y: 2 } }",
          $"{{ {PlotDefaults}, pos = '3,0', corners = {{ '0,1' }}, marks = {{ [7] = '2,2' }} }}" },
    };

    [Theory]
    [MemberData(nameof(ProtocDecodes))]
    public void Decode_BytesFromProtoc_TakeTheShapeTheOptionsGive(string setup, string type, string text, string expected)
    {
        using var s = ProtoFixtures.NewState();
        // ProtoFixtures.Encode is protoc's encoder, so the bytes do not depend on pb.encode.
        s.SetBytes("bytes", ProtoFixtures.Encode(type, text));
        s.Run($"{setup}; same(pb.decode('{type}', bytes), {expected})");
    }

    /// <summary>
    /// An encode hook may return nothing, and then the value is encoded as it stands: the Point
    /// hook converts '3,-4' but leaves { x = 5 } alone, and the Crop hook turns 'corn' into 'CORN'
    /// but passes 2 through. '#0xFFFFFFFFFFFFFFFF' in the unsigned f64 is 18446744073709551615.
    /// </summary>
    public static TheoryData<string, string, string, string> ProtocEncodes => new()
    {
        // setup, type, the table we encode, the protoc text format of the same message
        { "pb.option 'int64_as_string'", "game.Plot",
          "{ big = '#-9223372036854775808', ubig = '#18446744073709551615', f64 = '#0xFFFFFFFFFFFFFFFF', guild = '#-0x100000000' }",
          "big: -9223372036854775808 ubig: 18446744073709551615 f64: 18446744073709551615 guild: -4294967296" },
        { "", "game.Plot", "{ sf64 = '#-0x8000000000000000', crop = '#2', s32 = '#-1' }", "sf64: -9223372036854775808 crop: CORN s32: -1" },
        { "pb.option 'enum_as_value'", "game.Plot", "{ crop = 1, inner = { history = { 2, 'WHEAT' } } }", "crop: WHEAT inner { history: [CORN, WHEAT] }" },
        { "pb.option 'enable_enchooks'; pb.encode_hook('game.Point', function(s) if type(s) == 'string' then local x, y = s:match('(-?%d+),(-?%d+)'); return { x = tonumber(x), y = tonumber(y) } end end)",
          "game.Plot", "{ pos = '3,-4', corners = { '1,2', { x = 5 } }, marks = { [7] = '0,9' } }",
          "pos { x: 3 y: -4 } corners { x: 1 y: 2 } corners { x: 5 } marks { key: 7 value { y: 9 } }" },
        { "pb.option 'enable_enchooks'; pb.encode_hook('game.Crop', function(v) return type(v) == 'string' and v:upper() or nil end)",
          "game.Plot", "{ crop = 'corn', inner = { history = { 'wheat', 2 } } }", "crop: CORN inner { history: [WHEAT, CORN] }" },
    };

    [Theory]
    [MemberData(nameof(ProtocEncodes))]
    public void Encode_BytesProtocReads_GiveTheMessageTheOptionsMean(string setup, string type, string table, string text)
    {
        using var s = ProtoFixtures.NewState();
        // With an empty setup the chunk starts with a semicolon, which Lua accepts as an empty
        // statement.
        s.Run($"{setup}; encoded = pb.encode('{type}', {table})");
        // The expected text goes through protoc twice, to bytes and back, so its spacing and field
        // order need not match what protoc prints.
        Assert.Equal(ProtoFixtures.Decode(type, ProtoFixtures.Encode(type, text)), ProtoFixtures.Decode(type, s.GetBytes("encoded")));
    }

    /// <summary>
    /// In the raw text the number before the colon is the field number, so 22: 0 is ripe = false.
    /// Without the option the zeros are dropped and only pos = {} is written, as an empty field 6,
    /// because a message that is present counts even when empty. With it, count = 7 is written
    /// although it equals the declared default.
    /// </summary>
    [Theory]
    [InlineData("", "game.Plot", "{ id = 0, name = '', ripe = false, ratio = 0.0, crop = 'CROP_NONE', pos = {} }", "6: \"\"\n")]
    [InlineData("encode_default_values", "game.Plot", "{ id = 0, name = '', ripe = false, crop = 'CROP_NONE' }",
        "1: 0\n2: \"\"\n3: 0\n22: 0\n")]
    [InlineData("encode_default_values,no_encode_default_values", "game.Point", "{ x = 0, y = 0 }", "")]
    [InlineData("encode_default_values", "legacy.Item", "{ id = 0, count = 7 }", "1: 0\n3: 7\n")]
    public void EncodeDefaultValues_WritesZerosProtocSees(string options, string type, string table, string raw)
    {
        using var s = ProtoFixtures.NewState();
        s.Run($"{SetOptions(options)} encoded = pb.encode('{type}', {table})");
        Assert.Equal(raw, ProtoFixtures.DecodeRaw(s.GetBytes("encoded")));
    }
}
