using Sunacre.Engine;

namespace ZrLogic;

/// <summary>An invisible graphic: it draws nothing but takes pointer casts, so its rectangle receives pointer events and blocks what lies beneath.</summary>
public sealed class EmptyRaycast : Graphic
{
    public override void Draw(RenderList list) { }
}
