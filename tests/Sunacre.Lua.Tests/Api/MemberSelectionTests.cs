using StubSamples;
using Sunacre.Lua.Api;

namespace Sunacre.Lua.Tests.Api;

public sealed class MemberSelectionTests
{
    private readonly LuaApiWriter writer = new(StubSampleTypes.Exported);

    public static TheoryData<Type, string> Present => new()
    {
        // fields, properties, constants, static and instance, nullable references, nested exported classes
        { typeof(Shape), "---A shape scripts can make and scale.\n---@class StubSamples.Shape\n" },
        { typeof(Shape), "---@field Made integer # How many shapes were made.\n" },
        { typeof(Shape), "---@field Sides integer\n" },
        { typeof(Shape), "---@field Name string\n" },
        { typeof(Shape), "---@field Label string?\n" },
        { typeof(Shape), "---@field Part StubSamples.Shape.Part\n" },
        { typeof(Shape), "---@field Style StubSamples.Shape.Style # How a shape is drawn.\n" },
        // constructors are calls of the class table
        { typeof(Shape), "---@overload fun(): StubSamples.Shape\n---@overload fun(name: string): StubSamples.Shape\nlocal Shape = {}\n" },
        { typeof(Point), "---@overload fun(): StubSamples.Point\n---@overload fun(x: number, y: number): StubSamples.Point\n" },
        // summaries and parameter texts from the XML docs
        { typeof(Shape), "---Scales the shape.\n---@param factor number # How much, 1 for as it is.\n---@return number # The new area.\nfunction Shape:Scale(factor) end\n" },
        // the plain overload of a group with a generic definition stays
        { typeof(Shape), "---@return any\nfunction Shape:Convert() end\n" },
        // out parameters follow the result, ref parameters are passed and follow it too
        { typeof(Shape), "---@param unit string # The unit's name.\n---@return boolean\n---@return number area # The area in that unit.\nfunction Shape:TryGetArea(unit) end\n" },
        { typeof(Shape), "---@param a integer\n---@param b integer\n---@return integer a\nfunction Shape:Swap(a, b) end\n" },
        // the span overload is left out, the array one stays; arrays and byte[] as results
        { typeof(Shape), "---@param values integer[]|CSArray<integer>\nfunction Shape:Fill(values) end\n" },
        { typeof(Shape), "---@return CSArray<integer>\nfunction Shape:Corners() end\n" },
        { typeof(Shape), "---@return string\nfunction Shape:Bytes() end\n" },
        { typeof(Shape), "---@param format string\n---@param ... any\nfunction Shape.Log(format, ...) end\n" },
        { typeof(Shape), "---Listens with handler; see Shape.Scale and Shape.\n---@param handler fun(obj: CSArray<integer>) # Gets the corners.\n" +
                         "---@param map (fun(arg: string): integer) # Names to `ids`.\nfunction Shape:On(handler, map) end\n" },
        // a name with static and instance overloads is a dot function whose instance overload takes self
        { typeof(Shape), "---@param x integer\n---@return string\n---@overload fun(self: StubSamples.Shape): string\nfunction Shape.Both(x) end\n" },
        // int and long are one overload to scripts
        { typeof(Shape), "---@param x integer\n---@return integer\nfunction Shape:Count(x) end\n" },
        { typeof(Shape), "---@return string\nfunction Shape:ToString() end\n" },
        // operators the binding turns into metamethods; `k * s` and `s * k` share one line
        { typeof(Shape), "---@operator add(StubSamples.Shape): StubSamples.Shape\n---@operator mul(number): StubSamples.Shape\n---@operator unm: StubSamples.Shape\n" },
        // extension methods: methods of the extended type, and still functions of their class
        { typeof(Shape), "---Paints the shape.\n---@param color string # The colour's name.\nfunction Shape:Paint(color) end\n" },
        { typeof(ShapeExtensions), "---@param shape StubSamples.Shape # The shape.\n---@param color string # The colour's name.\nfunction ShapeExtensions.Paint(shape, color) end\n" },
        // a class under an exported base lists what its non-exported bases add, and hides what it hides
        { typeof(Circle), "---@class StubSamples.Circle: StubSamples.Shape\n" },
        { typeof(Circle), "---@field Radius number\n" },
        { typeof(Circle), "---@field Name string\n" },
        // a name it lists keeps the base's extension overloads; an extension of an interface that is not exported
        { typeof(Circle), "---@overload fun(self: StubSamples.Circle, digits: integer)\nfunction Circle:Round() end\n" },
        { typeof(Circle), "---@param text string\nfunction Circle:Tag(text) end\n" },
        // enums: integer names with their values
        { typeof(Shape.Style), "---How a shape is drawn.\n---@class StubSamples.Shape.Style\nlocal Style = {\n    ---Only the edges.\n    Outline = 0,\n    Filled = 5,\n}\n" },
        // closed generic types: named with their arguments, summaries from the definition
        { typeof(Box<bool>), "---A shape scripts can make and scale.\n---@class StubSamples.Box_Boolean\n" },
        // a bool may be left out (nil reads as false), so its parameter is optional
        { typeof(Box<bool>), "---Puts value in the box.\n---@param value boolean?\nfunction Box_Boolean:Put(value) end\n" },
        { typeof(Point), "---@operator add(StubSamples.Point): StubSamples.Point\n" },
    };

    [Theory]
    [MemberData(nameof(Present))]
    public void Stub_Has(Type type, string expected) => Assert.Contains(expected, writer.Render(type));

    public static TheoryData<Type, string> Absent => new()
    {
        { typeof(Shape), "Changed" },           // events
        { typeof(Shape), "@field Kind" },       // a member handing out a type object
        { typeof(Shape), "Raw" },               // pointer parameter
        { typeof(Shape), "Span" },
        { typeof(Shape), "Equals" },            // of System.Object only ToString
        { typeof(Shape), "GetHashCode" },
        { typeof(Shape), "GetType" },
        { typeof(Shape), "Nudge" },             // generic extension method
        { typeof(Shape), "op_" },               // operators are metamethods, not functions
        { typeof(Shape), "@operator mod" },     // not a metamethod of the binding
        { typeof(Shape), "Tag" },               // extension of an interface Shape does not have
        { typeof(Shape), "Radius" },            // of a subclass
        { typeof(Shape), "[" + "index" },       // indexer
        { typeof(Circle), "Made" },             // inherited from the exported base: its stub has it
        { typeof(Circle), "Scale" },
        { typeof(Circle), "Paint" },
        { typeof(Circle), "ToString" },
        { typeof(ShapeExtensions), "@overload fun()" },  // a static class is not made
    };

    [Theory]
    [MemberData(nameof(Absent))]
    public void Stub_HasNot(Type type, string unexpected) => Assert.DoesNotContain(unexpected, writer.Render(type));
}
