using Sunacre.Engine;
using ZrUiEffect;

/// <summary>
/// A two-colour vertical gradient over the mesh of the graphic on its object: the bottom edge gets
/// <see cref="bottomColor"/>, the top edge <see cref="topColor"/>, alpha included. A mesh all at one height
/// takes <see cref="topColor"/>.
/// </summary>
public sealed class ZrGradient : Behaviour, IMeshModifier, IVertexListModifier
{
    public Color32 topColor = new(255, 255, 255, 255);
    public Color32 bottomColor = new(0, 0, 0, 255);

    /// <summary>Stores both colours as 8-bit; takes effect at the next rebuild, which this does not ask for.</summary>
    public void SetColor(Color top, Color bottom)
    {
        topColor = ZrMeshColor.To32(top);
        bottomColor = ZrMeshColor.To32(bottom);
    }

    public void ModifyMesh(UIMesh mesh)
    {
        if (IsActiveAndEnabled) ZrMeshColor.Rewrite(this, mesh);
    }

    void IVertexListModifier.ModifyVertices(List<MeshVertex>? list)
    {
        if (list is not null) ApplyGradient(list, 0, list.Count);
    }

    private void ApplyGradient(List<MeshVertex> vertexList, int start, int end)
    {
        if (vertexList.Count == 0 || start >= end) return;
        var minY = vertexList[0].Position.Y;
        var maxY = minY;
        for (var i = start; i < end; i++)
        {
            var y = vertexList[i].Position.Y;
            if (y > maxY) maxY = y;
            else if (y < minY) minY = y;
        }
        var height = maxY - minY;
        for (var i = start; i < end; i++)
        {
            var v = vertexList[i];
            var t = height > 0 ? (v.Position.Y - minY) / height : 1f;
            v.Color = ZrMeshColor.Lerp(bottomColor, topColor, t);
            vertexList[i] = v;
        }
    }
}
