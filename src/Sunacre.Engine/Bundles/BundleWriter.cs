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
    // A file's deflate trial reads this much of its start.
    private const int FileTrialSize = 64 * 1024;
    private readonly List<(BundleAssetInfo info, byte[]? content, string? file, bool compress)> items = [];

    public string BundleName { get; } = bundleName;

    /// <summary>Adds an asset; <paramref name="extension"/> (".png") only names the entry.</summary>
    public BundleWriter Add(string name, string kind, byte[] content, string extension = "", JsonObject? metadata = null, bool? compress = null)
    {
        items.Add((Info(name, kind, extension, metadata), content, null, compress ?? WorthDeflating(content)));
        return this;
    }

    /// <summary>Adds an asset whose content is the file at <paramref name="path"/>, read when the bundle is written.</summary>
    public BundleWriter AddFile(string name, string kind, string path, string extension = "", JsonObject? metadata = null, bool? compress = null)
    {
        items.Add((Info(name, kind, extension, metadata), null, path, compress ?? FileWorthDeflating(path)));
        return this;
    }

    /// <summary>
    /// Adds an asset whose content is the entry of the asset <paramref name="owner"/> added before (sprites of an
    /// atlas read the atlas picture); no bytes are written for it.
    /// </summary>
    public BundleWriter AddSharing(string name, string kind, string owner, JsonObject? metadata = null)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("An asset needs a name.", nameof(name));
        if (!AssetKinds.All.Contains(kind)) throw new ArgumentException($"Unknown asset kind '{kind}'.", nameof(kind));
        var at = items.FindIndex(x => x.info.Name == owner && (x.content is not null || x.file is not null));
        if (at < 0) throw new ArgumentException($"No asset '{owner}' with content was added before '{name}'.", nameof(owner));
        items.Add((new BundleAssetInfo(name, kind, items[at].info.Entry, metadata), null, null, false));
        return this;
    }

    private BundleAssetInfo Info(string name, string kind, string extension, JsonObject? metadata)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("An asset needs a name.", nameof(name));
        if (!AssetKinds.All.Contains(kind)) throw new ArgumentException($"Unknown asset kind '{kind}'.", nameof(kind));
        var entry = kind + "/" + Sanitise(name) + extension;
        for (var i = 2; items.Any(x => string.Equals(x.info.Entry, entry, StringComparison.OrdinalIgnoreCase)); i++)
            entry = kind + "/" + Sanitise(name) + "~" + i + extension;
        return new BundleAssetInfo(name, kind, entry, metadata);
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

    public void Write(string path, Action<long>? copied = null)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var file = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.None, 1 << 16);
        Write(file, copied);
    }

    /// <param name="copied">Told the bytes of each file content as it is copied in (progress).</param>
    public void Write(Stream output, Action<long>? copied = null)
    {
        var ordered = items.OrderBy(x => x.info.Entry, StringComparer.Ordinal).ToList();
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true, entryNameEncoding: Encoding.UTF8);
        // The manifest lists assets in the order they were added: LoadAll answers in that order.
        Put(zip, BundleManifest.EntryName, BundleManifest.Write(BundleName, items.Select(x => x.info)), null, compress: true);
        foreach (var (info, content, file, compress) in ordered)
        {
            if (content is null && file is null) continue;
            var n = Put(zip, info.Entry, content, file, compress);
            if (file is not null) copied?.Invoke(n);
        }
    }

    private static long Put(ZipArchive zip, string entryName, byte[]? content, string? file, bool compress)
    {
        var e = zip.CreateEntry(entryName, compress ? CompressionLevel.Optimal : CompressionLevel.NoCompression);
        e.LastWriteTime = FixedTime;
        using var s = e.Open();
        if (content is not null)
        {
            s.Write(content);
            return content.LongLength;
        }
        using var source = new FileStream(file!, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        source.CopyTo(s, 1 << 16);
        return source.Length;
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

    private static bool FileWorthDeflating(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var head = new byte[(int)Math.Min(f.Length, FileTrialSize)];
        f.ReadExactly(head);
        return WorthDeflating(head);
    }

    private static bool IsCompressed(byte[] b) =>
        b.AsSpan().StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G'])
        || b.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF])
        || b.AsSpan().StartsWith("OggS"u8);
}
