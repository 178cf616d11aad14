namespace Sunacre.Engine;

/// <summary>A graphic that shows a text in a font at a pixel size.</summary>
public sealed class Text : Graphic
{
    [Serialized] private string text = "";
    [Serialized] private Font? font;
    [Serialized] private int fontSize = 14;

    public string Content { get => text; set => text = value ?? ""; }
    public Font? Font { get => font; set => font = value; }
    public int FontSize { get => fontSize; set => fontSize = value; }

    public override void Draw(RenderList list)
    {
        var c = DrawColor;
        if (text.Length == 0 || c.A <= 0) return;
        var r = ScreenRect;
        list.Text(text, r.X, r.Y, fontSize, c);
    }
}
