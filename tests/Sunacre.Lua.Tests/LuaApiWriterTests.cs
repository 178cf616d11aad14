/*
 * Checks the Lua annotation stubs made from the sample types. Two tests compare rendered text with
 * the expected class, field, parameter and enum lines, including members that must stay out; the
 * third writes the stubs to a temporary folder and has a bare Lua state compile each one. The
 * writer is given the exported type list, and a type outside it gets no class name in a signature.
 */
using SampleLogic;

namespace Sunacre.Lua.Tests;

public sealed class LuaApiWriterTests
{
    private readonly LuaApiWriter writer = new(LuaFixture.SampleTypes);

    [Fact]
    public void Class_HasFieldsAndMethodSignatures_WithoutBlockedMembers()
    {
        var stub = writer.Render(typeof(SampleResources));

        Assert.Contains("---@class CS.SampleLogic.SampleResources\n", stub);
        Assert.Contains("---@field Game string\n", stub);
        Assert.Contains("---@field Loads integer\n", stub);
        Assert.Contains("---@overload fun(): CS.SampleLogic.SampleResources\n", stub);
        Assert.Contains("---@param game string\n---@param asset string\n---@return string\nfunction CS.SampleLogic.SampleResources.Load(game, asset) end\n", stub);
        Assert.Contains("---@return string\nfunction CS.SampleLogic.SampleResources:Describe() end\n", stub);
        Assert.DoesNotContain("Kind", stub);
        Assert.DoesNotContain("Home", stub);
        Assert.DoesNotContain("GetType", stub);
    }

    [Fact]
    public void TypesMap_ToScriptTypes()
    {
        Assert.Equal("---@meta\n\n---@enum CS.SampleLogic.SampleResources.State\nCS.SampleLogic.SampleResources.State = {\n    Idle = 0,\n    Loading = 1,\n    Done = 2,\n}\n",
            writer.Render(typeof(SampleResources.State)));
        var sink = writer.Render(typeof(SampleSink));
        Assert.Contains("---@param func fun(arg: integer): integer\n", sink);
        Assert.Contains("---@param handler fun(args: any[])\n", sink);
        Assert.Contains("---@field LastAction fun()\n", sink);
        Assert.Equal("CS.SampleApp", LuaApiWriter.ClassName(typeof(SampleApp)));
        // SampleSecret is not among the exported types, so it falls back to any.
        Assert.Equal("any", writer.LuaType(typeof(SampleSecret)));
    }

    [Fact]
    public void WriteFiles_WritesValidLua()
    {
        var folder = LuaFixture.TempFolder();
        try
        {
            var files = writer.WriteFiles(folder);

            // One file for each exported type, plus CS.lua, which holds the namespace tables.
            Assert.Equal(LuaFixture.SampleTypes.Length + 1, files.Count);
            Assert.Contains("CS.SampleLogic = {}\n", File.ReadAllText(Path.Combine(folder, "CS.lua")));
            LuaRuntime.EnsureBound();
            using var state = new KeraLua.Lua();
            // LoadFile compiles a stub without running it; on failure the error text is at the top
            // of the stack.
            foreach (var file in files)
                Assert.True(state.LoadFile(file) == KeraLua.LuaStatus.OK, state.ToString(-1));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
