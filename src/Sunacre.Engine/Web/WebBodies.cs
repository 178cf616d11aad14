using System.Buffers;
using System.Text;

namespace Sunacre.Engine;

/// <summary>Reading bodies under the size cap and making them into results; runs on the pool.</summary>
internal static class WebBodies
{
    private const int ChunkBytes = 64 * 1024;

    public static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public static string TooLarge(long cap) => $"the response body is larger than the limit of {cap} bytes";

    /// <summary>Copies <paramref name="source"/> into <paramref name="sink"/>, failing as soon as it passes <paramref name="cap"/>.</summary>
    public static async Task<string?> CopyCapped(Stream source, Stream sink, long cap, WebRequest request, CancellationToken ct)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkBytes);
        try
        {
            long total = 0;
            while (true)
            {
                var n = await source.ReadAsync(buffer.AsMemory(0, ChunkBytes), ct).ConfigureAwait(false);
                if (n == 0) return null;
                total += n;
                if (total > cap) return TooLarge(cap);
                await sink.WriteAsync(buffer.AsMemory(0, n), ct).ConfigureAwait(false);
                Interlocked.Exchange(ref request.downloaded, total);
            }
        }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
    }

    /// <summary>
    /// Reads a body whose length the server declared (at most the cap) straight into an array of that length;
    /// null and an error when the body is longer than declared. A shorter one ends in the stream's own error.
    /// </summary>
    public static async Task<(byte[]? Body, string? Error)> ReadDeclared(Stream source, int length, WebRequest request, CancellationToken ct)
    {
        var body = new byte[length];
        var total = 0;
        while (total < length)
        {
            var n = await source.ReadAsync(body.AsMemory(total, Math.Min(ChunkBytes, length - total)), ct).ConfigureAwait(false);
            if (n == 0) throw new IOException($"the response ended after {total} of {length} bytes");
            total += n;
            Interlocked.Exchange(ref request.downloaded, total);
        }
        // A body past its declared length is not read further.
        if (await source.ReadAsync(new byte[1], ct).ConfigureAwait(false) != 0) return (null, "the response body is longer than its declared length");
        return (body, null);
    }

    /// <summary>Makes the body into the result the request asks for; sets the error on failure.</summary>
    public static void Make(WebRequest request, WebResponseData r, byte[] body)
    {
        switch (request.ResultKind)
        {
            case WebResultKind.Texture:
                r.Texture = DecodeTexture(request.Url, body, out var terr);
                if (r.Texture is null) Fail(r, terr!);
                break;
            case WebResultKind.Audio:
                r.AudioClip = AudioClip.FromBytes(NameOf(request.Url), body, out var aerr);
                if (r.AudioClip is null) Fail(r, "audio could not be read: " + aerr);
                break;
        }
    }

    /// <summary>Reads the picture's header first, so a size no texture may have is refused before any decoding.</summary>
    public static Texture? DecodeTexture(string url, byte[] body, out string? error)
    {
        if (!PictureHeader.TryReadSize(body, out var w, out var h))
        {
            error = "the body is not a PNG or JPEG picture";
            return null;
        }
        var max = WebRequests.MaxTexturePixels;
        if (w <= 0 || h <= 0 || w * h > max)
        {
            error = $"the picture declares {w}x{h} pixels, more than the limit of {max}";
            return null;
        }
        return Texture.Decode(NameOf(url), body, out error);
    }

    private static void Fail(WebResponseData r, string error)
    {
        r.Error = error;
        r.Result = WebResult.DataProcessingError;
    }

    public static string NameOf(string url)
    {
        var cut = url.AsSpan();
        var q = cut.IndexOfAny('?', '#');
        if (q >= 0) cut = cut[..q];
        var slash = cut.LastIndexOf('/');
        return (slash >= 0 ? cut[(slash + 1)..] : cut).ToString();
    }

    public static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
