using Sunacre.Engine;

namespace ZrLogic;

/// <summary>A cached picture: the key of its URL and the sprite made from it.</summary>
public class ImageDownloader
{
    public int code;
    public Sprite? sprite;
}
