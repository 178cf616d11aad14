/*
 * Builds bundles whose audio is generated by sox from arguments in the config. Config wraps asset
 * rows in a one-bundle game, and Packer.Build writes to a stage folder whose files can be looked
 * up by bundle name. One test builds twice and loads the clips; the other expects bad arguments to
 * stop the build.
 */
using Sunacre.Engine;
using Sunacre.Tools.Pack;

namespace Sunacre.Tools.Tests.Pack;

/// <summary>Sounds the pack makes with sox: clips of the length asked for, the same bytes every pack, failures named.</summary>
public sealed class SoundPackTests : IDisposable
{
    private readonly HeadlessPlayer player = new();
    /// <summary>
    /// {out} marks where the output path goes, and the file's extension picks the format. In the
    /// second row ":" starts another effects chain, so two notes of 0.25 seconds make one clip of
    /// 0.5. The first row has no name and becomes "pluck" after its file.
    /// </summary>
    private readonly Fixture fx = new(Config("""
        { "file": "sounds/pluck.wav", "sox": ["-n", "-r", "8000", "-c", "1", "{out}", "synth", "0.5", "pluck", "C5"] },
        { "file": "sounds/tune.ogg", "name": "tune", "sox": ["-n", "-r", "22050", "-c", "1", "{out}", "synth", "0.25", "pluck", "C4", ":", "synth", "0.25", "pluck", "E4"] }
        """));

    private static string Config(string assets) => """
        { "game": "Farm", "version": 1, "internal": true, "content": "content",
          "bundles": [ { "name": "sounds", "assets": [
        """ + assets + "] } ] }";

    public void Dispose()
    {
        Bundle.UnloadAll(true);
        fx.Dispose();
    }

    [Fact]
    public void SoxAssets_BecomeClipsOfTheirLength_InWavAndOgg_TheSameBytesEveryPack()
    {
        // Separate stage folders make sure the second build cannot simply find the files of the
        // first.
        var first = new Packer(fx.Config, fx.Key).Build(Path.Combine(fx.Root, "stage1"));
        var second = new Packer(fx.Config, fx.Key).Build(Path.Combine(fx.Root, "stage2"));
        Assert.Equal(File.ReadAllBytes(first.Files["farm/sounds.ab"].Path), File.ReadAllBytes(second.Files["farm/sounds.ab"].Path));

        var path = first.Files["farm/sounds.ab"].Path;
        var bundle = Bundle.Open(path, out var error) ?? throw new Xunit.Sdk.XunitException(error);
        var pluck = bundle.LoadAsset<AudioClip>("pluck")!;
        var tune = bundle.LoadAsset<AudioClip>("tune")!;
        Assert.Equal((AudioFormat.Wav, 8000, 1), (pluck.Format, pluck.Frequency, pluck.Channels));
        // Compared to two decimals, so a few samples more or less do not matter.
        Assert.Equal(0.5, pluck.Length, 2);
        Assert.Equal(AudioFormat.OggVorbis, tune.Format);
        Assert.Equal(0.5, tune.Length, 2);
    }

    /// <summary>
    /// The first row never says where to write; the second does, but asks for a waveform sox does
    /// not know, so the error comes from sox itself.
    /// </summary>
    [Theory]
    [InlineData("""{ "file": "x.wav", "sox": ["-n", "synth", "0.1", "sine", "440"] }""", "must name the output")]
    [InlineData("""{ "file": "x.wav", "sox": ["-n", "{out}", "synth", "0.1", "nosuchwave", "440"] }""", "sox failed")]
    public void BadSoxArguments_FailThePackNamingTheAsset(string asset, string message)
    {
        // Needs its own fixture, since the class's one holds a valid config.
        using var bad = new Fixture(Config(asset));
        var e = Assert.Throws<PackException>(() => new Packer(bad.Config, bad.Key).Build(Path.Combine(bad.Root, "stage")));
        Assert.Contains("'x.wav'", e.Message, StringComparison.Ordinal);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }
}
