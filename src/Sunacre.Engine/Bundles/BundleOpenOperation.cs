namespace Sunacre.Engine;

/// <summary>An asynchronous bundle open; done on the main thread with a bundle or an error text.</summary>
public sealed class BundleOpenOperation : AsyncOperation
{
    private volatile float progress;

    internal BundleOpenOperation(string path) { FilePath = path; }

    public string FilePath { get; }
    public Bundle? Bundle { get; private set; }
    public string? Error { get; private set; }

    public override float Progress { get => progress; protected set => progress = value; }

    internal void SetProgress(float value) => progress = value;

    internal void Complete(Bundle? bundle, string? error)
    {
        Bundle = bundle;
        Error = bundle is null ? error ?? "bundle could not be opened" : null;
        Finish();
    }
}

/// <summary>An asynchronous asset load; done on the main thread with the asset (null when absent or unreadable).</summary>
public sealed class AssetLoadOperation : AsyncOperation
{
    private volatile float progress;

    internal AssetLoadOperation(string name) { AssetName = name; }

    public string AssetName { get; }
    public EngineObject? Asset { get; private set; }
    public string? Error { get; private set; }

    public override float Progress { get => progress; protected set => progress = value; }

    internal void SetProgress(float value) => progress = value;

    internal void Complete(EngineObject? asset, string? error)
    {
        Asset = asset;
        Error = asset is null ? error ?? "asset not loaded" : null;
        Finish();
    }
}
