/*
 * Packs a GameCore game made of Lua scripts and checks that the client side can use the result.
 * The constructor writes the scripts into the fixture's content folder, and each test then packs
 * them, some after adding a script that must be refused. One test inspects the coded modules in
 * the bundle; another starts the packed game in a headless player and follows what the scripts
 * print. That run changes static engine settings, so the class belongs to a collection that does
 * not run in parallel with others.
 */
using Sunacre.Engine;
using Sunacre.Tools.Pack;
using ZrCore;
using ZrLogic;

namespace Sunacre.Tools.Tests.Pack;

/// <summary>
/// ZrAppConst and ZrLuaManager.Print are static, so a test running at the same time could see or
/// overwrite the values set in this collection.
/// </summary>
[CollectionDefinition(nameof(EngineWorld), DisableParallelization = true)]
public sealed class EngineWorld;

[Collection(nameof(EngineWorld))]
public sealed class ScriptPackTests : IDisposable
{
    /// <summary>
    /// Modules found in the scripts folder go into the "lua" bundle, next to PlatformLuas, which is
    /// listed as an ordinary text asset.
    /// </summary>
    private const string Config = """
    {
      "game": "GameCore", "version": 2, "internal": true, "content": "content",
      "bundles": [
        { "name": "text", "files": ["text/**"] },
        { "name": "lua", "assets": [ { "file": "lua/PlatformLuas.txt", "name": "PlatformLuas", "type": "text" } ] }
      ],
      "scripts": { "folder": "lua", "bundle": "lua" },
      "global": []
    }
    """;

    private readonly Fixture fixture = new(Config);
    private readonly string outDir;

    public ScriptPackTests()
    {
        outDir = Path.Combine(fixture.Root, "out");
        Script("PlatformLuas.txt", "@ shared\nCommon/Tools\n");
        // The greeting is not ASCII on purpose of the check further down: it must come through
        // coding, packing and loading unchanged to be printed correctly.
        Script("GameCore/Common/Tools.lua", "return { greet = function() return '你好' end }");
        Script("GameCore/Main.lua", "local T = require 'Common/Tools'\nfunction Main() print('Main ' .. T.greet()) end");
        Script("GameCore/Logic/Game.lua", "Game = {}\nfunction Game.Initialize() print('Game.Initialize') end");
        Script("GameCore/Logic/Network.lua", "Network = {}\nfunction Network.Start() print('Network.Start') end");
    }

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// The path is relative to content/lua, and missing folders are created on the way.
    /// </summary>
    private void Script(string relative, string text)
    {
        var file = Path.Combine(fixture.Content, "lua", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    [Fact]
    public void Pack_CodesEveryModuleUnderItsAssetName_WithTheClientsKey()
    {
        fixture.Pack(outDir);

        var bundle = Bundle.Open(Path.Combine(outDir, "package", "Android", "gamecore", "lua.ab"))!;
        // An asset name is the script's path with "%" for each slash and no extension:
        // GameCore/Logic/Game.lua becomes GameCore%Logic%Game.
        Assert.Equal(["GameCore%Common%Tools", "GameCore%Logic%Game", "GameCore%Logic%Network", "GameCore%Main", "PlatformLuas"],
            bundle.GetAllAssetNames().Order(StringComparer.Ordinal));
        var coded = bundle.LoadAsset<TextAsset>("GameCore%Logic%Game")!.Bytes;
        Assert.Equal("Game = {}\nfunction Game.Initialize() print('Game.Initialize') end", ScriptCoder.Decode(coded, ZrAppConst.DefaultAppKey));
        // Decoding alone would also pass if coding did nothing, so this makes sure the source
        // cannot be read directly in the stored bytes.
        Assert.DoesNotContain("Initialize", System.Text.Encoding.UTF8.GetString(coded));
        bundle.Unload(true);
    }

    [Fact]
    public void PackedContent_StartsInBundleMode_ToGameInitialize()
    {
        fixture.Pack(outDir);
        var printed = new List<string>();
        var errors = new MemoryLogSink();
        var player = new HeadlessPlayer(packageFolder: Path.Combine(outDir, "package"), dataFolder: Path.Combine(outDir, "data"));
        ZrAppConst.StreamPath = Path.Combine(outDir, "package", "Android") + "/";
        ZrAppConst.PersistentDataPath = Path.Combine(outDir, "data", "Android") + "/";
        // Collects what the scripts print, so the order of the start-up steps can be compared as a
        // list.
        ZrLuaManager.Print = printed.Add;
        Log.AddSink(errors);
        try
        {
            // Both bundle modes are on, so the scripts have to come out of the packed bundles.
            ZrStartScene.FromJson("""
                { "name": "StartScene", "components": [
                  { "type": "ZrLogic.ZrGameSettings", "fields": { "settingInfo": { "bundleMode": true, "luaBundleMode": true } } },
                  { "type": "ZrGameStart" } ] }
                """);
            player.RunFrames(2);

            // Checked before the printed lines, so a script error shows its own text instead of
            // just a shorter list.
            Assert.Empty(errors.Entries.Where(e => e.Severity == LogSeverity.Error).Select(e => e.Text));
            Assert.Equal(["Main 你好", "Network.Start", "Game.Initialize"], printed);
        }
        finally
        {
            // Runs even when an assertion fails, because the print hook, the log sink and the mode
            // flags would otherwise leak into later tests.
            player.Stop();
            Log.RemoveSink(errors);
            ZrLuaManager.Print = text => Log.Info(text);
            ZrAppConst.bundleMode = ZrAppConst.luaBundleMode = false;
        }
    }

    /// <summary>
    /// "%" stands for a slash in asset names, so Game%2 would look the same as a module 2 in a
    /// folder Game.
    /// </summary>
    [Theory]
    [InlineData("GameCore/Logic/Game.v2.lua", "module names are letters")]
    [InlineData("GameCore/Logic/Game%2.lua", "module names are letters")]
    public void Pack_ScriptNameTheClientCannotRequire_IsRefused(string file, string reason)
    {
        Script(file, "return 1");

        var e = Assert.Throws<PackException>(() => fixture.Pack(outDir));

        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Pack_PrecompiledChunk_IsRefused()
    {
        var file = Path.Combine(fixture.Content, "lua", "GameCore", "Compiled.lua");
        // The file starts with the signature of a precompiled Lua chunk, the escape byte followed
        // by "Lua", so it is not source text despite its extension.
        File.WriteAllBytes(file, [0x1B, (byte)'L', (byte)'u', (byte)'a', 0x54, 0x00]);

        Assert.Throws<PackException>(() => fixture.Pack(outDir));
    }
}
