using System.Numerics;

namespace Sunacre.Engine;

/// <summary>
/// Clips the renderers that ask for it (<see cref="Renderer.MaskInteraction"/>) to its sprite's rectangle. It
/// clips every such renderer, or, with a custom range, only those whose sorting layer and order lie after the
/// back (exclusive) and up to the front (inclusive). The rectangle is the sprite's bounds at the object (sprite
/// pixels over pixels per unit, times the object's scale); the alpha cut-off is not applied.
/// </summary>
public sealed class SpriteMask : Renderer
{
    [Serialized] private Sprite? sprite;
    [Serialized] private bool isCustomRangeActive;
    [Serialized] private int frontSortingLayerID;
    [Serialized] private int frontSortingOrder;
    [Serialized] private int backSortingLayerID;
    [Serialized] private int backSortingOrder;
    [Serialized] private float alphaCutoff = 0.2f;

    public Sprite? Sprite { get => sprite; set => sprite = value; }
    public bool IsCustomRangeActive { get => isCustomRangeActive; set => isCustomRangeActive = value; }
    public int FrontSortingLayerID { get => frontSortingLayerID; set => frontSortingLayerID = value; }
    public int FrontSortingOrder { get => frontSortingOrder; set => frontSortingOrder = value; }
    public int BackSortingLayerID { get => backSortingLayerID; set => backSortingLayerID = value; }
    public int BackSortingOrder { get => backSortingOrder; set => backSortingOrder = value; }
    public float AlphaCutoff { get => alphaCutoff; set => alphaCutoff = value; }

    /// <summary>Whether this mask clips <paramref name="r"/> (when it asks to be clipped).</summary>
    public bool Covers(Renderer r)
    {
        if (!isCustomRangeActive) return true;
        var layer = SortingLayers.GetLayerValue(r.SortingLayerID);
        var back = (SortingLayers.GetLayerValue(backSortingLayerID), backSortingOrder);
        var front = (SortingLayers.GetLayerValue(frontSortingLayerID), frontSortingOrder);
        return Compare((layer, r.SortingOrder), back) > 0 && Compare((layer, r.SortingOrder), front) <= 0;
    }

    private static int Compare((int Layer, int Order) a, (int Layer, int Order) b) =>
        a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer) : a.Order.CompareTo(b.Order);

    /// <summary>The clipping rectangle in the renderer space: min x, min y, max x, max y; empty without a sprite.</summary>
    public Vector4 Bounds
    {
        get
        {
            if (!IsAlive(sprite)) return default;
            var s = Transform.LossyScale;
            var ppu = sprite!.PixelsPerUnit > 0 ? sprite.PixelsPerUnit : 100f;
            var w = sprite.Rect.Width / ppu * MathF.Abs(s.X);
            var h = sprite.Rect.Height / ppu * MathF.Abs(s.Y);
            var at = EffectSpace.PositionOf(Transform);
            // The pivot is measured from the sprite's top-left corner, y down.
            var minX = at.X - sprite.Pivot.X * w;
            var maxY = at.Y + sprite.Pivot.Y * h;
            return new Vector4(minX, maxY - h, minX + w, maxY);
        }
    }
}
