/*
 * Checks the stubs as a set of files: their names, that each one loads as Lua, the CS.lua index
 * that ties the classes together, and the writing to disk. Render returns the texts keyed by
 * relative path, and WriteFiles is held to the same count. Hand-written extras given to the
 * constructor join that set and are held to the same naming rules.
 */
using Sunacre.Lua.Api;

namespace Sunacre.Lua.Tests.Api;

public sealed class StubFilesTests
{
    private readonly LuaApiWriter writer = new(StubSampleTypes.Exported, new Dictionary<string, string> { ["Extra.lua"] = "---@meta\nExtra = {}\n" });

    [Fact]
    public void Render_EveryFile_IsLuaThatRuns_UnderASafeName()
    {
        var files = writer.Render();

        // Seven exported types plus CS.lua and Extra.lua make nine files.
        Assert.Equal(StubSampleTypes.Exported.Length + 2, files.Count);
        foreach (var (path, text) in files)
        {
            Assert.True(StubNames.IsSafeFilePath(path), path);
            Assert.StartsWith("---@meta\n", text);
            // The text is run as well as compiled, so a stub that indexes a table it never created
            // fails here too.
            Assert.Null(StubSampleTypes.LuaError(text, path));
        }
        Assert.Contains("StubSamples/Box_Boolean.lua", files.Keys);
        Assert.Contains("StubSamples/Shape/Style.lua", files.Keys);
        Assert.Contains("Extra.lua", files.Keys);
    }

    [Fact]
    public void CsTable_ReachesEveryClass_ByItsPath()
    {
        var cs = writer.Render()["CS.lua"];

        // The namespace is a class of its own, CS.StubSamples, whose fields point to the stubs by
        // their full names.
        Assert.Contains("---@class CS\n---@field StubSamples CS.StubSamples\nCS = {}\n", cs);
        // Nested classes hang off their outer class's stub, not off the namespace.
        Assert.Contains("---@class CS.StubSamples\n---@field Box_Boolean StubSamples.Box_Boolean\n---@field Circle StubSamples.Circle\n" +
                        "---@field Point StubSamples.Point\n---@field Shape StubSamples.Shape\n---@field ShapeExtensions StubSamples.ShapeExtensions\n\n", cs);
        Assert.Contains("---@class CSArray<T>: { [integer]: T }\n---@field Length integer\n", cs);
    }

    /// <summary>
    /// A path must work both as a module name and as a file name. A dot inside a name would read as
    /// a folder separator to require, end is a Lua keyword, and Con is a reserved device name on
    /// Windows whatever its case.
    /// </summary>
    [Theory]
    [InlineData("ZrLogic/ZrUtil.lua", true)]
    [InlineData("Sunacre/Engine/UIEvent_Boolean.lua", true)]
    [InlineData("Sunacre/Engine/UIEvent`1.lua", false)]
    [InlineData("Sunacre.Engine.UIEvent.lua", false)]
    [InlineData("Box[Boolean].lua", false)]
    [InlineData("Box<Boolean>.lua", false)]
    [InlineData("Outer+Inner.lua", false)]
    [InlineData("My Type.lua", false)]
    [InlineData("end.lua", false)]
    [InlineData("Con.lua", false)]
    [InlineData("ZrUtil.txt", false)]
    public void SafeFilePath_RefusesWhatBreaksRequireOrAFileSystem(string path, bool safe) =>
        Assert.Equal(safe, StubNames.IsSafeFilePath(path));

    [Fact]
    public void WriteFiles_PutsEachStubInItsNamespaceFolder()
    {
        var folder = LuaFixture.TempFolder();
        try
        {
            var written = writer.WriteFiles(folder);

            Assert.Equal(writer.Render().Count, written.Count);
            Assert.Contains("---@class StubSamples.Shape.Style\n", File.ReadAllText(Path.Combine(folder, "StubSamples", "Shape", "Style.lua")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("StubSamples/Shape.lua")]   // two texts for one file
    [InlineData("stubsamples/shape.lua")]   // one file where names differ only in case
    [InlineData("StubSamples/Box`1.lua")]
    public void Render_RefusesClashingOrUnsafeFiles(string extra)
    {
        // Construction stays outside the asserted lambda, so the refusal has to come from Render
        // and not from the constructor.
        var clashing = new LuaApiWriter(StubSampleTypes.Exported, new Dictionary<string, string> { [extra] = "---@meta\n" });

        Assert.Throws<InvalidOperationException>(() => clashing.Render());
    }
}
