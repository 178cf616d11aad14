namespace Sunacre.Engine;

/// <summary>A sprite in the world, tinted by a colour, sorted by its layer and order.</summary>
public sealed class SpriteRenderer : Renderer
{
    [Serialized] private Sprite? sprite;
    [Serialized] private Color color = Color.White;

    public Sprite? Sprite { get => sprite; set => sprite = value; }
    public Color Color { get => color; set => color = value; }
}
