/*
 * Writes a minimal game package to disk for the tests that need a game to start. Write puts down
 * the start scene, then a bundle of encoded scripts, then a second bundle with the resource
 * configuration listing them. Names in the configuration must match the entries of the script
 * bundle, so both are filled together. Tests vary the scripts through the overload, or damage the
 * files after Write returns.
 */
using System.Text;
using Sunacre.Engine;
using ZrLogic;
using ZrRes;

namespace Sunacre.Desktop.Tests;

/// <summary>
/// The smallest package a bundle-mode game starts from: the start scene, the coded scripts of GameCore in
/// "gamecore/lua.ab" and the resource configuration that names them. The main script prints "scripts started".
/// </summary>
internal static class ScriptPackage
{
    public const string StartScene = """
        { "name": "StartScene", "components": [
          { "type": "ZrLogic.ZrGameSettings", "fields": { "settingInfo": { "bundleMode": true, "luaBundleMode": true, "logLevel": "All" } } },
          { "type": "ZrGameStart" } ] }
        """;

    public static readonly IReadOnlyDictionary<string, string> Scripts = new Dictionary<string, string>
    {
        ["GameCore/Main"] = "function Main() print('scripts started') end",
        ["GameCore/Logic/Game"] = "Game = {} function Game.Initialize() print('game initialized') end",
        ["GameCore/Logic/Network"] = "Network = {}",
    };

    /// <summary>
    /// Shared by Write and by the tests that damage the bundle, so both mean the same file.
    /// </summary>
    public static string ScriptsBundle(string package) => Path.Combine(package, "Android", "gamecore", "lua.ab");

    public static string Write(string package) => Write(package, Scripts);

    /// <summary>The package with <paramref name="scripts"/> (module path to source) as the game's scripts.</summary>
    public static string Write(string package, IReadOnlyDictionary<string, string> scripts)
    {
        Directory.CreateDirectory(Path.Combine(package, "Resources"));
        File.WriteAllText(Path.Combine(package, "Resources", "StartScene.json"), StartScene);
        // The scripts are encoded under the MD5 of the default app key, so the package suits a
        // game that runs with that key.
        var key = ZrUtil.md5(ZrAppConst.DefaultAppKey);
        var writer = new BundleWriter("gamecore/lua.ab");
        var infos = new Dictionary<string, ResPathInfo>();
        // Adds to the bundle and to the configuration under one name; an entry put in only one of
        // them would break the match.
        void Add(string name, byte[] bytes)
        {
            writer.Add(name, AssetKinds.Text, bytes, ".bytes");
            infos[name] = new ResPathInfo(name, ".bytes", 0, 0);
        }
        Add(ZrLuaLoader.ConfigsName, "@ no shared modules\n"u8.ToArray());
        // Slashes in a module path become percent signs: "GameCore/Main" is stored as
        // "GameCore%Main". Only the scripts are encoded; the entry above goes in as plain text.
        foreach (var (module, source) in scripts) Add(module.Replace('/', '%'), ZrLuaCoder.LuaEncrypt(Encoding.UTF8.GetBytes(source), key));
        writer.Write(ScriptsBundle(package));
        var config = new ZrResourcePathConfig();
        config.Initialize(["GameCore/lua"], ["gamecore/lua"], infos, []);
        new BundleWriter("gamecore/zrresconfigs.ab").AddRecord(config, "ResourcePathConfig")
            .Write(Path.Combine(package, "Android", "gamecore", "zrresconfigs.ab"));
        return package;
    }
}
