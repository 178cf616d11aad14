namespace Sunacre.Engine;

/// <summary>
/// Sprites packed into an atlas: their entry is the atlas picture itself and their metadata names the atlas
/// texture asset ("atlas") and their rectangle in it. They load as sprites over the one shared atlas texture,
/// which the bundle caches and frees like any other asset; a reader that does not know atlases still gets
/// each sprite right, with a private copy of the picture.
/// </summary>
public sealed partial class Bundle
{
    // Per asset: the index of the atlas texture it is drawn from, or -1.
    private readonly int[] atlasOf;

    private static int[] FindAtlases(List<BundleAssetInfo> assets, Dictionary<string, List<int>> byName)
    {
        var result = new int[assets.Count];
        for (var i = 0; i < assets.Count; i++)
        {
            result[i] = -1;
            if (AssetKinds.AtlasName(assets[i].Kind, assets[i].Metadata) is not { } atlas || !byName.TryGetValue(atlas, out var candidates)) continue;
            foreach (var c in candidates)
                if (assets[c].Kind == AssetKinds.Texture) { result[i] = c; break; }
        }
        return result;
    }

    /// <summary>The atlas texture of a sprite when it is already loaded: the sprite is then made without a read.</summary>
    private Texture? LoadedAtlas(int index) =>
        atlasOf[index] >= 0 && loaded.TryGetValue(atlasOf[index], out var a) && a is Texture { IsDestroyed: false } t ? t : null;

    /// <summary>
    /// What a load answers from a cached asset. A sprite of an atlas asked for as a texture answers a texture of
    /// its own rectangle (the atlas is a picture of many sprites), made once and cached by this bundle under the
    /// sprite's index, negated, so that unloading frees or orphans it like every other loaded asset.
    /// </summary>
    private EngineObject? Project(int index, Asset asset, Type type)
    {
        if (index < 0 || atlasOf[index] < 0 || type != typeof(Texture) || asset is not Sprite s) return AssetKinds.Project(asset, type);
        var key = -index - 1;
        if (loaded.TryGetValue(key, out var made) && !made.IsDestroyed) return made;
        var alone = s.CopyRect();
        alone.Bundle = this;
        loaded[key] = alone;
        return alone;
    }

    /// <summary>A sprite over its atlas; the atlas is made first from <paramref name="prepared"/> (its pixels) when not loaded yet.</summary>
    private Sprite AtlasSprite(int index, object? prepared)
    {
        var info = assets[index];
        var atlas = LoadedAtlas(index);
        if (atlas is null)
        {
            if (prepared is null) throw new InvalidOperationException($"atlas of '{info.Name}' is not loaded");
            atlas = Finish(atlasOf[index], prepared, typeof(Texture), out var error) as Texture
                    ?? throw new FormatException($"atlas '{assets[atlasOf[index]].Name}' could not be loaded: {error}");
        }
        return AssetKinds.SpriteOver(info.Name, info.Metadata, atlas, atlas: true);
    }
}
