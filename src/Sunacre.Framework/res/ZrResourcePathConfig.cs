using Sunacre.Engine;

namespace ZrRes;

/// <summary>
/// A game's resource path configuration: which bundle holds each asset and which bundles each bundle needs.
/// Stored as the asset "ResourcePathConfig" of the game's configuration bundle; built by the pack tool.
/// </summary>
public class ZrResourcePathConfig : RecordAsset
{
    /// <summary>The empty answer for a bundle without dependencies, shared by all records.</summary>
    public static readonly string[] EmptyStrArray = [];

    public List<string> resPathList = [];
    public List<string> resAbNameList = [];
    public List<ResPathInfo> resInfoList = [];
    public List<AssetBundleInfo> assetBundleList = [];

    [NotSerialized] public Dictionary<string, ResPathInfo>? resPathInfoMap;
    [NotSerialized] public Dictionary<string, AssetBundleInfo>? dependences;

    /// <summary>Fills the stored lists (the pack tool does this); the lookup maps are built when the record is read.</summary>
    public void Initialize(List<string> resList, List<string> abNames, Dictionary<string, ResPathInfo> resInfos, Dictionary<string, AssetBundleInfo> dependences)
    {
        resPathList = resList;
        resAbNameList = abNames;
        resInfoList = [.. resInfos.Values];
        assetBundleList = [.. dependences.Values];
    }

    protected override void OnLoaded()
    {
        // Add, not index: a name listed twice is a fault of the record and should surface here.
        resPathInfoMap = [];
        foreach (var info in resInfoList) resPathInfoMap.Add(info.resName, info);
        dependences = [];
        foreach (var info in assetBundleList) dependences.Add(info.assetBundleName, info);
    }

    public string GetResPath(string resName)
    {
        if (resPathInfoMap is null || !resPathInfoMap.TryGetValue(resName, out var info)) return "";
        return resPathList[info.resPathIndex] + "/" + resName + info.extension;
    }

    public string GetAssetBundleName(string resName)
    {
        if (resPathInfoMap is null || !resPathInfoMap.TryGetValue(resName, out var info)) return "";
        return resAbNameList[info.resAbNameIndex] + ".ab";
    }

    public string[] GetAssetBundleDependencies(string assetBundleName)
    {
        if (dependences is not null && dependences.TryGetValue(assetBundleName, out var info)) return info.dependences;
        return EmptyStrArray;
    }
}

/// <summary>One asset of a game: its name, source extension, source folder and bundle (by index).</summary>
[Serializable]
public class ResPathInfo
{
    public string resName = "";
    public string extension = "";
    public int resPathIndex;
    public int resAbNameIndex;

    public ResPathInfo() { }

    public ResPathInfo(string resName, string extension, int resPathIndex, int resAbNameIndex)
    {
        this.resName = resName;
        this.extension = extension;
        this.resPathIndex = resPathIndex;
        this.resAbNameIndex = resAbNameIndex;
    }
}

/// <summary>One bundle path (lower case, ".ab") and the bundle paths it depends on.</summary>
[Serializable]
public class AssetBundleInfo
{
    public string assetBundleName = "";
    public string[] dependences = [];

    public AssetBundleInfo() { }

    public AssetBundleInfo(string assetBundleName, string[] dependences)
    {
        this.assetBundleName = assetBundleName;
        this.dependences = dependences;
    }
}
