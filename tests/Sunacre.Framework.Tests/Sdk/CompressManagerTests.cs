/*
 * Runs ZrCompressManager on real files and checks the JPEG it leaves, the quality it settled on
 * and its log. RunCompression starts a compression and steps frames until the callback adds to
 * outcomes, since the manager waits for the source file and then reads it over several frames. The
 * quality is also read back with ImageMagick's identify, which must be installed, so the manager's
 * own LastQuality is not the only evidence.
 */
using System.Diagnostics;
using Sunacre.Engine;
using ZrLogic;

namespace Sunacre.Framework.Tests.Sdk;

public sealed class CompressManagerTests : SdkWorld
{
    private static ZrCompressManager compress => ZrCompressManager.Instance;
    private readonly List<bool> outcomes = [];

    private string PathOf(string name) => System.IO.Path.Combine(Folder, name);

    /// <summary>Noise compresses badly, so its JPEG is large at every quality and the steps show.</summary>
    private static byte[] NoisePng(int size, int seed = 7)
    {
        // A fixed seed gives the same picture in each run, so the sizes and the number of steps
        // repeat.
        var random = new Random(seed);
        var pixels = new byte[size * size * 4];
        random.NextBytes(pixels);
        // Every fourth byte is the alpha; setting it to 255 makes the noise opaque.
        for (var i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        return new Texture("noise", size, size, pixels).EncodeToPNG();
    }

    private bool RunCompression(int limitKb, string source, string output)
    {
        compress.CompressPicture(limitKb, source, output, outcomes.Add);
        // The picture is read as a file:// request, on the pool: frames wait on its arrival.
        Assert.True(Player.RunUntilIo(() => outcomes.Count > 0, Bound, WebRequests.Arrived, 0.05f));
        // The newest outcome is returned because the list is not cleared between runs.
        return outcomes[^1];
    }

    /// <summary>ImageMagick's estimate of the JPEG quality a file was written at.</summary>
    private static int IdentifyQuality(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("identify", ["-format", "%Q", path]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        var text = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(20_000));
        Assert.True(p.ExitCode == 0, "identify failed: " + p.StandardError.ReadToEnd());
        return int.Parse(text.Trim(), System.Globalization.CultureInfo.InvariantCulture);
    }

    [Theory]
    [InlineData(10_000)]
    [InlineData(60)]
    [InlineData(35)]
    [InlineData(1)]
    public void Quality_FallsByFive_UntilTheSizeIsUnderTheLimit_OrItReachesZero(int limitKb)
    {
        var source = PathOf("noise.png");
        File.WriteAllBytes(source, NoisePng(256));
        var output = PathOf("out.jpg");

        Assert.True(RunCompression(limitKb, source, output));

        var quality = compress.LastQuality;
        var size = new FileInfo(output).Length;
        // Whole kilobytes are compared: with a limit of 60, 61439 bytes count as 59 and pass,
        // while 61440 count as 60 and do not. At quality 0 any size is accepted, as there is no
        // lower step.
        Assert.True(size / 1024 < limitKb || quality == 0, $"{size} bytes at quality {quality}");
        // Every quality above the one kept was tried and was still too large.
        var tried = Log.Lines.Count(l => l.StartsWith("当前大小：", StringComparison.Ordinal));
        // One such line is logged for each rejected quality, starting at 50. Ending at 35 means
        // 50, 45 and 40 were rejected: (50 - 35) / 5 = 3.
        Assert.Equal((50 - quality) / 5, tried);
        if (quality < 50)
        {
            var texture = Texture.Decode("check", File.ReadAllBytes(source), out _)!;
            Assert.True(texture.EncodeToJPG(quality + 5).Length / 1024 >= limitKb);
        }
        // The encoder's scale has no 0: quality 0 is written as 1, its lowest.
        Assert.Equal(Math.Max(quality, 1), IdentifyQuality(output));
        // This line divides by 1000, not by 1024 as the limit does, so 61440 bytes are logged as
        // 61 although they count as 60 against the limit.
        Assert.Contains(Log.Lines, l => l == "压缩成功，当前大小：" + size / 1000);
    }

    [Fact]
    public void SourceAlreadyUnderTheLimit_IsStillReencodedOnceAtFifty_OverItself()
    {
        var source = PathOf("small.png");
        File.WriteAllBytes(source, new Texture("flat", 32, 32).EncodeToPNG());
        // Source and output are the same path, so the picture must be read completely before the
        // result is written over it.
        Assert.True(RunCompression(128, source, source));
        Assert.Equal(50, IdentifyQuality(source));
        Assert.DoesNotContain(Log.Lines, l => l.StartsWith("开始压缩", StringComparison.Ordinal));
    }

    [Fact]
    public void SourceThatNeverAppears_ReportsFalse_AfterTenLooksOfATenthOfASecond()
    {
        compress.CompressPicture(128, PathOf("none.png"), PathOf("out.jpg"), outcomes.Add);
        var start = Time.UnscaledTime;
        Assert.True(Player.RunUntil(() => outcomes.Count > 0, 1000, 0.01f));
        Assert.Equal([false], outcomes);
        // Ten waits of 0.1 seconds make one second; the range leaves room for frame steps of 0.01
        // and float rounding.
        Assert.InRange(Time.UnscaledTime - start, 0.99f, 1.1f);
        Assert.False(File.Exists(PathOf("out.jpg")));
    }

    [Fact]
    public void SourceThatAppearsLate_IsCompressed()
    {
        var source = PathOf("late.png");
        compress.CompressPicture(128, source, PathOf("out.jpg"), outcomes.Add);
        // A quarter of a second passes first, so the earliest looks find nothing, yet it is well
        // inside the one second of waiting.
        Player.RunFrames(5, 0.05f);
        File.WriteAllBytes(source, new Texture("flat", 8, 8).EncodeToPNG());
        Assert.True(Player.RunUntilIo(() => outcomes.Count > 0, Bound, WebRequests.Arrived, 0.05f));
        Assert.Equal([true], outcomes);
    }

    /// <summary>
    /// The first PNG declares a size over the limit and is refused for that, with no pixel data
    /// needed. The damaged one declares 20 by 20, passes that check and fails only in decoding.
    /// </summary>
    public static TheoryData<string, byte[], string> BadPictures => new()
    {
        // what the file holds → the warning
        { "text", "not a picture at all"u8.ToArray(), "not a PNG or JPEG picture" },
        { "a PNG header of 20000 x 20000", HugePngHeader(20000, 20000), "declares 20000x20000 pixels, more than the limit" },
        { "a damaged PNG", [.. HugePngHeader(20, 20), 1, 2, 3], "could not be loaded as a picture" },
    };

    [Theory, MemberData(nameof(BadPictures))]
    public void FileThatIsNoUsablePicture_ReportsFalse_WritesNothing_AndSaysWhy(string what, byte[] content, string warning)
    {
        var source = PathOf("bad.png");
        File.WriteAllBytes(source, content);
        Assert.False(RunCompression(128, source, PathOf("out.jpg")), what);
        Assert.False(File.Exists(PathOf("out.jpg")));
        Assert.Single(Log.Warnings, w => w.Contains(warning, StringComparison.Ordinal));
    }

    private static byte[] HugePngHeader(int width, int height)
    {
        var header = new List<byte> { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' };
        // PNG stores sizes with the highest byte first, so the bytes are reversed on a
        // little-endian machine: 20000 is 0x4E20 and is written as 00 00 4E 20.
        header.AddRange(BitConverter.GetBytes(System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(width)));
        header.AddRange(BitConverter.GetBytes(System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(height)));
        header.AddRange([8, 6, 0, 0, 0, 0, 0, 0, 0]);
        return header.ToArray();
    }
}
