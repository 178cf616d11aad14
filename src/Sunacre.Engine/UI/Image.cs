namespace Sunacre.Engine;

/// <summary>A graphic that shows a sprite stretched over its rectangle, tinted by its colour.</summary>
public sealed class Image : Graphic
{
    [Serialized] private Sprite? sprite;

    public Sprite? Sprite { get => sprite; set => sprite = value; }

    // NOTE: the render list has no textured quad yet, so a sprite draws as its tinted rectangle.
    public override void Draw(RenderList list)
    {
        var c = DrawColor;
        if (c.A <= 0) return;
        list.FillRect(ScreenRect, c);
    }
}
