namespace ZrRes;

/// <summary>
/// The engine bundle calls the resource layer makes, in one place: open (at once or over frames), load by name
/// and type, load all, close, unload one asset. <see cref="ZrBundleBackend.Current"/> is the engine's; tests may put in their own.
/// </summary>
internal interface IZrBundleBackend
{
    /// <summary>An open bundle, or null and an error text; never throws.</summary>
    IZrBundle? Open(string fullPath, out string? error);

    /// <summary>An open that finishes on a later frame, on the main thread.</summary>
    IZrBundleOpening OpenAsync(string fullPath);

    /// <summary>Frees one loaded asset that is not a template.</summary>
    void UnloadAsset(object asset);

    /// <summary>Templates (scene objects stored in a bundle) go with their bundle, not one by one.</summary>
    bool IsTemplate(object asset);
}

internal interface IZrBundleOpening
{
    bool IsDone { get; }
    float Progress { get; }
    /// <summary>The bundle once done, or null when the file did not open.</summary>
    IZrBundle? Bundle { get; }
    string? Error { get; }
    /// <summary>Called when done; at once when it already is.</summary>
    void OnDone(Action<IZrBundleOpening> action);
}

internal interface IZrBundle
{
    object? Load(string name, Type type);
    IZrAssetLoading LoadAsync(string name, Type type);
    object[] LoadAll(Type? type);
    void Unload(bool unloadAllLoadedObjects);
}

internal interface IZrAssetLoading
{
    bool IsDone { get; }
    object? Asset { get; }
}

internal static class ZrBundleBackend
{
    private static IZrBundleBackend? current;

    public static IZrBundleBackend Current
    {
        get => current ?? EngineBundleBackend.Instance;
        set => current = value;
    }
}
