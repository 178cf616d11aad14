namespace Sunacre.Engine;

/// <summary>A graphic that shows a sprite stretched over its rectangle, tinted by its colour; without one, a plain rectangle.</summary>
public sealed class Image : Graphic
{
    [Serialized] private Sprite? sprite;

    public Sprite? Sprite { get => sprite; set => sprite = value; }

    public override void Draw(RenderList list)
    {
        var c = DrawColor;
        if (c.A <= 0) return;
        if (IsAlive(sprite) && IsAlive(sprite!.Texture)) list.Quad(sprite.Texture, sprite.Rect, ScreenRect, c);
        else list.FillRect(ScreenRect, c);
    }
}
