namespace Sunacre.Engine;

/// <summary>
/// Base of loaded content: texts, textures, sprites, audio clips, fonts, materials, records and templates.
/// An asset loaded from a bundle stays that bundle's until the bundle is closed; destroying it frees its data.
/// </summary>
public abstract class Asset : EngineObject
{
    /// <summary>The bundle that loaded this asset and still caches it; null for built-ins, orphans and code-made assets.</summary>
    public Bundle? Bundle { get; internal set; }

    /// <summary>Other assets this one keeps alive (a sprite its texture); the unused-asset sweep follows them.</summary>
    internal virtual IEnumerable<Asset> Dependencies => [];

    private protected override void OnDestroying()
    {
        Bundle?.Forget(this);
        Bundle = null;
        ReleaseData();
    }

    /// <summary>Frees what the asset holds (pixels, backend handles, prototypes); runs once, on destroy.</summary>
    private protected virtual void ReleaseData() { }
}
