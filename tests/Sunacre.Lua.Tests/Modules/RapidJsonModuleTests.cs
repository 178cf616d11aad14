/*
 * Checks the rapidjson Lua module by running short scripts in a fresh state and comparing the
 * text, number types, table marks or messages that come out. Two kinds of failure are kept apart:
 * bad data comes back as nil and a message (false and a message from dump), while an argument of
 * the wrong type raises an error placed at the calling line. Since Lua tables have no fixed key
 * order, tests that compare the text of objects with several keys ask for sort_keys.
 */
namespace Sunacre.Lua.Tests.Modules;

public class RapidJsonModuleTests
{
    /// <summary>
    /// Scripts in these tests use rapidjson as a ready global and do not require it themselves.
    /// </summary>
    private static ModuleState NewState() => new("rapidjson");

    [Theory]
    [InlineData("""{"a":1}""", """{"a":1}""")]
    [InlineData("""[1,2.5,"x",true,false,null]""", """[1,2.5,"x",true,false,null]""")]
    [InlineData("""[]""", """[]""")]
    [InlineData("""{}""", """{}""")]
    [InlineData("""[[],{}]""", """[[],{}]""")]
    [InlineData("""{"nested":{"list":[{"k":[1]}]}}""", """{"nested":{"list":[{"k":[1]}]}}""")]
    [InlineData("""[1.0, -0.5, 1e300, 9007199254740993]""", """[1.0,-0.5,1E+300,9007199254740993]""")]
    [InlineData("""[9223372036854775807, -9223372036854775808]""", """[9223372036854775807,-9223372036854775808]""")]
    [InlineData("""["\u00e9\n\"\\\/ \ud83d\ude00"]""", "[\"é\\n\\\"\\\\/ \\uD83D\\uDE00\"]")]
    [InlineData("""  "text"  """, "\"text\"")]
    [InlineData("42", "42")]
    [InlineData("null", "null")]
    public void DecodeThenEncode_GivesTheSameDocument(string json, string expected)
    {
        using var s = NewState();
        s.Lua.PushString(json);
        s.Lua.SetGlobal("input");
        Assert.Equal(expected, s.Eval("rapidjson.encode(rapidjson.decode(input))"));
    }

    /// <summary>
    /// A fraction or an exponent makes a number a float, so 1e2 is 100.0 and not 100.
    /// 12345678901234567890 exceeds the largest 64-bit integer, 9223372036854775807, and becomes a
    /// float too. The loop covers values that need full precision, both ends of the normal double
    /// range, and 2^53 as a float, which must not come back as an integer.
    /// </summary>
    [Fact]
    public void Decode_KeepsIntegersAndFloatsApart()
    {
        using var s = NewState();
        s.Run("""
            local t = rapidjson.decode('[1, 1.0, 2.5, -7, 1e2, 12345678901234567890]')
            assert(math.type(t[1]) == 'integer' and t[1] == 1)
            assert(math.type(t[2]) == 'float' and t[2] == 1.0)
            assert(math.type(t[3]) == 'float' and t[3] == 2.5)
            assert(math.type(t[4]) == 'integer' and t[4] == -7)
            assert(math.type(t[5]) == 'float' and t[5] == 100.0)
            assert(math.type(t[6]) == 'float')
            for _, x in ipairs({0.1, 1/3, -2.2250738585072014e-308, 1.7976931348623157e308, 2^53 + 0.0}) do
              local back = rapidjson.decode(rapidjson.encode({x}))[1]
              assert(back == x and math.type(back) == 'float', tostring(x))
            end
            assert(rapidjson.encode(math.maxinteger) == tostring(math.maxinteger))
            """);
    }

