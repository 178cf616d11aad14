using System.Numerics;
using System.Text.Json.Nodes;

namespace Sunacre.Engine;

/// <summary>The asset kinds a bundle entry can hold, as written in bundle.json.</summary>
public static class AssetKinds
{
    public const string Text = "text";
    public const string Texture = "texture";
    public const string Sprite = "sprite";
    public const string Audio = "audio";
    public const string Font = "font";
    public const string Material = "material";
    public const string Record = "record";
    public const string Template = "template";
    public const string Shader = "shader";

    public static readonly IReadOnlyList<string> All = [Text, Texture, Sprite, Audio, Font, Material, Record, Template, Shader];

    /// <summary>
    /// The kind a content file packs as, from its name, and the extension that the asset name drops;
    /// the pack tool and the development loader share this rule.
    /// </summary>
    public static (string? kind, string ext) Infer(string file)
    {
        var lower = file.ToLowerInvariant();
        foreach (var (suffix, kind) in new[] { (".template.json", AssetKinds.Template), (".material.json", AssetKinds.Material), (".record.json", AssetKinds.Record) })
            if (lower.EndsWith(suffix, StringComparison.Ordinal)) return (kind, file[^suffix.Length..]);
        var ext = Path.GetExtension(file);
        return (ext.ToLowerInvariant() switch
        {
            ".png" or ".jpg" or ".jpeg" => AssetKinds.Sprite,
            ".txt" or ".lua" or ".bytes" or ".json" or ".csv" or ".xml" or ".md" => AssetKinds.Text,
            ".wav" or ".ogg" => AssetKinds.Audio,
            ".ttf" or ".ttc" or ".otf" => AssetKinds.Font,
            ".glsl" => AssetKinds.Shader,
            _ => null,
        }, ext);
    }

    /// <summary>The asset type an entry of this kind loads as (records: the registered class, else null).</summary>
    public static Type? NaturalType(string kind, JsonObject? metadata) => kind switch
    {
        Text => typeof(TextAsset),
        Texture => typeof(Engine.Texture),
        Sprite => typeof(Engine.Sprite),
        Audio => typeof(AudioClip),
        Font => typeof(Engine.Font),
        Material => typeof(Engine.Material),
        Template => typeof(Engine.Template),
        Shader => typeof(Engine.Shader),
        Record => metadata?["class"]?.GetValue<string>() is { } c ? RecordTypes.Resolve(c) : null,
        _ => null,
    };

    /// <summary>Whether a load asking for <paramref name="requested"/> can be answered by an entry of this kind.</summary>
    public static bool Answers(string kind, JsonObject? metadata, Type requested)
    {
        if (requested == typeof(object) || requested == typeof(EngineObject) || requested == typeof(Asset)) return true;
        if (kind == Sprite && requested == typeof(Engine.Texture)) return true;
        if (kind == Template && requested == typeof(SceneObject)) return true;
        if (kind == Record)
        {
            var cls = metadata?["class"]?.GetValue<string>();
            var natural = cls is null ? null : RecordTypes.Resolve(cls);
            if (natural is not null) return requested.IsAssignableFrom(natural);
            // A class the registry has not seen is still loadable by asking for it directly.
            return typeof(RecordAsset).IsAssignableFrom(requested) && !requested.IsAbstract && requested.FullName == cls;
        }
        var t = NaturalType(kind, metadata);
        return t is not null && requested.IsAssignableFrom(t);
    }

    /// <summary>What a load for <paramref name="requested"/> returns from the entry's asset (a sprite's texture, a template's root).</summary>
    public static EngineObject? Project(Asset asset, Type requested)
    {
        if (requested.IsInstanceOfType(asset)) return asset;
        if (asset is Engine.Sprite s && requested == typeof(Engine.Texture)) return s.Texture;
        if (asset is Engine.Template t && requested == typeof(SceneObject)) return t.Root;
        return null;
    }

