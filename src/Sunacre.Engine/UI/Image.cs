namespace Sunacre.Engine;

/// <summary>
/// A graphic that shows a sprite over its rectangle, tinted by its colour; without one, a plain rectangle.
/// <see cref="Type"/> says how: stretched, nine-sliced by the sprite's border, or filled part of the way.
/// </summary>
public class Image : Graphic
{
    [Serialized] private Sprite? sprite;
    [Serialized] private ImageType type;
    [Serialized] private bool fillCenter = true;
    [Serialized] private FillMethod fillMethod = FillMethod.Radial360;
    [Serialized] private int fillOrigin;
    [Serialized] private float fillAmount = 1;
    [Serialized] private bool fillClockwise = true;
    private bool builtWithSprite;


    public Sprite? Sprite { get => sprite; set { if (sprite != value) { sprite = value; SetVerticesDirty(); } } }
    public ImageType Type { get => type; set { if (type != value) { type = value; SetVerticesDirty(); } } }
    /// <summary>Whether a sliced image draws its centre.</summary>
    public bool FillCenter { get => fillCenter; set { if (fillCenter != value) { fillCenter = value; SetVerticesDirty(); } } }
    public FillMethod FillMethod { get => fillMethod; set { if (fillMethod != value) { fillMethod = value; SetVerticesDirty(); } } }
    /// <summary>Where the fill starts; see <see cref="Engine.FillOrigin"/> for the values of each method.</summary>
    public int FillOrigin { get => fillOrigin; set { if (fillOrigin != value) { fillOrigin = value; SetVerticesDirty(); } } }
    /// <summary>How much of a filled image shows, 0..1 (stored clamped; NaN counts as 0).</summary>
    public float FillAmount
    {
        get => fillAmount;
        set
        {
            var v = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
            if (v == fillAmount) return;
            fillAmount = v;
            SetVerticesDirty();
        }
    }
    public bool FillClockwise { get => fillClockwise; set { if (fillClockwise != value) { fillClockwise = value; SetVerticesDirty(); } } }

    public override Texture? MainTexture => IsAlive(sprite) && IsAlive(sprite!.Texture) ? sprite.Texture : null;

    // A sprite destroyed since the last build leaves its uv behind: build again as a plain rectangle.
    protected override bool IsMeshStale => builtWithSprite && MainTexture is null;

    /// <summary>The sprite's size in texels (0 without one): what a layout asks of an image.</summary>
    public float PreferredWidth => MainTexture is null ? 0 : sprite!.Rect.Width;
    public float PreferredHeight => MainTexture is null ? 0 : sprite!.Rect.Height;

    /// <summary>Sizes the rectangle to the sprite's own size.</summary>
    public void SetNativeSize()
    {
        if (MainTexture is null || RectTransform is not { } rt) return;
        rt.SizeDelta = new System.Numerics.Vector2(sprite!.Rect.Width, sprite.Rect.Height);
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        var r = LocalRect;
        var c = Color.ToColor32();
        builtWithSprite = MainTexture is not null;
        // Without a sprite the whole (white) texture stands in, so fills and slices still take their shape.
        var region = builtWithSprite ? sprite!.Uv : new System.Numerics.Vector4(0, 0, 1, 1);
        // The sprite's region has its origin at the top; the mesh's v runs up.
        var uv = new System.Numerics.Vector4(region.X, 1 - region.W, region.Z, 1 - region.Y);
        switch (type)
        {
            case ImageType.Sliced when builtWithSprite && sprite!.Border != default:
                ImageMeshes.Sliced(mesh, r, c, uv, sprite.Border, new(sprite.Texture.Width, sprite.Texture.Height), fillCenter);
                break;
            case ImageType.Filled:
                ImageMeshes.Filled(mesh, r, c, uv, fillMethod, fillOrigin, fillAmount, fillClockwise);
                break;
            default:
                mesh.AddQuad(r.X, r.Y, r.XMax, r.YMax, c, uv.X, uv.Y, uv.Z, uv.W);
                break;
        }
    }
}
