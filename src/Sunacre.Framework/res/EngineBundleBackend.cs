/*
 * Adapts the engine's bundle calls to the resource layer's interfaces, so that layer handles only
 * IZr types. Open and OpenAsync lead to a Handle around the bundle, and the handle's asynchronous
 * loads come back as a Loading; these wrappers forward to the engine object they hold.
 */
using Sunacre.Engine;

namespace ZrRes;

/// <summary>The engine's bundle files behind the resource layer's seam.</summary>
internal sealed class EngineBundleBackend : IZrBundleBackend
{
    public static readonly EngineBundleBackend Instance = new();

    public IZrBundle? Open(string fullPath, out string? error)
    {
        var bundle = Bundle.Open(fullPath, out error);
        return bundle is null ? null : new Handle(bundle);
    }

    public IZrBundleOpening OpenAsync(string fullPath) => new Opening(Bundle.OpenAsync(fullPath));

    public void UnloadAsset(object asset)
    {
        // Anything that is not an engine object is ignored without an error.
        if (asset is EngineObject o) Assets.Unload(o);
    }

    public bool IsTemplate(object asset) => asset is Template or SceneObject or Component;

    private sealed class Opening(BundleOpenOperation op) : IZrBundleOpening
    {
        /// <summary>
        /// Created on the first read of Bundle that finds one, then reused, so repeated reads
        /// return the same wrapper.
        /// </summary>
        private Handle? handle;

        public bool IsDone => op.IsDone;
        public float Progress => op.Progress;
        public IZrBundle? Bundle => op.Bundle is null ? null : handle ??= new Handle(op.Bundle);
        public string? Error => op.Error;
        /// <summary>
        /// The engine's own argument is dropped and the listener receives this wrapper.
        /// </summary>
        public void OnDone(Action<IZrBundleOpening> action) => op.Completed += _ => action(this);
    }

    private sealed class Handle(Bundle bundle) : IZrBundle
    {
        public object? Load(string name, Type type) => bundle.LoadAsset(name, type);
        public IZrAssetLoading LoadAsync(string name, Type type) => new Loading(bundle.LoadAssetAsync(name, type));
        /// <summary>
        /// A null type widens the request to EngineObject.
        /// </summary>
        public object[] LoadAll(Type? type) => bundle.LoadAll(type ?? typeof(EngineObject));
        public void Unload(bool unloadAllLoadedObjects) => bundle.Unload(unloadAllLoadedObjects);
    }

    private sealed class Loading(AssetLoadOperation op) : IZrAssetLoading
    {
        public bool IsDone => op.IsDone;
        public object? Asset => op.Asset;
    }
}
