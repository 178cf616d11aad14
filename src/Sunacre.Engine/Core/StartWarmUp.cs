using System.IO.Compression;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sunacre.Engine;

/// <summary>
/// Runs, once and on a worker thread, the library code every start meets first on the main thread a little
/// later: parsed JSON and its values, inflating a bundle entry, its checksum, listing a folder. Each costs some
/// milliseconds on first use (loading and preparing that code); paid here, they overlap with the window opening
/// and the main thread's own first steps. Nothing is kept and nothing it meets is reported.
/// </summary>
public static class StartWarmUp
{
    // "warm" deflated.
    private static readonly byte[] Deflated = [0x2B, 0x4F, 0x2C, 0xCA, 0x05, 0x00];

    public static Task Begin(string? folder) => Task.Run(() =>
    {
        try
        {
            var root = JsonNode.Parse("""{"a": [1, 2.5, "b", true, null], "o": {"x": 1}}""",
                documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject;
            foreach (var (_, value) in root!) _ = value?.GetValueKind();
            _ = root["o"]?["x"]?.GetValue<int>();
            FieldJson.TryRead<float>(root["a"]![1], out _);
            FieldJson.TryRead<string>(root["a"]![2], out _);
            FieldJson.TryRead<bool>(root["a"]![3], out _);
            FieldJson.TryRead<Vector3>(JsonNode.Parse("[1, 2, 3]"), out _);
            using (var inflate = new DeflateStream(new MemoryStream(Deflated), CompressionMode.Decompress))
                inflate.ReadExactly(new byte[4]);
            _ = System.IO.Hashing.Crc32.HashToUInt32(Deflated);
            if (folder is not null && Directory.Exists(folder))
                _ = Directory.EnumerateFiles(folder, "*.none").Order(StringComparer.Ordinal).ToList();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidDataException or InvalidOperationException or FormatException)
        {
            // Only ever a warm-up: the real use reports what is wrong.
        }
    });
}
