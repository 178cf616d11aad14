using System.Runtime.CompilerServices;

namespace Sunacre.Engine;

/// <summary>
/// Asset housekeeping: unloading single assets, the unused-asset sweep, and built-in package resources by name.
/// </summary>
public static class Assets
{
    private static readonly ConditionalWeakTable<Asset, object> orphanSet = new();
    private static readonly List<WeakReference<Asset>> orphans = [];

    /// <summary>A new world starts without the old one's orphans, so a cache clear counts only its own.</summary>
    internal static void ResetWorld()
    {
        foreach (var w in orphans)
            if (w.TryGetTarget(out var a)) { orphanSet.Remove(a); EngineObject.DestroyImmediate(a); }
        orphans.Clear();
    }

    internal static void AddOrphan(Asset a)
    {
        if (orphanSet.TryGetValue(a, out _)) return;
        orphanSet.Add(a, a);
        orphans.Add(new WeakReference<Asset>(a));
    }

    /// <summary>
    /// Frees one asset: its bundle forgets it (the next load reads it anew) and its data goes. Templates are not
    /// unloaded one by one; they go with their bundle.
    /// </summary>
    public static void Unload(EngineObject? asset)
    {
        if (!EngineObject.IsAlive(asset)) return;
        if (asset is Template or SceneObject or Component)
        {
            Log.Warning($"'{asset!.Name}' is a scene object or template; it is unloaded with its bundle, not on its own.");
            return;
        }
        if (asset is Asset a) EngineObject.DestroyImmediate(a);
    }

    /// <summary>
    /// The engine's cache clear: destroys the assets that no bundle holds any more (left by Unload(false), or
    /// built-ins) and that no live scene object refers to. Returns how many went.
    /// </summary>
    public static int UnloadUnused()
    {
        var used = new HashSet<Asset>(ReferenceEqualityComparer.Instance);
        foreach (var scene in SceneManager.LoadedScenes)
            foreach (var root in scene.Roots)
                Mark(root, used);
        foreach (var b in Bundle.OpenBundles)
            foreach (var a in b.LoadedAssets) MarkAsset(a, used);

        var count = 0;
        for (var i = orphans.Count - 1; i >= 0; i--)
        {
            if (!orphans[i].TryGetTarget(out var a) || a.IsDestroyed) { orphans.RemoveAt(i); continue; }
            if (used.Contains(a) || a.Bundle is not null) continue;
            orphans.RemoveAt(i);
            orphanSet.Remove(a);
            EngineObject.DestroyImmediate(a);
            count++;
        }
        return count;
    }

    private static void Mark(SceneObject o, HashSet<Asset> used)
    {
        if (o.IsDestroyed) return;
        foreach (var c in o.Components)
            foreach (var f in ObjectCopier.SerializedFields(c.GetType()))
                foreach (var a in AssetReferences.In(f.GetValue(c)))
                    MarkAsset(a, used);
        foreach (var child in o.Transform.Children) Mark(child.SceneObject, used);
    }

    private static void MarkAsset(Asset a, HashSet<Asset> used)
    {
        if (!used.Add(a)) return;
        foreach (var d in a.Dependencies) MarkAsset(d, used);
    }

    /// <summary>
    /// A built-in package resource by name without extension ("version"), as <typeparamref name="T"/>:
    /// text, texture, sprite, audio clip, font, material, record or template. Null (and a warning) when it is
    /// missing or does not read as that type.
    /// </summary>
    public static T? LoadBuiltIn<T>(string name) where T : Asset
    {
        var bytes = Application.ReadBuiltIn(name);
        if (bytes is null) return null;
        var kind = typeof(T) switch
        {
            var t when t == typeof(TextAsset) => AssetKinds.Text,
            var t when t == typeof(Texture) => AssetKinds.Texture,
            var t when t == typeof(Sprite) => AssetKinds.Sprite,
            var t when t == typeof(AudioClip) => AssetKinds.Audio,
            var t when t == typeof(Font) => AssetKinds.Font,
            var t when t == typeof(Material) => AssetKinds.Material,
            var t when t == typeof(Template) => AssetKinds.Template,
            var t when t == typeof(Shader) => AssetKinds.Shader,
            var t when typeof(RecordAsset).IsAssignableFrom(t) => AssetKinds.Record,
            _ => null,
        };
        if (kind is null) { Log.Warning($"Built-in '{name}': {typeof(T).Name} is not a loadable asset type."); return null; }
        try
        {
            var prepared = AssetKinds.Prepare(kind, bytes, out var error) ?? throw new FormatException(error);
            var meta = kind == AssetKinds.Record ? new System.Text.Json.Nodes.JsonObject { ["class"] = typeof(T).FullName } : null;
            var asset = (T)AssetKinds.Create(kind, name, meta, prepared, typeof(T), null);
            AddOrphan(asset);
            return asset;
        }
        catch (Exception e)
        {
            Log.Warning($"Built-in '{name}' does not read as {typeof(T).Name}: {e.Message}");
            return null;
        }
    }
}
