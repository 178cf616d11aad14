/*
 * Generates the Lua stubs and the reference page with the `lua-api` verb and checks what lands on
 * disk. The tests call `Program.Main` in-process with a temporary folder, then read the files
 * back: one compiles and runs them in Lua, the others look for exact pieces of text. Those pieces
 * name real exported types and methods, so renaming one of these, or changing its XML summary, can
 * fail a test here.
 */
using Sunacre.Lua;
using Sunacre.Lua.Api;

namespace Sunacre.Tools.Tests.Lua;

/// <summary>`sunacre lua-api` over the real export list: every stub is Lua that runs, under a name every file system keeps.</summary>
public sealed class LuaApiCommandTests : IDisposable
{
    /// <summary>
    /// Only a path: the folder is left for the command to create. `Dispose` therefore checks that
    /// it exists, as the test without `--out` never passes it on.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "sunacre-lua-api-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void LuaApi_WritesAStubPerExportedType_ThatLuaCompilesAndRuns()
    {
        Assert.Equal(0, Program.Main(["lua-api", "--out", folder]));

        // Relative paths with forward slashes, so the names compared below are the same on
        // Windows; the ordinal sort keeps the order independent of culture.
        var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToList();
        // One file per exported type, plus two that belong to no single type: CS.lua and
        // EntryPoints.lua.
        Assert.Equal(ZrLogic.ZrLuaExports.Types.Count + 2, files.Count);
        LuaRuntime.EnsureBound();
        foreach (var file in files)
        {
            Assert.True(StubNames.IsSafeFilePath(file), file);
            // A new state per file, so a stub cannot pass thanks to globals that an earlier one
            // defined.
            using var state = new KeraLua.Lua();
            state.OpenLibs();
            // `LoadFile` compiles and `PCall` runs the chunk; the second is skipped if the first
            // fails. Either way Lua leaves the error message on top of the stack, where
            // `ToString(-1)` reads it for the report.
            var ok = state.LoadFile(Path.Combine(folder, file)) == KeraLua.LuaStatus.OK && state.PCall(0, 0, 0) == KeraLua.LuaStatus.OK;
            Assert.True(ok, file + ": " + state.ToString(-1));
        }
        Assert.Contains("Sunacre/Engine/UIEvent_Boolean.lua", files);
    }

    [Fact]
    public void LuaApi_Reference_ListsEveryExportedTypeWithItsCalls_AndTheEntryPoints()
    {
        var page = Path.Combine(folder, "docs", "lua-api.md");
        Assert.Equal(0, Program.Main(["lua-api", "--out", Path.Combine(folder, "stubs"), "--reference", page]));

        var text = File.ReadAllText(page);
        // The line breaks on both sides match the whole heading, so a type whose name merely
        // begins with this one does not satisfy the check.
        foreach (var type in ZrLogic.ZrLuaExports.Types)
            Assert.Contains("\n## " + StubNames.ClassName(type) + "\n", text);
        // Calls as scripts write them, with the XML summary, from the same source as the stubs.
        Assert.Contains("- `CS.ZrLogic.ZrUtil.md5(source: string)` → `string`", text);
        Assert.Contains("- `obj:SetActive(", text);
        Assert.Contains("## EntryPoints.lua", text);
        Assert.Contains("function Game.Initialize()", text);
    }

    [Fact]
    public void LuaApi_TypesCsAndTheEntryPoints_AndCarriesTheXmlSummaries()
    {
        Assert.Equal(0, Program.Main(["lua-api", "--out", folder]));

        var cs = File.ReadAllText(Path.Combine(folder, "CS.lua"));
        Assert.Contains("---@field ZrLogic CS.ZrLogic\n", cs);
        Assert.Contains("---@field ZrUtil ZrLogic.ZrUtil\n", cs);
        Assert.Contains("---@field UIEvent_Boolean Sunacre.Engine.UIEvent_Boolean\n", cs);
        var entryPoints = File.ReadAllText(Path.Combine(folder, "EntryPoints.lua"));
        foreach (var function in new[] { "Main()", "Update(deltaTime, unscaledDeltaTime)", "AfterUpdate()", "FixedStepUpdate(fixedDeltaTime)" })
            Assert.Contains("\nfunction " + function + " end\n", entryPoints);
        // Entries that begin with a class name and a line break also pin that the field comes
        // first under that class. The " # " appended below requires a description after the type
        // on the same line.
        foreach (var field in new[] { "Game\n---@field Initialize? fun()", "OnAppFocus? fun(hasFocus: boolean)", "OnAppPause? fun(paused: boolean)",
                     "OnAppQuit? fun()", "ReceiveUrlGameData? fun()", "Network\n---@field Start? fun()", "Unload? fun()",
                     "ReceiveMsg? fun(msgId: integer, bytes: string)", "OnConnectStateChanged? fun(state: integer, msg: string)",
                     "OnLuaMessage? fun(msgId: string, data: any)" })
            Assert.Contains(field + " # ", entryPoints);
        // The summaries come from the framework's and the engine's XML documentation beside their assemblies.
        Assert.Contains("---The application's root:", File.ReadAllText(Path.Combine(folder, "ZrApp.lua")));
        Assert.Contains("---Listeners of a control's event", File.ReadAllText(Path.Combine(folder, "Sunacre", "Engine", "UIEvent_Boolean.lua")));
        // Extension methods of the exported static classes are methods of the scene object.
        Assert.Contains("function SceneObject:HideByXScale() end\n", File.ReadAllText(Path.Combine(folder, "Sunacre", "Engine", "SceneObject.lua")));
    }

    [Fact]
    public void LuaApi_WithoutOut_IsBadUse() => Assert.Equal(2, Program.Main(["lua-api"]));
}
