/*
 * Recolours a UI mesh by combining each vertex with one configured colour under a selectable blend
 * mode. ModifyMesh passes the mesh and this component to ZrMeshColor.Rewrite, while ModifyVertices
 * does the arithmetic on a vertex list in place. Both act only while the component is active and
 * enabled.
 */
using Sunacre.Engine;

namespace ZrUiEffect;

/// <summary>Blends one colour into the red, green and blue of every vertex of the mesh; each vertex keeps its alpha.</summary>
public sealed class ZrBlendColor : Behaviour, IMeshModifier, IVertexListModifier
{
    public enum BlendMode
    {
        Multiply = 0,
        Additive = 1,
        Subtractive = 2,
        Override = 3,
    }

    [Serialized] private BlendMode m_blendMode = BlendMode.Multiply;
    [Serialized] private Color m_color = Color.White;

    public BlendMode blendMode { get => m_blendMode; set { if (m_blendMode != value) { m_blendMode = value; Refresh(); } } }
    public Color color { get => m_color; set { if (m_color != value) { m_color = value; Refresh(); } } }

    public void ModifyMesh(UIMesh mesh)
    {
        if (IsActiveAndEnabled) ZrMeshColor.Rewrite(this, mesh);
    }

    void IVertexListModifier.ModifyVertices(List<MeshVertex>? list)
    {
        if (!IsActiveAndEnabled || list is null || list.Count == 0) return;
        var k = m_color;
        for (var i = 0; i < list.Count; i++)
        {
            var v = list[i];
            var c = ZrMeshColor.ToFloat(v.Color);
            // Sums and differences are not clamped here: 0.75 + 0.5 reaches To32 as 1.25. A mode
            // value outside the enum gives null, which leaves the vertex as it was.
            Color? blended = m_blendMode switch
            {
                BlendMode.Multiply => c * k,
                BlendMode.Additive => new Color(c.R + k.R, c.G + k.G, c.B + k.B, c.A + k.A),
                BlendMode.Subtractive => new Color(c.R - k.R, c.G - k.G, c.B - k.B, c.A - k.A),
                BlendMode.Override => k,
                _ => null,
            };
            if (blended is not { } b) continue;
            var b32 = ZrMeshColor.To32(b);
            // Alpha comes from the vertex, so the alpha worked out in the switch is dropped.
            v.Color = new Color32(b32.R, b32.G, b32.B, v.Color.A);
            list[i] = v;
        }
    }

    private void Refresh() => ZrMeshColor.Refresh(this);
}
