using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;

namespace Sunacre.Engine;

/// <summary>
/// Writes a bundle file. Output depends only on what was added: entries sorted by name after bundle.json, one
/// fixed timestamp, already-compressed content (PNG, JPEG, Ogg) and content that deflate barely shrinks (coded
/// scripts and other ciphertext) stored, the rest deflated. Stored entries load without an inflate.
/// </summary>
public sealed class BundleWriter(string bundleName)
{
    private static readonly DateTimeOffset FixedTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);
    // Below this size a deflated entry costs under a microsecond more to load; no trial is made.
    private const int TrialSize = 1024;
    private readonly List<(BundleAssetInfo info, byte[] content, bool compress)> items = [];

    public string BundleName { get; } = bundleName;

    /// <summary>Adds an asset; <paramref name="extension"/> (".png") only names the entry.</summary>
    public BundleWriter Add(string name, string kind, byte[] content, string extension = "", JsonObject? metadata = null, bool? compress = null)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("An asset needs a name.", nameof(name));
        if (!AssetKinds.All.Contains(kind)) throw new ArgumentException($"Unknown asset kind '{kind}'.", nameof(kind));
        var entry = kind + "/" + Sanitise(name) + extension;
        for (var i = 2; items.Any(x => string.Equals(x.info.Entry, entry, StringComparison.OrdinalIgnoreCase)); i++)
            entry = kind + "/" + Sanitise(name) + "~" + i + extension;
        items.Add((new BundleAssetInfo(name, kind, entry, metadata), content, compress ?? WorthDeflating(content)));
        return this;
    }

    public BundleWriter AddText(string name, string text, string extension = ".txt") => Add(name, AssetKinds.Text, Encoding.UTF8.GetBytes(text), extension);

    public BundleWriter AddRecord(RecordAsset record, string? name = null) =>
        Add(name ?? record.Name, AssetKinds.Record, Encoding.UTF8.GetBytes(record.ToJson()), ".json",
            new JsonObject { ["class"] = record.GetType().FullName });

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        Write(ms);
        return ms.ToArray();
    }

    public void Write(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, ToBytes());
    }

    public void Write(Stream output)
    {
        var ordered = items.OrderBy(x => x.info.Entry, StringComparer.Ordinal).ToList();
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true, entryNameEncoding: Encoding.UTF8);
        // The manifest lists assets in the order they were added: LoadAll answers in that order.
        Put(zip, BundleManifest.EntryName, BundleManifest.Write(BundleName, items.Select(x => x.info)), compress: true);
        foreach (var (info, content, compress) in ordered) Put(zip, info.Entry, content, compress);
    }

    private static void Put(ZipArchive zip, string entryName, byte[] content, bool compress)
    {
        var e = zip.CreateEntry(entryName, compress ? CompressionLevel.Optimal : CompressionLevel.NoCompression);
        e.LastWriteTime = FixedTime;
        using var s = e.Open();
        s.Write(content);
    }

    private static string Sanitise(string name)
    {
        var sb = new StringBuilder(name.Length);
        foreach (var ch in name) sb.Append(char.IsLetterOrDigit(ch) || ch is '-' or '_' or '.' ? ch : '_');
        return sb.ToString();
    }

    /// <summary>Deflate only where it saves at least an eighth; every load of the entry pays for the inflate.</summary>
    private static bool WorthDeflating(byte[] b)
    {
        if (IsCompressed(b)) return false;
        if (b.Length < TrialSize) return true;
        using var trial = new MemoryStream(b.Length);
        using (var z = new DeflateStream(trial, CompressionLevel.Optimal, leaveOpen: true)) z.Write(b);
        return trial.Length <= b.Length - b.Length / 8;
    }

    private static bool IsCompressed(byte[] b) =>
        b.AsSpan().StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G'])
        || b.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF])
        || b.AsSpan().StartsWith("OggS"u8);
}
