/*
 * Checks how asset types are built from bytes and JSON: textures, sprites, audio clips, materials,
 * records and text, and then how they load by name from a package's Resources folder. The byte
 * decoders return null and fill an error for bad input, while record parsing throws
 * FormatException, so the tests check the two differently. xUnit makes a new instance of the class
 * for each test, so the player field sets up the engine before the test body runs. The LoadBuiltIn
 * test makes a second player with its own package folder and then reads through the global
 * Engine.Assets.
 */
using System.Text;
using Sunacre.Engine;

namespace Sunacre.Engine.Tests.Assets;

public sealed class Settings : RecordAsset
{
    public int volume;
    public List<string> names = [];
    public Color tint;
    /// <summary>
    /// Skipped in both directions: an "index" key in the JSON is not read and the dictionary is not
    /// written. OnLoaded rebuilds it from names, so ["a","b"] gives b the value 1.
    /// </summary>
    [NotSerialized] public Dictionary<string, int>? index;
    public string Derived => "not stored";
    /// <summary>
    /// ToDictionary throws on a repeated key, so names must be distinct and not null.
    /// </summary>
    protected override void OnLoaded() => index = names.Select((n, i) => (n, i)).ToDictionary(p => p.n, p => p.i);
}

public sealed class AssetTypeTests
{
    private readonly HeadlessPlayer player = new();

    [Fact]
    public void Texture_DecodesPng_ToRgbaRowsFromTop()
    {
        // The top row is red and the lower row varies with x, so pixel (2, 1) has R = 2 * 100 =
        // 200. Swapped rows or mirrored columns would change the values read below.
        var png = TestContent.Png(3, 2, (x, y) => y == 0 ? TestContent.Red : new Color32((byte)(x * 100), 0, 255, 128));
        var t = Texture.Decode("t", png, out var error)!;
        Assert.Null(error);
        Assert.Equal((3, 2), (t.Width, t.Height));
        Assert.Equal(TestContent.Red, t.GetPixel(2, 0));
        Assert.Equal(new Color32(200, 0, 255, 128), t.GetPixel(2, 1));
    }

