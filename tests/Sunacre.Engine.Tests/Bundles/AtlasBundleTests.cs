/*
 * Writes a bundle in which six sprites share the entry of one atlas picture, then checks what
 * loading, unloading and drawing make of it. Open builds the file in a temporary folder; its
 * argument decides whether the sprites name the atlas that is in the bundle or one that is not.
 * Texel gives the expected colour of each atlas position, so tests compare pixels without a stored
 * picture. Open bundles are static state, which Dispose clears after each test.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Sunacre.Engine.Tests.Assets;
using Sunacre.Engine.Tests.UI;

namespace Sunacre.Engine.Tests.Bundles;

/// <summary>Sprites whose entry is a shared atlas picture: one texture, many sprites, one batch.</summary>
public sealed class AtlasBundleTests : IDisposable
{
    /// <summary>
    /// The last sprite spans x 52 to 60 and y 3 to 11, inside the atlas. At this size Texel's
    /// products stay within a byte as well: 63 * 3 is 189 and 15 * 11 is 165.
    /// </summary>
    private const int Count = 6, Size = 8, AtlasWidth = 64, AtlasHeight = 16;
    private readonly HeadlessPlayer player = UiScene.NewPlayer();
    private readonly string dir = TestContent.TempFolder();

    /// <summary>
    /// Draws nothing; the batch test reads the player's last render list instead.
    /// </summary>
    private sealed class NoWindow : IRenderBackend
    {
        public void Render(RenderList list) { }
    }

    public AtlasBundleTests() => player.Renderer = new NoWindow();

    public void Dispose()
    {
        // Bundles are closed before the folder that holds their files is deleted.
        Bundle.UnloadAll(true);
        Directory.Delete(dir, true);
    }

    // Each texel tells where it is, so a wrong rectangle shows as wrong pixels.
    private static Color32 Texel(int x, int y) => new((byte)(x * 3), (byte)(y * 11), (byte)(x ^ y), 255);

    /// <summary>
    /// Sprites sit 10 texels apart, 8 of picture and 2 of gap: sprite 4 starts at x = 42.
    /// </summary>
    private static Rect SpriteRect(int i) => new(2 + i * (Size + 2), 3, Size, Size);

    /// <summary>
    /// The sprites use the entry of atlas0 whatever the argument is; it changes just the atlas name
    /// in their data.
    /// </summary>
    private Bundle Open(string atlasNamed = "game/sprites/atlas0")
    {
        var w = new BundleWriter("game/sprites.ab")
            .Add("game/sprites/atlas0", AssetKinds.Texture, TestContent.Png(AtlasWidth, AtlasHeight, Texel), ".png");
        for (var i = 0; i < Count; i++)
        {
            var r = SpriteRect(i);
            w.AddSharing("s" + i, AssetKinds.Sprite, "game/sprites/atlas0", new JsonObject
            {
                ["atlas"] = atlasNamed,
                ["rect"] = new JsonArray(r.X, r.Y, r.Width, r.Height),
                ["pivot"] = new JsonArray(0.25, 1),
                ["border"] = new JsonArray(1, 2, 3, 1),
            });
        }
        var path = Path.Combine(dir, "sprites.ab");
        w.Write(path);
        return Bundle.Open(path, out var error) ?? throw new Xunit.Sdk.XunitException(error);
    }

    [Fact]
    public void AtlasSprites_ShareOneTexture_KeepRectPivotBorder_AndUnloadFreesIt()
    {
        var b = Open();
        var sprites = Enumerable.Range(0, Count).Select(i => b.LoadAsset<Sprite>("s" + i)!).ToArray();
        var atlas = sprites[0].Texture;
        Assert.All(sprites, s => Assert.Same(atlas, s.Texture));
        Assert.Same(atlas, b.LoadAsset<Texture>("game/sprites/atlas0"));
        Assert.Equal((AtlasWidth, AtlasHeight), (atlas.Width, atlas.Height));
        Assert.Equal(SpriteRect(4), sprites[4].Rect);
        Assert.Equal(new Vector2(0.25f, 1), sprites[4].Pivot);
        Assert.Equal(new Vector4(1, 2, 3, 1), sprites[4].Border);

        // Asked for as a texture, a sprite of an atlas is its own picture, not the whole atlas.
        var alone = b.LoadAsset<Texture>("s3")!;
        Assert.Equal((Size, Size), (alone.Width, alone.Height));
        var r = SpriteRect(3);
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                // Sprite 3 starts at (32, 3), so the first pixel of its own picture must be
                // Texel(32, 3), which is (96, 33, 35).
                var want = Texel((int)r.X + x, (int)r.Y + y);
                Assert.Equal([want.R, want.G, want.B, want.A], alone.Pixels.AsSpan((y * Size + x) * 4, 4).ToArray());
            }

        Assert.Same(alone, b.LoadAsset<Texture>("s3"));

        // Destroying a sprite leaves the atlas to the others, and its own texture to whoever loaded it.
        EngineObject.DestroyImmediate(sprites[0]);
        // Sprite 3 is the one whose own picture was loaded above, so this shows that the picture
        // outlives its sprite.
        Sunacre.Engine.Assets.Unload(sprites[3]);
        Assert.False(atlas.IsDestroyed);
        Assert.False(alone.IsDestroyed);
        b.Unload(true);
        Assert.True(atlas.IsDestroyed);
        Assert.All(sprites, s => Assert.True(s.IsDestroyed));
        Assert.True(alone.IsDestroyed);
    }

    [Fact]
    public void AtlasSprites_LoadedAsynchronouslyAndAll_ShareTheAtlasOfSyncLoads()
    {
        var b = Open();
        // Three loads are started before a frame runs, so they are pending together and must still
        // end up with one atlas.
        var ops = Enumerable.Range(0, 3).Select(i => b.LoadAssetAsync<Sprite>("s" + i)).ToArray();
        Assert.True(player.RunUntilIo(() => ops.All(o => o.IsDone), TimeSpan.FromSeconds(10)));
        var atlas = ((Sprite)ops[0].Asset!).Texture;
        Assert.All(ops, o => Assert.Same(atlas, ((Sprite)o.Asset!).Texture));
        Assert.Same(atlas, b.LoadAsset<Sprite>("s5")!.Texture);
        var all = b.LoadAll<Sprite>();
        // The atlas is a texture and no sprite, so it is not counted: six results, not seven.
        Assert.Equal(Count, all.Length);
        Assert.All(all, s => Assert.Same(atlas, s.Texture));
    }

    [Fact]
    public void AtlasSprite_WhoseAtlasIsNotInTheBundle_ReadsThePictureAsItsOwn()
    {
        // As a reader that knows no atlases does: the entry is the whole page, the rectangle picks the sprite.
        var b = Open(atlasNamed: "elsewhere");
        var a = b.LoadAsset<Sprite>("s1")!;
        var c = b.LoadAsset<Sprite>("s2")!;
        // Without a known atlas nothing is shared: each sprite gets its own copy of the whole
        // page.
        Assert.NotSame(a.Texture, c.Texture);
        Assert.Equal((AtlasWidth, AtlasHeight), (a.Texture.Width, a.Texture.Height));
        Assert.Equal(SpriteRect(1), a.Rect);
        var corner = Texel((int)SpriteRect(1).X, (int)SpriteRect(1).Y);
        // Pixels are rows of four bytes each: for the rectangle at (12, 3) in a page 64 wide this
        // is (3 * 64 + 12) * 4 = 816.
        var i = ((int)a.Rect.Y * a.Texture.Width + (int)a.Rect.X) * 4;
        Assert.Equal([corner.R, corner.G, corner.B, corner.A], a.Texture.Pixels[i..(i + 4)]);
        b.Unload(true);
        Assert.True(a.Texture.IsDestroyed);
    }

    [Fact]
    public void Canvas_OfImagesOfDifferentAtlasSprites_DrawsInOneBatch()
    {
        var b = Open();
        var canvas = UiScene.Canvas();
        for (var i = 0; i < 40; i++)
        {
            // Eight columns and five rows with a step of 20 and a size of 16, so no two images
            // overlap.
            var image = UiScene.Image(canvas.Transform, "i" + i, i % 8 * 20, i / 8 * 20, 16, 16);
            image.Sprite = b.LoadAsset<Sprite>("s" + i % Count);
            // Sliced and plain images are mixed, 14 of the 40 being sliced, to show that the image
            // type does not split the batch either.
            if (i % 3 == 0) image.Type = ImageType.Sliced;
        }
        player.Step();
        Assert.Equal(1, player.LastRenderList.MeshBatchCount);
        var batch = Assert.Single(player.LastRenderList.Commands, c => c.Kind == DrawKind.Mesh);
        Assert.Same(b.LoadAsset<Texture>("game/sprites/atlas0"), batch.Texture);
    }
}
