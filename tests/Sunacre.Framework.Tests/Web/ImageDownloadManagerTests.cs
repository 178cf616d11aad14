/*
 * Tests the image download manager against the in-process web host. A call for an uncached URL
 * joins a queue, and the player's frames then work through it one download at a time; RunUntilIdle
 * steps until both are done. Finished pictures go to picList, or to selfImage for the player's own
 * picture, and are identified by the hash code of their URL. The manager is a singleton with
 * static settings, so the constructor resets it and Dispose puts the bound back and resets it
 * again.
 */
using Sunacre.Engine;
using Sunacre.Framework.Tests.Core;
using ZrLogic;

namespace Sunacre.Framework.Tests.Web;

public sealed class ImageDownloadManagerTests : IClassFixture<WebTestHostFixture>, IDisposable
{
    /// <summary>
    /// One host serves the whole class and its hit counts carry over between tests, so tests note a
    /// count first and compare the difference.
    /// </summary>
    private readonly WebTestHost host;
    private readonly HeadlessPlayer player = new(frameStep: 1f / 30f);
    private readonly LogCapture log = new();
    private readonly ImageDownloadManager images;

    public ImageDownloadManagerTests(WebTestHostFixture fixture)
    {
        host = fixture.Host;
        images = ImageDownloadManager.Instance;
        images.Reset();
    }

    public void Dispose()
    {
        // The bound is static and one test lowers it to 3, which would otherwise last into later
        // tests.
        ImageDownloadManager.maxCacheSpriteCount = 200;
        images.Reset();
        log.Dispose();
    }

    private Image NewImage(string name = "avatar") => new SceneObject(name).AddComponent<Image>();

    /// <summary>
    /// The number is the picture's width, so each n gives a different URL and a picture of n by 1
    /// pixels.
    /// </summary>
    private string Png(int n) => host.Url($"/png/{n}/1");

    /// <summary>
    /// Both conditions are needed: the queue may already be empty while the last download is still
    /// running.
    /// </summary>
    private void RunUntilIdle() => Assert.True(player.RunUntilIo(
        () => images.request.Count == 0 && !ImageDownloadManager.isDownloading, TimeSpan.FromSeconds(15), WebRequests.Arrived), "downloads did not end");

    [Fact]
    public void Download_SetsTheSpriteOverTheWholePicture_PivotBottomLeft_AndCachesIt()
    {
        var image = NewImage();
        images.SetImage_Image(Png(3), image, false);
        RunUntilIdle();
        var sprite = image.Sprite!;
        Assert.Equal((new Rect(0, 0, 3, 1), new System.Numerics.Vector2(0, 1)), (sprite.Rect, sprite.Pivot));
        // A warning here does not mean failure; the URL of a download is logged as one too.
        Assert.Contains("Image Download Url:   " + Png(3), log.Warnings);

        // Cached: another image gets the same sprite without any traffic.
        var hits = host.Hits("/png/3/1");
        var other = NewImage("other");
        images.SetImage_SceneObject(Png(3), other.SceneObject, false);
        // No frame has run since the call, so a cached sprite is set within the call itself.
        Assert.Same(sprite, other.Sprite);
        Assert.Equal(hits, host.Hits("/png/3/1"));
    }

    [Fact]
    public void AtTheBound_TheNextDownloadFirstDropsTheOldest_TheOwnPictureNever()
    {
        ImageDownloadManager.maxCacheSpriteCount = 3;
        // The own picture sits in selfImage and takes none of the three places, so pictures 1 to 3
        // fill the cache without dropping one.
        images.SetImage_Image(Png(10), NewImage(), isSelfImg: true);
        RunUntilIdle();
        var own = images.selfImage!.sprite!;
        var shown = new List<Image>();
        for (var n = 1; n <= 3; n++)
        {
            shown.Add(NewImage());
            images.SetImage_Image(Png(n), shown[^1], false);
        }
        RunUntilIdle();
        // Kept now because dropping a picture destroys its sprite, even while an image still shows
        // it.
        var first = shown[0].Sprite!;

        images.SetImage_Image(Png(4), NewImage(), false);
        player.Step();
        // The drop comes as the download starts, before its picture arrives.
        Assert.True(first.IsDestroyed);
        RunUntilIdle();
        // The list runs from oldest to newest. String hash codes differ between runs of the
        // process, so the expected ones are computed here and cannot be written as constants.
        Assert.Equal(new[] { Png(2), Png(3), Png(4) }.Select(u => u.GetHashCode()), images.picList.Select(p => p.code));
        Assert.False(own.IsDestroyed);

        // A new own picture replaces the old one.
        images.SetImage_Image(Png(11), NewImage(), isSelfImg: true);
        RunUntilIdle();
        Assert.Equal(Png(11).GetHashCode(), images.selfImage!.code);
        Assert.True(own.IsDestroyed);
        // Its download, too, first made room in the full cache.
        Assert.Equal(new[] { Png(3), Png(4) }.Select(u => u.GetHashCode()), images.picList.Select(p => p.code));
    }

