using Sunacre.Engine;

namespace ZrLogic;

/// <summary>A picture waiting for its download.</summary>
public class ImageDownloadRequest
{
    public string address = "";
    public Image? imgTarget;
    /// <summary>The player's own picture, kept apart from the cache.</summary>
    public bool isSelf;
}
