using ZrCore;

namespace ZrLogic;

/// <summary>
/// Preloads the global assets named by "InitResConfig" of the framework's own game and holds one use of each
/// until <see cref="UnLoadGlobalRes"/>, which keeps their bundles open. Failures count as finished.
/// </summary>
public sealed class ZrGlobalResLoader
{
    private const string Game = "GameCore";

    private readonly List<object?> resList = [];
    private readonly List<string> resNames = [];
    private Action? action;
    private int finishCount;
    private int totalCount;

    public float Progress => totalCount == 0 ? 1f : (float)finishCount / totalCount;
    public bool IsLoadFinish => finishCount == totalCount;
    public IReadOnlyList<object?> ResList => resList;

    public void LoadGlobalRes(Action? action)
    {
        this.action = action;
        var facade = ZrResourcesManager.Instance;
        var config = facade.LoadAsset<ZrStringArrayConfig>(Game, "InitResConfig");
        if (config is not null) facade.UnLoadAsset(Game, "InitResConfig");
        var names = config?.Configs ?? [];
        totalCount = names.Length;
        if (totalCount == 0)
        {
            // Nothing to wait for: a caller that waits on the callback must not wait forever.
            this.action = null;
            action?.Invoke();
            return;
        }
        foreach (var name in names) facade.LoadAssetAsync(Game, name, LoadOneFinish);
    }

    private void LoadOneFinish(string name, object? asset)
    {
        resList.Add(asset);
        resNames.Add(name);
        finishCount++;
        if (finishCount != totalCount) return;
        var done = action;
        action = null;
        done?.Invoke();
    }

    public void UnLoadGlobalRes()
    {
        // The name each asset was asked for by is the one its use was counted under.
        for (var i = 0; i < resList.Count; i++)
            if (resList[i] is not null) ZrResourcesManager.Instance.UnLoadAsset(Game, resNames[i]);
        resList.Clear();
        resNames.Clear();
    }
}
