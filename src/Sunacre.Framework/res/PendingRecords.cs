// Stand-in until the records land from the assets branch; removed on merge.
namespace ZrRes {

public class ResPathInfo(string resName, string extension, int resPathIndex, int resAbNameIndex)
{
    public string resName = resName;
    public string extension = extension;
    /// <summary>
    /// Position in the configuration's resPathList; resources of one folder can share an entry.
    /// </summary>
    public int resPathIndex = resPathIndex;
    public int resAbNameIndex = resAbNameIndex;
}

public class AssetBundleInfo(string assetBundleName, string[] dependences)
{
    public string assetBundleName = assetBundleName;
    public string[] dependences = dependences;
}

public class ZrResourcePathConfig : Sunacre.Engine.RecordAsset
{
    public static readonly string[] EmptyStrArray = [];
    public List<string> resPathList = [];
    public List<string> resAbNameList = [];
    public List<ResPathInfo> resInfoList = [];
    public List<AssetBundleInfo> assetBundleList = [];
    private Dictionary<string, ResPathInfo> resPathInfoMap = [];
    private Dictionary<string, AssetBundleInfo> dependences = [];

    protected override void OnLoaded()
    {
        // Each name may occur once: ToDictionary throws on a duplicate.
        resPathInfoMap = resInfoList.ToDictionary(r => r.resName);
        dependences = assetBundleList.ToDictionary(r => r.assetBundleName);
    }

    public void Initialize(List<string> resList, List<string> abNames, Dictionary<string, ResPathInfo> resInfos, Dictionary<string, AssetBundleInfo> deps)
    {
        resPathList = resList; resAbNameList = abNames;
        // Only the values are kept; the maps below are keyed again by each record's own name,
        // whatever keys came in.
        resInfoList = [.. resInfos.Values]; assetBundleList = [.. deps.Values];
        resPathInfoMap = resInfoList.ToDictionary(r => r.resName);
        dependences = assetBundleList.ToDictionary(r => r.assetBundleName);
    }

    /// <summary>
    /// Folder "ui", name "btn" and extension ".png" give "ui/btn.png"; an unknown name gives an
    /// empty string, while an index outside the list throws.
    /// </summary>
    public string GetResPath(string resName) =>
        resPathInfoMap.TryGetValue(resName, out var r) ? resPathList[r.resPathIndex] + "/" + resName + r.extension : "";

    /// <summary>
    /// The list holds names without the suffix: "common" comes back as "common.ab".
    /// </summary>
    public string GetAssetBundleName(string resName) =>
        resPathInfoMap.TryGetValue(resName, out var r) ? resAbNameList[r.resAbNameIndex] + ".ab" : "";

    /// <summary>
    /// Hands out the stored array itself, so callers must not change it; an unknown bundle gives
    /// the shared empty array, which can be looped over without a null check.
    /// </summary>
    public string[] GetAssetBundleDependencies(string assetBundleName) =>
        dependences.TryGetValue(assetBundleName, out var d) ? d.dependences : EmptyStrArray;
}
}

namespace ZrCore
{
    public class ZrStringArrayConfig : Sunacre.Engine.RecordAsset
    {
        public string[] Configs = [];
    }
}
