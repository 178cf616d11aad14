namespace Sunacre.Engine;

/// <summary>A graphic that shows a sprite stretched over its rectangle, tinted by its colour; without one, a plain rectangle.</summary>
public sealed class Image : Graphic
{
    [Serialized] private Sprite? sprite;

    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            if (sprite == value) return;
            sprite = value;
            SetVerticesDirty();
        }
    }

    public override Texture? MainTexture => IsAlive(sprite) && IsAlive(sprite!.Texture) ? sprite.Texture : null;

    // A sprite destroyed since the last build leaves its uv behind: build again as a plain rectangle.
    protected override bool IsMeshStale => builtWithSprite && MainTexture is null;
    private bool builtWithSprite;

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        var r = LocalRect;
        var c = Color.ToColor32();
        builtWithSprite = MainTexture is not null;
        if (!builtWithSprite)
        {
            mesh.AddQuad(r.X, r.Y, r.XMax, r.YMax, c);
            return;
        }
        var uv = sprite!.Uv; // left, top, right, bottom with the origin at the top
        mesh.AddQuad(r.X, r.Y, r.XMax, r.YMax, c, uv.X, 1 - uv.W, uv.Z, 1 - uv.Y);
    }
}
