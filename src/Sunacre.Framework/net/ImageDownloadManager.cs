using System.Collections;
using System.Numerics;
using Sunacre.Engine;
using ZrCore;

namespace ZrLogic;

/// <summary>
/// Pictures from the web (player avatars) in UI images. Answers from a cache of sprites when it can; otherwise
/// queues the request and downloads queued pictures one at a time, at most one started per frame. The cache
/// holds at most <see cref="maxCacheSpriteCount"/> sprites, oldest dropped first; the player's own picture is
/// kept apart and never dropped. The key of a URL is its string hash, so two URLs of one hash share an entry.
/// </summary>
public class ImageDownloadManager : ZrComponentSingleton<ImageDownloadManager>
{
    public ImageDownloader? selfImage;
    public List<ImageDownloader> picList = [];
    public Queue<ImageDownloadRequest> request = new();
    public static int maxCacheSpriteCount = 200;
    public static bool isDownloading;

    private WebRequest? running;

    public void SetImage_Image(string url, Image? image, bool isSelfImg)
    {
        if (string.IsNullOrEmpty(url)) { ZrBaseLogger.LogWarning("ImageDownload  Url is Empty"); return; }
        if (!EngineObject.IsAlive(image)) { ZrBaseLogger.LogWarning("ImageDownload  image is Empty"); return; }
        if (GetImage(url.GetHashCode()) is { } cached)
        {
            image!.Sprite = cached;
            return;
        }
        request.Enqueue(new ImageDownloadRequest { address = url, imgTarget = image, isSelf = isSelfImg });
    }

    public void SetImage_SceneObject(string url, SceneObject? obj, bool isSelf)
    {
        if (string.IsNullOrEmpty(url)) { ZrBaseLogger.LogWarning("ImageDownload  Url is Empty"); return; }
        if (!EngineObject.IsAlive(obj)) { ZrBaseLogger.LogWarning("ImageDownload  obj is Empty"); return; }
        if (obj!.GetComponent<Image>() is { } image) SetImage_Image(url, image, isSelf);
    }

    /// <summary>Stops the download, empties the queue and destroys every cached sprite.</summary>
    public void Reset()
    {
        StopAllCoroutines();
        running?.Abort();
        running = null;
        ClearAllSpriteCache();
        isDownloading = false;
        request.Clear();
    }

    protected override void OnFrame()
    {
        if (isDownloading || request.Count == 0) return;
        var next = request.Dequeue();
        if (picList.Count >= maxCacheSpriteCount) ClearSpriteCache();
        StartCoroutine(DownloadImage(next.address, next.imgTarget, next.address.GetHashCode(), next.isSelf));
    }

    // A manager that goes away mid-download must not leave the next one waiting for it.
    protected override void OnDestroyed() => isDownloading = false;

    private IEnumerator DownloadImage(string url, Image? image, int code, bool isSelf)
    {
        while (isDownloading) yield return new WaitSeconds(0.1f);
        isDownloading = true;
        ZrBaseLogger.LogWarning("Image Download Url:   " + url);
        var web = running = WebRequest.Get(url, WebResultKind.Texture);
        web.Owner = this;
        web.Send();
        yield return web;
        running = null;
        if (web.Error is null && web.Texture is { } texture)
        {
            // The whole picture, pivot at its bottom-left corner.
            var sprite = new Sprite(url, texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0, 1));
            if (EngineObject.IsAlive(image)) image!.Sprite = sprite;
            var entry = new ImageDownloader { code = code, sprite = sprite };
            if (isSelf)
            {
                // The replaced own picture is released; an image still showing it shows nothing.
                Release(selfImage);
                selfImage = entry;
            }
            else picList.Add(entry);
        }
        else ZrBaseLogger.LogWarning(url + " Image Download Error:  " + web.Error);
        isDownloading = false;
    }

    /// <summary>The sprite for <paramref name="code"/>: the own picture first, then the cache from its oldest entry.</summary>
    private Sprite? GetImage(int code)
    {
        if (selfImage is { } self && self.code == code && EngineObject.IsAlive(self.sprite)) return self.sprite;
        foreach (var p in picList)
            if (p.code == code && EngineObject.IsAlive(p.sprite)) return p.sprite;
        return null;
    }

    /// <summary>Drops the oldest cached picture.</summary>
    private void ClearSpriteCache()
    {
        if (picList.Count == 0) return;
        Release(picList[0]);
        picList.RemoveAt(0);
    }

    private void ClearAllSpriteCache()
    {
        Release(selfImage);
        selfImage = null;
        foreach (var p in picList) Release(p);
        picList.Clear();
    }

    private static void Release(ImageDownloader? entry)
    {
        if (entry?.sprite is not { } sprite) return;
        EngineObject.DestroyImmediate(sprite.Texture);
        EngineObject.DestroyImmediate(sprite);
    }
}
