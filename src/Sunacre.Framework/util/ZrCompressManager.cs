using System.Collections;
using Sunacre.Engine;
using ZrCore;

namespace ZrLogic;

/// <summary>
/// Shrinks a picture file below a size by re-encoding it as JPEG at falling quality (50, 45, ... 0; the last is
/// kept even when still too large). Waits up to about a second for the source, which may still be being
/// written. Each compression is a stepwise task of its own.
/// </summary>
public class ZrCompressManager : ZrComponentSingleton<ZrCompressManager>
{
    /// <summary>Pictures wider or taller than this are refused, as the engine's textures are bounded.</summary>
    public const int MaxTextureSize = 8192;

    /// <summary><paramref name="compressSize"/> in kilobytes of 1024 bytes; <paramref name="complete"/> hears the outcome once, on the main thread.</summary>
    public void CompressPicture(int compressSize, string sourcePath, string outPath, Action<bool>? complete) =>
        StartCoroutine(Compress(compressSize, sourcePath, outPath, complete));

    private IEnumerator Compress(int compressSize, string sourcePath, string outPath, Action<bool>? complete)
    {
        var looks = 0;
        while (!File.Exists(sourcePath))
        {
            if (++looks > 10)
            {
                ZrBaseLogger.LogWarning($"Picture compression: {sourcePath} did not appear");
                complete?.Invoke(false);
                yield break;
            }
            yield return new WaitSeconds(0.1f);
        }
        var length = new FileInfo(sourcePath).Length;
        if (length / 1024 >= compressSize) ZrBaseLogger.Log("开始压缩，图片原始大小为：" + length / 1000 + "Kb");
        // Read the file as the engine's file:// request would, a frame later.
        yield return null;
        var picture = Load(sourcePath);
        if (picture is null)
        {
            complete?.Invoke(false);
            yield break;
        }
        try
        {
            var quality = 50;
            var bytes = picture.EncodeToJPG(quality);
            ZrBaseLogger.Log("图原始读取的字节数 " + bytes.Length / 1000);
            while (bytes.Length / 1024 >= compressSize && quality > 0)
            {
                quality -= 5;
                // The encoder's scale starts at 1: quality 0 is encoded as its lowest, 1.
                bytes = picture.EncodeToJPG(Math.Max(quality, 1));
                ZrBaseLogger.Log("当前大小：" + bytes.Length / 1000);
            }
            ZrBaseLogger.Log("压缩成功，当前大小：" + bytes.Length / 1000);
            LastQuality = quality;
            AtomicFile.WriteAllBytes(outPath, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ZrBaseLogger.LogError($"Picture compression: {outPath} could not be written: {e.Message}");
            complete?.Invoke(false);
            yield break;
        }
        finally { EngineObject.DestroyImmediate(picture); }
        complete?.Invoke(true);
    }

    /// <summary>The quality the last finished compression stopped at.</summary>
    public int LastQuality { get; private set; } = -1;

    private static Texture? Load(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ZrBaseLogger.LogWarning($"Picture compression: {path} could not be read: {e.Message}");
            return null;
        }
        var size = PictureSize(bytes);
        if (size is { } s && (s.Width > MaxTextureSize || s.Height > MaxTextureSize))
        {
            ZrBaseLogger.LogWarning($"Picture compression: {path} is {s.Width}x{s.Height}, larger than the {MaxTextureSize} pixels a texture may have");
            return null;
        }
        var texture = Texture.Decode(Path.GetFileName(path), bytes, out var error);
        if (texture is null) ZrBaseLogger.LogWarning($"Picture compression: {path} is not a picture: {error}");
        return texture;
    }

    /// <summary>The size a PNG or JPEG header gives, read before decoding; null when the header is not one of those.</summary>
    internal static (int Width, int Height)? PictureSize(byte[] b)
    {
        // PNG: the signature, then IHDR with big-endian width and height.
        if (b.Length >= 24 && b[0] == 0x89 && b[1] == (byte)'P' && b[12] == (byte)'I' && b[13] == (byte)'H')
            return (BigEndian(b, 16, 4), BigEndian(b, 20, 4));
        if (b.Length < 4 || b[0] != 0xFF || b[1] != 0xD8) return null;
        // JPEG: walk the segments to the first start-of-frame, which holds height then width.
        var i = 2;
        while (i + 9 < b.Length)
        {
            if (b[i] != 0xFF) return null;
            var marker = b[i + 1];
            if (marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC))
                return (BigEndian(b, i + 7, 2), BigEndian(b, i + 5, 2));
            i += 2 + BigEndian(b, i + 2, 2);
        }
        return null;
    }

    private static int BigEndian(byte[] b, int at, int n)
    {
        var v = 0;
        for (var k = 0; k < n; k++) v = (v << 8) | b[at + k];
        return v;
    }
}