    /// <summary>
    /// Work that may run off the main thread: decoding pixels, parsing JSON text. A font's bytes go to the pinned
    /// heap unless <paramref name="fontPinned"/> says they are there already.
    /// </summary>
    internal static object? Prepare(string kind, byte[] bytes, out string? error, bool fontPinned = false)
    {
        error = null;
        switch (kind)
        {
            case Texture:
            case Sprite:
                return Engine.Texture.DecodePixels(bytes, out error);
            case Font when !fontPinned:
                return Engine.Font.Pin(bytes);
            default:
                return bytes;
        }
    }

    /// <summary>Makes the asset on the main thread from <see cref="Prepare"/>'s result; throws with the reason on bad content.</summary>
    internal static Asset Create(string kind, string name, JsonObject? metadata, object prepared, Type requested,
        Func<string, Type, EngineObject?>? assets)
    {
        switch (kind)
        {
            case Text:
                return new TextAsset(name, (byte[])prepared);
            case Texture:
            {
                var img = (StbImageSharp.ImageResult)prepared;
                return new Engine.Texture(name, img.Width, img.Height, img.Data);
            }
            case Sprite:
            {
                var img = (StbImageSharp.ImageResult)prepared;
                return SpriteOver(name, metadata, new Engine.Texture(name, img.Width, img.Height, img.Data), atlas: false);
            }
            case Audio:
                return AudioClip.FromBytes(name, (byte[])prepared, out var aerr) ?? throw new FormatException(aerr);
            case Font:
                return Engine.Font.FromPinned(name, (byte[])prepared, out var ferr, metadata?["face"]?.GetValue<int>() ?? 0) ?? throw new FormatException(ferr);
            case Material:
                return Engine.Material.FromJson(name, TextAsset.DecodeText((byte[])prepared));
            case Record:
            {
                var cls = metadata?["class"]?.GetValue<string>() ?? throw new FormatException("record entry without a class");
                var type = RecordTypes.Resolve(cls) ?? (requested.FullName == cls ? requested : null)
                    ?? throw new FormatException($"record class '{cls}' is not registered (RecordTypes.Register)");
                return RecordAsset.FromJson(type, name, TextAsset.DecodeText((byte[])prepared));
            }
            case Shader:
                return Engine.Shader.Parse(name, TextAsset.DecodeText((byte[])prepared));
            case Template:
                return Engine.Template.Parse(name, TextAsset.DecodeText((byte[])prepared), assets);
            default:
                throw new FormatException($"unknown asset kind '{kind}'");
        }
    }

    /// <summary>The atlas texture asset a sprite entry is drawn from ("atlas" in its metadata), or null.</summary>
    internal static string? AtlasName(string kind, JsonObject? metadata) =>
        kind == Sprite && metadata?["atlas"] is JsonValue v && v.TryGetValue<string>(out var n) ? n : null;

    /// <summary>
    /// A sprite over <paramref name="texture"/> by its metadata (rect, pivot, pixelsPerUnit, border); over an
    /// atlas it shares the texture, else it owns it.
    /// </summary>
    internal static Engine.Sprite SpriteOver(string name, JsonObject? metadata, Engine.Texture texture, bool atlas)
    {
        var rect = metadata?["rect"] is { } r ? r.Deserialize<Rect>() : new Rect(0, 0, texture.Width, texture.Height);
        var pivot = metadata?["pivot"] is { } p ? p.Deserialize<Vector2>() : new Vector2(0.5f, 0.5f);
        var ppu = metadata?["pixelsPerUnit"]?.GetValue<float>() ?? 100f;
        var border = metadata?["border"] is { } b ? b.Deserialize<Vector4>() : Vector4.Zero;
        return new Engine.Sprite(name, texture, rect, pivot, ppu) { OwnsTexture = !atlas, Border = border };
    }

    private static T Deserialize<T>(this JsonNode node) =>
        FieldJson.TryRead<T>(node, out var fast) ? fast : System.Text.Json.JsonSerializer.Deserialize<T>(node, AssetJson.Options)!;
}
