using Sunacre.Engine;

namespace ZrLogic;

/// <summary>An invisible graphic: its mesh is always empty, but it takes pointer casts, so its rectangle receives pointer events and blocks what lies beneath.</summary>
public sealed class EmptyRaycast : Graphic
{
    protected override void OnPopulateMesh(UIMesh mesh) => mesh.Clear();
}
