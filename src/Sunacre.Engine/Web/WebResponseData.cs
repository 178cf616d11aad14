namespace Sunacre.Engine;

/// <summary>What a transfer produced off the main thread, handed to its request in the early frame.</summary>
internal sealed class WebResponseData
{
    public long StatusCode;
    public IReadOnlyDictionary<string, string> Headers = new Dictionary<string, string>();
    public byte[]? Bytes;
    public Texture? Texture;
    public AudioClip? AudioClip;
    public string? BundlePath;
    /// <summary>The bundle file is a download of ours (deleted when it cannot be used), not a file:// original.</summary>
    public bool BundleIsCopy;
    public string? Error;
    public WebResult Result = WebResult.Success;
}
