/*
 * Checks that the non-bundle loader turns a pack entry with sox arguments into an audio clip, and
 * reports a bad entry only once. The constructor writes a pack with one valid and one invalid
 * entry to a temporary folder and points the static ZrDevResLoader.ContentRoot at it, which
 * Dispose puts back before deleting the folder.
 */
using Sunacre.Engine;
using Sunacre.Framework.Tests.Core;
using ZrRes;

namespace Sunacre.Framework.Tests.Res;

/// <summary>Non-bundle mode and the sounds the pack makes with sox: made in place of a file, or one error line.</summary>
public sealed class DevResLoaderSoundTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("sunacre-dev-sox-").FullName;
    /// <summary>
    /// Field initializers run before the constructor body, so this keeps the earlier root before it
    /// is overwritten.
    /// </summary>
    private readonly string contentRoot = ZrDevResLoader.ContentRoot;
    private readonly HeadlessPlayer player = new();
    private readonly LogCapture log = new();

    public DevResLoaderSoundTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "content"));
        File.WriteAllText(Path.Combine(root, "pack.json"), """
            { "game": "Barn", "version": 1, "content": "content", "bundles": [ { "name": "sounds", "assets": [
              { "file": "sounds/moo.wav", "sox": ["-n", "-r", "8000", "-c", "1", "{out}", "synth", "0.4", "sine", "220"] },
              { "file": "sounds/oink.ogg", "sox": ["-n", "{out}", "synth", "0.4", "nosuchwave", "220"] } ] } ] }
            """);
        ZrDevResLoader.ContentRoot = root;
    }

    public void Dispose()
    {
        ZrDevResLoader.ContentRoot = contentRoot;
        log.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void ASoxAsset_LoadsAsTheClipSoxMakes_AgainAfterItsLastUseWentBack_AndBadArgumentsAreOneErrorLine()
    {
        var loader = new ZrDevResLoader();
        loader.Initialize("Barn");
        var moo = loader.LoadRes<AudioClip>("moo");
        Assert.NotNull(moo);
        Assert.Equal((AudioFormat.Wav, 8000), (moo!.Format, moo.Frequency));
        // Compared to two decimals, because the length need not be exactly the 0.4 seconds asked
        // for.
        Assert.Equal(0.4, moo.Length, 2);
        var bytes = moo.Bytes.Length;
        // One load is matched by one unload, so the use count reaches zero and the clip is
        // destroyed at once.
        loader.UnLoadRes("moo");
        Assert.True(moo.IsDestroyed);
        Assert.Equal(bytes, loader.LoadRes<AudioClip>("moo")!.Bytes.Length);

        Assert.Null(loader.LoadRes<AudioClip>("oink"));
        // The repeat must also answer null, but without a second error line, which Assert.Single
        // below would catch.
        Assert.Null(loader.LoadRes<AudioClip>("oink"));
        var error = Assert.Single(log.Errors);
        Assert.Contains("oink", error, StringComparison.Ordinal);
        Assert.Contains("sox failed", error, StringComparison.Ordinal);
    }
}
