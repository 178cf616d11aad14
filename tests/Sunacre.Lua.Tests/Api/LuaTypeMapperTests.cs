/*
 * Checks how C# types are spelled in the annotations of script stubs, both for values handed to
 * scripts and for values scripts hand back. One mapper built from the sample export list serves
 * the mapping theories, so a class outside that list, such as Rounded, comes out as any. The last
 * theory goes to StubNames directly, and there a type has a name whether or not it is exported.
 */
using StubSamples;
using Sunacre.Lua.Api;

namespace Sunacre.Lua.Tests.Api;

public sealed class LuaTypeMapperTests
{
    /// <summary>
    /// Closed generic types count one by one: Box&lt;bool&gt; is in this set and gets its name,
    /// Box&lt;int&gt; is not and maps to any.
    /// </summary>
    private readonly LuaTypeMapper types = new(StubSampleTypes.Exported.ToHashSet());

    /// <summary>
    /// The columns differ where arrays are involved: a script receives a CSArray but may pass a
    /// plain table instead. In the string[][] row the inner union stands in parentheses, or the
    /// outer [] would apply to its last part only. A delegate's parameters flow against the
    /// delegate: a script calls the Action&lt;int[]&gt; it was given, so that argument takes the
    /// table-or-CSArray form.
    /// </summary>
    public static TheoryData<Type, string, string> Cases => new()
    {
        // type, as scripts get it, as scripts pass it
        { typeof(int), "integer", "integer" },
        { typeof(ulong), "integer", "integer" },
        { typeof(byte), "integer", "integer" },
        { typeof(nint), "integer", "integer" },
        { typeof(float), "number", "number" },
        { typeof(decimal), "number", "number" },
        { typeof(bool), "boolean", "boolean" },
        { typeof(string), "string", "string" },
        { typeof(char), "string", "string" },
        { typeof(byte[]), "string", "string" },
        { typeof(object), "any", "any" },
        { typeof(Type), "any", "any" },
        { typeof(Shape.Style), "integer", "integer" },
        { typeof(DayOfWeek), "integer", "integer" },
        { typeof(int?), "integer?", "integer?" },
        { typeof(Point?), "StubSamples.Point?", "StubSamples.Point?" },
        { typeof(int[]), "CSArray<integer>", "integer[]|CSArray<integer>" },
        { typeof(string[][]), "CSArray<CSArray<string>>", "(string[]|CSArray<string>)[]|CSArray<CSArray<string>>" },
        { typeof(List<string>), "any", "string[]|userdata" },
        { typeof(Dictionary<string, int>), "any", "any" },
        { typeof(Action), "fun()", "fun()" },
        { typeof(Action<int, string>), "fun(arg1: integer, arg2: string)", "fun(arg1: integer, arg2: string)" },
        { typeof(Func<int, string>), "(fun(arg: integer): string)", "(fun(arg: integer): string)" },
        // A script function given to C# receives C# arrays as userdata and may return a table for one.
        { typeof(Action<int[]>), "fun(obj: integer[]|CSArray<integer>)", "fun(obj: CSArray<integer>)" },
        { typeof(Func<int[]>), "(fun(): CSArray<integer>)", "(fun(): integer[]|CSArray<integer>)" },
        { typeof(Delegate), "function", "function" },
        { typeof(Shape), "StubSamples.Shape", "StubSamples.Shape" },
        { typeof(Shape.Part), "StubSamples.Shape.Part", "StubSamples.Shape.Part" },
        { typeof(Box<bool>), "StubSamples.Box_Boolean", "StubSamples.Box_Boolean" },
        { typeof(Box<int>), "any", "any" },
        { typeof(Rounded), "any", "any" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Map_BothWays(Type type, string toLua, string fromLua)
    {
        Assert.Equal(toLua, types.Map(type, Flow.ToLua));
        Assert.Equal(fromLua, types.Map(type, Flow.FromLua));
    }

    /// <summary>
    /// The flag is passed apart from the type because string? and string share one runtime Type,
    /// while int? is a type of its own. A function with a result keeps its parentheses so that the
    /// question mark covers the whole function and not just its return type; any already admits nil
    /// and gets none.
    /// </summary>
    [Theory]
    [InlineData(typeof(string), "string?")]
    [InlineData(typeof(object), "any")]
    [InlineData(typeof(Action), "fun()?")]
    [InlineData(typeof(Func<int>), "(fun(): integer)?")]
    [InlineData(typeof(int[]), "integer[]|CSArray<integer>?")]
    public void Map_NullableReference_IsOptional(Type type, string expected) =>
        Assert.Equal(expected, types.Map(type, Flow.FromLua, nullable: true));

    /// <summary>
    /// Generic arguments are flattened with underscores, so Box&lt;List&lt;int&gt;&gt; gives
    /// Box_List_Int32, and an array argument ends in Array. Nested classes are joined to their
    /// outer class with a dot.
    /// </summary>
    [Theory]
    [InlineData(typeof(Shape), "StubSamples.Shape")]
    [InlineData(typeof(Shape.Part), "StubSamples.Shape.Part")]
    [InlineData(typeof(Box<bool>), "StubSamples.Box_Boolean")]
    [InlineData(typeof(Box<List<int>>), "StubSamples.Box_List_Int32")]
    [InlineData(typeof(Box<int[]>), "StubSamples.Box_Int32Array")]
    [InlineData(typeof(Dictionary<string, int>), "System.Collections.Generic.Dictionary_String_Int32")]
    public void ClassName_IsThePathUnderCS(Type type, string expected) => Assert.Equal(expected, StubNames.ClassName(type));
}