    /// <summary>
    /// A Lua table cannot store nil, so JSON null decodes to the value rapidjson.null; that keeps
    /// the key n present and the length of arr at 2. Empty tables carry a mark from decoding,
    /// without which [] and {} could not be told apart when encoded again.
    /// </summary>
    [Fact]
    public void Decode_MarksTablesAndNull()
    {
        using var s = NewState();
        s.Run("""
            local t = rapidjson.decode('{"list":[], "obj":{}, "n":null, "arr":[null, 2]}')
            assert(rapidjson.isobject(t) and not rapidjson.isarray(t))
            assert(rapidjson.isarray(t.list) and rapidjson.isobject(t.obj))
            assert(t.n == rapidjson.null and t.arr[1] == rapidjson.null and #t.arr == 2)
            assert(rapidjson.encode(t.list) == '[]' and rapidjson.encode(t.obj) == '{}')
            -- marking one decoded table must not retype the others that share its marker
            rapidjson.object(t.list)
            assert(rapidjson.isobject(t.list) and rapidjson.isarray(rapidjson.decode('[]')))
            """);
    }

    /// <summary>
    /// An unmarked empty table becomes {} unless empty_table_as_array is set. A mark, or __jsontype
    /// in the metatable, outranks the contents, and entries that do not fit the shape are dropped:
    /// object({1, 2}) gives {} and array({a = 1}) gives []. A hole inside a list is written as
    /// null, and keys that are not strings are left out of an object.
    /// </summary>
    [Theory]
    [InlineData("rapidjson.encode({})", "{}")]
    [InlineData("rapidjson.encode({}, {empty_table_as_array = true})", "[]")]
    [InlineData("rapidjson.encode({a = {}}, {empty_table_as_array = true})", """{"a":[]}""")]
    [InlineData("rapidjson.encode(rapidjson.array())", "[]")]
    [InlineData("rapidjson.encode(rapidjson.object({1, 2}))", "{}")]
    [InlineData("rapidjson.encode(rapidjson.array({a = 1}))", "[]")]
    [InlineData("rapidjson.encode(setmetatable({}, {__jsontype = 'array'}))", "[]")]
    [InlineData("rapidjson.encode(setmetatable({1}, {__jsontype = 'object'}))", "{}")]
    [InlineData("rapidjson.encode({1, 2, nil, 4})", "[1,2,null,4]")]
    [InlineData("rapidjson.encode({a = 1, [5] = 'ignored', [true] = 0})", """{"a":1}""")]
    [InlineData("rapidjson.encode({c = 1, a = 2, b = {z = 1, y = 2}}, {sort_keys = true})", """{"a":2,"b":{"y":2,"z":1},"c":1}""")]
    [InlineData("rapidjson.encode({a = {1}}, {pretty = true, sort_keys = true})", "{\n    \"a\": [\n        1\n    ]\n}")]
    [InlineData("rapidjson.encode({rapidjson.null})", "[null]")]
    [InlineData("rapidjson.encode('中文 <&>')", "\"中文 <&>\"")]
    [InlineData("rapidjson.encode(3.0)", "3.0")]
    public void Encode_ChoosesTheShapeAndFormat(string expression, string expected)
    {
        using var s = NewState();
        Assert.Equal(expected, s.Eval(expression));
    }

    [Theory]
    [InlineData("'{\"a\":1'")]
    [InlineData("'[1,]'")]
    [InlineData("'{a:1}'")]
    [InlineData("''")]
    [InlineData("'[1] [2]'")]
    [InlineData("'\"\\\\ud800\"'")]
    [InlineData("'nul'")]
    [InlineData("string.rep('[', 5000)")]
    public void Decode_MalformedText_GivesNilAndAMessage(string text)
    {
        using var s = NewState();
        s.Run($"""
            local v, err = rapidjson.decode({text})
            assert(v == nil, 'decoded')
            assert(type(err) == 'string' and #err > 0, 'no message')
            """);
    }

