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
        var request = WebRequest.Get("file:///" + sourcePath.TrimStart('/'), WebResultKind.Texture).Send();
        yield return request;
        var picture = request.Texture;
        if (request.Error is { } error || picture is null)
        {
            ZrBaseLogger.LogWarning($"Picture compression: {sourcePath} could not be loaded as a picture: {request.Error}");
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
}
