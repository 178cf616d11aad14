using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Sunacre.Engine;
using ZrCore;
using ZrUpdate;

namespace ZrLogic;

/// <summary>
/// The two local version lists: the package's built-in "version" (the games shipped and their versions) and
/// "version.txt" in the writable root (the games whose update completed). "version.txt" is replaced atomically,
/// so a crash during a save leaves the previous list.
/// </summary>
public class ZrVersionManager : ZrSingleton<ZrVersionManager>
{
    public const string VersionsFile = "version";
    private const string WrittenFile = "version.txt";

    public readonly OrderedDictionary<string, Version> externalVersions = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<string, Version> internalVersions = new(StringComparer.Ordinal);
    private readonly List<string> internalGames = [];

    public IReadOnlyList<string> InternalGames => internalGames;

    public string VersionsFilePath => ZrAppConst.PersistentDataPath + WrittenFile;

    public void Initialize()
    {
        externalVersions.Clear();
        internalVersions.Clear();
        internalGames.Clear();
        var path = VersionsFilePath;
        AtomicFile.RemoveStale(path);
        if (File.Exists(path))
        {
            ZrBaseLogger.Log("-------------------version file:::::::::" + path);
            try { Read(File.ReadAllBytes(path), externalVersions, null); }
            catch (Exception e) { ZrBaseLogger.LogError("Vesion文件" + path + " 加载解析错误: " + e.Message + " StackTrace::" + e.StackTrace); }
        }
        // An update stopped in the middle of making its files live is finished before anything reads them.
        ZrUpdateCommit.Recover(this);
        var builtIn = Application.ReadBuiltIn(VersionsFile);
        if (builtIn is null)
        {
            ZrBaseLogger.LogError("版本文件Version不存在!");
            return;
        }
        try { Read(builtIn, internalVersions, internalGames); }
        catch (Exception e) { ZrBaseLogger.LogError("加载version文件报错：" + e.Message + "    StackTrace::" + e.StackTrace); }
    }

    /// <summary>The written version of the game, else the package's, else -1.</summary>
    public int GetLocalVersion(string game)
    {
        if (externalVersions.TryGetValue(game, out var v)) return v.version;
        if (internalVersions.TryGetValue(game, out v)) return v.version;
        return -1;
    }

    public void SaveVersion(string game, int version)
    {
        if (!externalVersions.TryGetValue(game, out var row))
        {
            row = new Version { id = 0, game = game };
            externalVersions.Add(game, row);
        }
        row.version = version;
        SaveToFiles();
    }

    public void SaveToFiles()
    {
        var rows = new StringBuilder("{\"target\":[");
        var first = true;
        foreach (var (_, v) in externalVersions)
        {
            if (!first) rows.Append(',');
            first = false;
            rows.Append("{\"id\":").Append(v.id).Append(",\"game\":").Append(JsonSerializer.Serialize(v.game))
                .Append(",\"version\":").Append(v.version).Append('}');
        }
        rows.Append("]}");
        var text = Encoding.UTF8.GetBytes(rows.ToString());
        var bytes = new byte[3 + text.Length];
        bytes[0] = 0xEF; bytes[1] = 0xBB; bytes[2] = 0xBF;
        text.CopyTo(bytes, 3);
        AtomicFile.WriteAllBytes(VersionsFilePath, bytes);
    }

    /// <summary>Adds the rows in order; a row that fails (or a game named twice) throws after the earlier rows went in.</summary>
    private static void Read(byte[] bytes, OrderedDictionary<string, Version> into, List<string>? order)
    {
        var text = TextAsset.DecodeText(bytes);
        if (JsonNode.Parse(text) is not JsonObject root || root["target"] is not JsonArray target)
            throw new FormatException("a version list is an object with an array \"target\"");
        foreach (var node in target)
        {
            if (node is not JsonObject o) throw new FormatException("a version row is an object");
            var row = new Version
            {
                id = o["id"]?.GetValue<int>() ?? 0,
                game = o["game"]?.GetValue<string>() ?? throw new FormatException("a version row names its game"),
                version = o["version"]?.GetValue<int>() ?? 0,
            };
            into.Add(row.game, row);
            order?.Add(row.game);
        }
    }
}
