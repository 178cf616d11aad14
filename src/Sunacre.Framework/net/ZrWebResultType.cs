namespace ZrLogic;

/// <summary>What a request of <see cref="ZrWebManager"/> hands its success handler.</summary>
public enum ZrWebResultType
{
    Text,
    Bytes,
    Texture,
    Audio,
    AssetBundle,
    /// <summary>The screenshot upload: the caller's own array, not wrapped.</summary>
    Upload,
}
