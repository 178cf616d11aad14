using Sunacre.Engine;
using ZrCore;

namespace ZrLogic;

/// <summary>
/// Finds the bytes of a script module: a coded text asset of its game in bundle mode, a plain file on the
/// search paths otherwise. Module "GameCore/Logic/Game" (or "GameCore.Logic.Game", or with ".lua") is the asset
/// "GameCore%Logic%Game" of the game "GameCore", or the file "&lt;path&gt;/GameCore/Logic/Game.lua". Names listed
/// in "PlatformLuas" belong to "GameCore" without saying so.
/// </summary>
public class ZrLuaLoader
{
    public const string ConfigsName = "PlatformLuas";

    public List<string> list = [];
    public List<string> searchPaths = [];
    public bool beZip;

    public ZrLuaLoader()
    {
        beZip = ZrAppConst.luaBundleMode;
        InitConfigs();
    }

    /// <summary>A loader with the given shared names instead of those of "PlatformLuas" (tools, tests).</summary>
    public ZrLuaLoader(IEnumerable<string> shared)
    {
        beZip = ZrAppConst.luaBundleMode;
        list.AddRange(shared);
    }

    /// <summary>Appends the shared module names of "PlatformLuas"; lines with "@" are notes, not names.</summary>
    public void InitConfigs()
    {
        var res = ZrResourcesManager.Instance;
        var asset = res.LoadAsset<TextAsset>(ZrAppConst.Platform, ConfigsName)
            ?? throw new InvalidOperationException("The script list \"" + ConfigsName + "\" of " + ZrAppConst.Platform + " could not be loaded.");
        var text = asset.Text;
        res.UnLoadAsset(ZrAppConst.Platform, ConfigsName);
        foreach (var piece in text.Replace("\r\n", "\n").Replace("\n", "|").Split('|'))
            if (piece.Length > 0 && !piece.Contains('@')) list.Add(piece);
    }

    public void AddSearchPath(string path) => searchPaths.Add(path);

    public void RemoveSearchPath(string path) => searchPaths.Remove(path);

    /// <summary>"GameCore.Logic.Game.lua" → "GameCore/Logic/Game", with the "GameCore/" of shared names in front.</summary>
    public string ModulePath(string name)
    {
        var path = name.Replace(".lua", "", StringComparison.Ordinal).Replace('.', '/');
        return list.Contains(path) ? ZrAppConst.Platform + "/" + path : path;
    }

    /// <summary>The module's bytes, or none when no search path holds it (file mode).</summary>
    public byte[]? ReadFile(string name)
    {
        var path = ModulePath(name);
        return ZrAppConst.luaBundleMode ? ReadFromBundles(path) : ReadFromSearchPaths(path);
    }

    private static byte[]? ReadFromBundles(string modulePath)
    {
        var assetName = modulePath.Replace('/', '%');
        var cut = assetName.IndexOf('%');
        var game = cut < 0 ? assetName : assetName[..cut];
        // The use is kept: the resource layer holds the script asset from now on.
        var asset = ZrResourcesManager.Instance.LoadAsset<TextAsset>(game, assetName)
            ?? throw new FileNotFoundException("no script asset '" + assetName + "' in the bundles of game '" + game + "'");
        return ZrLuaCoder.LuaDecrypt(asset.Bytes, DecodeKey());
    }

    /// <summary>MD5 of the stored server configuration's app key when the scripts stored one, else of the app's own.</summary>
    public static string DecodeKey()
    {
        var stored = ZrServerConfig.serverConfig;
        var key = stored is null
            ? ZrAppConst.appKey
            : stored.appkey ?? throw new InvalidOperationException("the stored server configuration has no appkey");
        return ZrUtil.md5(key);
    }

    private byte[]? ReadFromSearchPaths(string modulePath)
    {
        foreach (var folder in searchPaths)
        {
            // Concatenated, never combined: a rooted module name must not replace the folder.
            var file = folder.TrimEnd('/') + "/" + modulePath.TrimStart('/') + ".lua";
            if (File.Exists(file)) return File.ReadAllBytes(file);
        }
        return null;
    }
}
