/*
 * Builds a small game on disk that the packer can work on, and packs it on request. The
 * constructor writes content, config and a new signing key under a folder of its own; tests may
 * then overwrite pictures or pack.json before they call `Pack`, which puts its results in "server"
 * and "package" below the given folder. `Png` makes the pictures by hand, so they do not depend on
 * the engine's encoder.
 */
using System.IO.Compression;
using System.Buffers.Binary;
using Sunacre.Tools.Pack;

namespace Sunacre.Tools.Tests.Pack;

/// <summary>A small game made on disk per test: two sprites, a text, a template that names a sprite, a config.</summary>
internal sealed class Fixture : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "sunacre-pack-" + Guid.NewGuid().ToString("N"));
    public string Content => Path.Combine(Root, "content");
    public string ConfigPath => Path.Combine(Root, "pack.json");
    public string KeyPath => Path.Combine(Root, "dev.key");
    public SigningKey Key { get; }

    public Fixture(string? config = null)
    {
        Directory.CreateDirectory(Path.Combine(Content, "sprites"));
        Directory.CreateDirectory(Path.Combine(Content, "text"));
        Directory.CreateDirectory(Path.Combine(Content, "ui"));
        File.WriteAllBytes(Path.Combine(Content, "sprites", "grass.png"), Png(4, 4, 0x30A030FF));
        File.WriteAllBytes(Path.Combine(Content, "sprites", "soil.png"), Png(4, 4, 0x806040FF));
        File.WriteAllText(Path.Combine(Content, "text", "welcome.txt"), "欢迎\n");
        File.WriteAllText(Path.Combine(Content, "ui", "Plot.template.json"),
            """{"name":"Plot","components":[{"type":"Game.Tile","fields":{"sprite":{"$asset":"grass"}}}],"children":[{"name":"Crop"}]}""");
        File.WriteAllText(ConfigPath, config ?? DefaultConfig);
        // The key is saved and loaded again, so `Key` and the file at `KeyPath` are the same key.
        SigningKey.Generate().Save(KeyPath, KeyPath + ".pub");
        Key = SigningKey.Load(KeyPath);
    }

    /// <summary>
    /// Tests derive their own configs from this by replacing one line of text, so a change in its
    /// spacing affects them as well.
    /// </summary>
    public const string DefaultConfig = """
    {
      "game": "Farm", "version": 7, "internal": true, "content": "content",
      "bundles": [
        { "name": "Sprites", "files": ["sprites/*.png"] },
        { "name": "text", "files": ["text/**"] },
        { "name": "ui", "files": ["ui/*.template.json"], "dependencies": ["text"] }
      ],
      "global": ["welcome", "Plot"]
    }
    """;

    /// <summary>
    /// Reads the file again at every access, which is why a config rewritten after construction
    /// takes effect in the next `Pack`.
    /// </summary>
    public PackConfig Config => PackConfig.Load(ConfigPath);

    public Packer.Result Pack(string outDir) => new Packer(Config, Key).Write(Path.Combine(outDir, "server"), Path.Combine(outDir, "package"));

    public void Dispose()
    {
        // A folder that is still in use or already gone does not fail the test; exceptions other
        // than `IOException` still come through.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Makes a PNG of one colour, given as 0xRRGGBBAA: 0x30A030FF is an opaque green.
    /// </summary>
    public static byte[] Png(int w, int h, uint rgba)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < h; y++)
        {
            // Each PNG row begins with its filter type, 0 for none. A 4 by 4 picture thus has 4 *
            // (1 + 16) = 68 bytes before compression.
            raw.WriteByte(0);
            for (var x = 0; x < w; x++) { var px = new byte[4]; BinaryPrimitives.WriteUInt32BigEndian(px, rgba); raw.Write(px); }
        }
        var z = new MemoryStream();
        // The zlib stream must be closed before `z` is read, as that writes its last block and
        // checksum; `true` leaves `z` open.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, true)) raw.WriteTo(zs);
        var ms = new MemoryStream();
        ms.Write([0x89, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // 8 bits per channel and colour type 6, RGBA. The last three bytes stay 0: standard
        // compression and filtering, no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr); Chunk(ms, "IDAT", z.ToArray()); Chunk(ms, "IEND", []);
        return ms.ToArray();

        // Writes length, type, data and CRC. The length counts the data alone, so IEND has 0,
        // while the CRC covers type and data.
        static void Chunk(Stream s, string type, byte[] data)
        {
            var len = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
            s.Write(len);
            var td = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            s.Write(td);
            BinaryPrimitives.WriteUInt32BigEndian(len, System.IO.Hashing.Crc32.HashToUInt32(td));
            s.Write(len);
        }
    }
}