    /// <summary>
    /// The inputs are no bytes at all, a valid PNG signature cut off after two more bytes, and the
    /// signature of another image format.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0 })]
    [InlineData(new byte[] { (byte)'G', (byte)'I', (byte)'F', (byte)'8', (byte)'9', (byte)'a' })]
    public void Texture_BadBytes_GiveErrorNotException(byte[] bytes)
    {
        Assert.Null(Texture.Decode("t", bytes, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Sprite_RectOutsideTexture_IsRefused_AndUvFollowsRect()
    {
        var tex = new Texture("t", 8, 4);
        // The rectangle ends at x = 4 + 5 = 9, past the texture's width of 8.
        Assert.Throws<ArgumentException>(() => new Sprite("s", tex, new Rect(4, 0, 5, 4), new(0.5f, 0.5f)));
        var s = new Sprite("s", tex, new Rect(4, 0, 4, 2), new(0, 1));
        // Uv holds the left, top, right and bottom edges as fractions of the texture: 4/8, 0/4,
        // 8/8 and 2/4. The last two are edges, not a width and height.
        Assert.Equal(new System.Numerics.Vector4(0.5f, 0, 1, 0.5f), s.Uv);
    }

    [Fact]
    public void AudioClip_ReadsWavAndOggHeaders()
    {
        // 11025 frames at 22050 Hz last half a second. Samples counts frames, so two channels do
        // not double it.
        var wav = AudioClip.FromBytes("w", TestContent.Wav(2, 22050, 11025), out var e1)!;
        Assert.Null(e1);
        Assert.Equal((AudioFormat.Wav, 2, 22050, 11025L), (wav.Format, wav.Channels, wav.Frequency, wav.Samples));
        Assert.Equal(0.5f, wav.Length, 4);

        // First page: Vorbis identification header; last page: granule position 44100 (one second at 44.1 kHz).
        var ogg = new List<byte>();
        // After the type byte and "vorbis" come four version bytes, one channel, and the rate in
        // little-endian order: 0x44, 0xAC is 0xAC44, or 44100.
        ogg.AddRange(OggPage(0, [0x01, .. "vorbis"u8.ToArray(), 0, 0, 0, 0, 1, 0x44, 0xAC, 0, 0, 0, 0, 0, 0]));
        ogg.AddRange(OggPage(44100, [0, 0, 0]));
        var clip = AudioClip.FromBytes("o", ogg.ToArray(), out var e2)!;
        Assert.Null(e2);
        Assert.Equal((AudioFormat.OggVorbis, 1, 44100, 44100L), (clip.Format, clip.Channels, clip.Frequency, clip.Samples));

        Assert.Null(AudioClip.FromBytes("x", "ID3xxxxxxxxxxx"u8.ToArray(), out var e3));
        Assert.Contains("not a WAV or Ogg", e3);

        // Lays out a 27-byte page header, a one-entry segment table and the packet. The serial
        // number, sequence and checksum stay zero. One table byte holds the packet's length, so a
        // packet must stay under 255 bytes.
        static byte[] OggPage(long granule, byte[] packet)
        {
            var p = new byte[27 + 1 + packet.Length];
            "OggS"u8.CopyTo(p);
            BitConverter.TryWriteBytes(p.AsSpan(6), granule);
            p[26] = 1; p[27] = (byte)packet.Length;
            packet.CopyTo(p, 28);
            return p;
        }
    }

    [Fact]
    public void Material_JsonRoundTrip_AndCopyIsIndependent()
    {
        // Colours come in two forms here: a hex string in RRGGBBAA order and an array of float
        // components.
        var m = Material.FromJson("outline", """{"shader":"TextOutline","floats":{"_OutlineWidth":1.5},"colors":{"_OutlineColor":"00FF00FF","_Face":[1,1,1,0.5]}}""");
        Assert.Equal("TextOutline", m.ShaderName);
        Assert.Equal(1.5f, m.GetFloat("_OutlineWidth"));
        Assert.Equal(Color.Green, m.GetColor("_OutlineColor"));
        Assert.Equal(0.5f, m.GetColor("_Face").A);
        // The copy needs its own property tables: if it shared them, setting 3 on it would also
        // change the 1.5 in m.
        var copy = new Material(m);
        copy.SetFloat("_OutlineWidth", 3);
        Assert.Equal(1.5f, m.GetFloat("_OutlineWidth"));
        var again = Material.FromJson("x", m.ToJson());
        Assert.Equal(m.Floats, again.Floats);
        Assert.True(again.HasProperty("_OutlineColor"));
    }

    [Fact]
    public void Record_StoresPublicFieldsOnly_AndRunsOnLoaded()
    {
        // The last three keys must have no effect: index is not serialised, Derived is a property,
        // and Name comes from the first argument.
        var r = RecordAsset.FromJson<Settings>("s", """{"volume":3,"names":["a","b"],"tint":"0000FFFF","index":{"zz":9},"Derived":"x","Name":"ignored"}""");
        Assert.Equal("s", r.Name);
        Assert.Equal(3, r.volume);
        Assert.Equal(Color.Blue, r.tint);
        Assert.Equal(1, r.index!["b"]);
        Assert.False(r.index.ContainsKey("zz"));
        var json = r.ToJson();
        Assert.DoesNotContain("Derived", json);
        Assert.DoesNotContain("index", json);
        Assert.DoesNotContain("InstanceId", json);
        Assert.Equal(r.names, RecordAsset.FromJson<Settings>("t", json).names);

        var e = Assert.Throws<FormatException>(() => RecordAsset.FromJson<Settings>("bad", """{"volume":"loud"}"""));
        Assert.Contains("bad", e.Message);
    }

    [Fact]
    public void TextAsset_DropsByteOrderMark()
    {
        // Three mark bytes plus two characters of three UTF-8 bytes each make nine. Bytes keeps
        // the mark and only Text drops it.
        var t = new TextAsset("t", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("农场")]);
        Assert.Equal("农场", t.Text);
        Assert.Equal(9, t.Bytes.Length);
    }

    [Fact]
    public void LoadBuiltIn_ReadsPackageResourcesByName()
    {
        var dir = TestContent.TempFolder();
        // Must come after the field's player, so that Engine.Assets looks in this folder. The
        // resources are written later still, so loading cannot rely on a listing taken when the
        // player was made.
        new HeadlessPlayer(packageFolder: dir);
        Directory.CreateDirectory(Path.Combine(dir, "Resources"));
        File.WriteAllText(Path.Combine(dir, "Resources", "version.txt"), "{\"target\":[]}");
        File.WriteAllBytes(Path.Combine(dir, "Resources", "logo.png"), TestContent.Png(2, 2, (_, _) => TestContent.Blue));
        File.WriteAllText(Path.Combine(dir, "Resources", "settings.json"), """{"volume":9}""");

        Assert.Equal("{\"target\":[]}", Engine.Assets.LoadBuiltIn<TextAsset>("version")!.Text);
        Assert.Equal(TestContent.Blue, Engine.Assets.LoadBuiltIn<Texture>("logo")!.GetPixel(1, 1));
        Assert.Equal(9, Engine.Assets.LoadBuiltIn<Settings>("settings")!.volume);
        Assert.Null(Engine.Assets.LoadBuiltIn<TextAsset>("missing"));
        // The name exists but holds text, so asking for it as a texture gives null, just as a
        // missing name does.
        Assert.Null(Engine.Assets.LoadBuiltIn<Texture>("version"));
        Assert.Null(Engine.Assets.LoadBuiltIn<TextAsset>("../outside"));
    }
}