    /// <summary>
    /// Each build text is the body of a function, so it can use statements before it returns the
    /// value. The second row hides the cycle one level down, in a child table. The \xff\xfe escapes
    /// are resolved by Lua, which gives a string of two bytes that are not UTF-8.
    /// </summary>
    [Theory]
    [InlineData("local t = {}; t.self = t; return t", "circular")]
    [InlineData("local t = {}; t[1] = {t}; return t", "circular")]
    [InlineData("return {f = print}", "function")]
    [InlineData("return {0/0}", "JSON has no such number")]
    [InlineData("return {math.huge}", "JSON has no such number")]
    [InlineData("return {'\\xff\\xfe'}", "UTF-8")]
    public void Encode_UnencodableValue_GivesNilAndAMessage(string build, string expected)
    {
        using var s = NewState();
        s.Run($"""
            local value = (function() {build} end)()
            local text, err = rapidjson.encode(value)
            assert(text == nil, 'encoded: ' .. tostring(text))
            assert(err:find('{expected}', 1, true), err)
            -- the same value fails the same way through dump, which reports false
            local ok, err2 = rapidjson.dump(value, os.tmpname())
            assert(ok == false and err2 == err, tostring(err2))
            """);
    }

    /// <summary>
    /// The whole message is compared, position included. A nil that was passed reads 'got nil',
    /// while a missing argument reads 'got no value'.
    /// </summary>
    [Theory]
    [InlineData("rapidjson.decode({})", "bad argument #1 to 'decode' (string expected, got table)")]
    [InlineData("rapidjson.decode()", "bad argument #1 to 'decode' (string expected, got no value)")]
    [InlineData("rapidjson.encode({}, 5)", "bad argument #2 to 'encode' (table expected, got number)")]
    [InlineData("rapidjson.load(nil)", "bad argument #1 to 'load' (string expected, got nil)")]
    [InlineData("rapidjson.object(5)", "bad argument #1 to 'object' (table expected, got number)")]
    public void WrongArgument_RaisesAtTheCaller(string call, string expected)
    {
        using var s = NewState();
        var message = s.RunExpectingError(call);
        Assert.Equal("test:1: " + expected, message);
    }

    /// <summary>
    /// sort_keys fixes the order, so the file must hold exactly a before b, with no newline at the
    /// end. File.Delete accepts a file that does not exist, so the cleanup also works when dump
    /// fails before creating it.
    /// </summary>
    [Fact]
    public void DumpThenLoad_RoundTripsThroughAFile()
    {
        using var s = NewState();
        var path = Path.Combine(Path.GetTempPath(), $"rapidjson-{Guid.NewGuid():N}.json");
        try
        {
            s.Lua.PushString(path);
            s.Lua.SetGlobal("path");
            s.Run("""
                assert(rapidjson.dump({b = {1, 2}, a = 'x'}, path, {sort_keys = true}) == true)
                local t = rapidjson.load(path)
                assert(t.a == 'x' and t.b[2] == 2 and rapidjson.isarray(t.b))
                local v, err = rapidjson.load(path .. '.missing')
                assert(v == nil and err:find('cannot open', 1, true))
                """);
            Assert.Equal("""{"a":"x","b":[1,2]}""", File.ReadAllText(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Compares text with text, which needs sort_keys on both sides. Division in Lua gives a float,
    /// so item 8 has the price 1.0 and must keep its fraction through decoding; the tags add a
    /// newline that has to be escaped 2000 times.
    /// </summary>
    [Fact]
    public void Decode_LargeDocument_RoundTripsExactly()
    {
        using var s = NewState();
        s.Run("""
            local items = {}
            for i = 1, 2000 do
              items[i] = { id = i, name = 'item ' .. i, price = i / 8, tags = { 'a', 'b\n' .. i }, on = i % 2 == 0 }
            end
            local text = rapidjson.encode(items, { sort_keys = true })
            local again = rapidjson.encode(rapidjson.decode(text), { sort_keys = true })
            assert(text == again)
            """);
    }
}