    [Theory]
    [InlineData("/status/404", "HTTP/1.1 404 Not Found: status 404")]
    [InlineData("/text", "the body is not a PNG or JPEG picture")]
    [InlineData("/huge.png", "the picture declares 100000x100000 pixels")]
    public void FailedDownload_IsAWarning_TheImageKeepsItsPicture_AndALaterCallTriesAgain(string path, string error)
    {
        var image = NewImage();
        // A sprite set beforehand lets the test tell an image left alone from one that was
        // cleared.
        var before = new Sprite("before", new Texture("t", 1, 1));
        image.Sprite = before;
        images.SetImage_Image(host.Url(path), image, false);
        RunUntilIdle();
        Assert.Same(before, image.Sprite);
        Assert.Contains(log.Warnings, w => w.StartsWith(host.Url(path) + " Image Download Error:  " + error, StringComparison.Ordinal));
        Assert.Empty(images.picList);

        // A failure is not remembered, so asking again must cause exactly one more request.
        var hits = host.Hits(path);
        images.SetImage_Image(host.Url(path), image, false);
        RunUntilIdle();
        Assert.Equal(hits + 1, host.Hits(path));
    }

    [Fact]
    public void SameUncachedUrlTwiceInAFrame_DownloadsTwice_OneAfterTheOther()
    {
        var url = host.Url("/gate.png");
        var before = host.Hits("/gate.png");
        images.SetImage_Image(url, NewImage(), false);
        images.SetImage_Image(url, NewImage(), false);
        // Three frames give a second request ample chance to start, if the manager did not hold it
        // back.
        player.RunFrames(3);
        Assert.True(host.Held.Wait(TimeSpan.FromSeconds(10)));
        // One at a time: the second has not been asked for while the first is held.
        Assert.Equal(before + 1, host.Hits("/gate.png"));
        host.OpenGate();
        // Wait(0) polls without blocking, because frames must keep running for the manager to
        // start the second download. It meets a new gate, as OpenGate replaces the one it opens,
        // and so needs opening again.
        Assert.True(player.RunUntilIo(() => host.Held.Wait(0), TimeSpan.FromSeconds(10), WebRequests.Arrived), "the second download did not start");
        Assert.Single(images.picList);
        host.OpenGate();
        RunUntilIdle();
        Assert.Equal(before + 2, host.Hits("/gate.png"));
        // The second call was already queued when the first picture entered the cache, so it still
        // downloads and leaves a second entry with the same code.
        Assert.Equal(2, images.picList.Count(p => p.code == url.GetHashCode()));
    }

    [Fact]
    public void Reset_DuringADownload_AbandonsIt_TheNextStartsAtOnce()
    {
        var held = NewImage();
        images.SetImage_Image(host.Url("/gate.png?reset"), held, false);
        player.Step();
        Assert.True(host.Held.Wait(TimeSpan.FromSeconds(10)));
        images.Reset();
        Assert.False(ImageDownloadManager.isDownloading);

        var next = NewImage("next");
        images.SetImage_Image(Png(5), next, false);
        player.Step();
        Assert.True(ImageDownloadManager.isDownloading);
        // Lets the abandoned request finish on the server. An answer that late must reach neither
        // the held image nor the cache, which the extra frames below give it time to do wrongly.
        host.OpenGate();
        RunUntilIdle();
        player.RunFrames(3);
        Assert.NotNull(next.Sprite);
        Assert.Null(held.Sprite);
        Assert.Single(images.picList);
    }

    [Fact]
    public void TargetDestroyedDuringTheDownload_IsSkipped_ThePictureIsStillCached()
    {
        var image = NewImage();
        images.SetImage_Image(Png(6), image, false);
        player.Step();
        // The step above started the download, so the target disappears while its picture is on
        // the way.
        EngineObject.Destroy(image.SceneObject);
        RunUntilIdle();
        Assert.Single(images.picList);
    }

    [Fact]
    public void EmptyUrlOrTarget_IsOnlyAWarning()
    {
        images.SetImage_Image("", NewImage(), false);
        images.SetImage_Image(Png(1), null, false);
        images.SetImage_SceneObject(Png(1), null, false);
        images.SetImage_SceneObject(Png(1), new SceneObject("no image"), false);
        // Four calls leave three warnings and queue nothing; no frame is needed, as the arguments
        // are checked within the call.
        Assert.Equal(new[] { "ImageDownload  Url is Empty", "ImageDownload  image is Empty", "ImageDownload  obj is Empty" }, log.Warnings);
        Assert.Empty(images.request);
    }
}
