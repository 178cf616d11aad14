/*
 * Tints a UI mesh with two crossed colour gradients, and defines the GlyphBox that converts vertex
 * positions into gradient positions. ModifyMesh hands the mesh to ZrMeshColor.Rewrite;
 * ModifyVertices measures a box, looks up both gradients for each vertex and multiplies them into
 * its colour. A property set to a different value calls Refresh.
 */
using Sunacre.Engine;

namespace ZrUiEffect;

/// <summary>
/// Multiplies the mesh's colours by a vertical (bottom to top) and a horizontal (left to right) gradient, each
/// shifted by an offset; in split mode every glyph (six vertices) gets the whole gradient.
/// </summary>
public sealed class ZrGradientColor : Behaviour, IMeshModifier, IVertexListModifier
{
    public const int ONE_TEXT_VERTEX = 6;

    /// <summary>
    /// White is the neutral factor in the multiplication, so a gradient with both ends white leaves
    /// the colours to the other one.
    /// </summary>
    [Serialized] private Color m_colorTop = Color.White;
    [Serialized] private Color m_colorBottom = Color.White;
    [Serialized] private Color m_colorLeft = Color.White;
    [Serialized] private Color m_colorRight = Color.White;
    [Serialized] private float m_gradientOffsetVertical;
    [Serialized] private float m_gradientOffsetHorizontal;
    [Serialized] private bool m_splitTextGradient;

    public Color colorTop { get => m_colorTop; set { if (m_colorTop != value) { m_colorTop = value; Refresh(); } } }
    public Color colorBottom { get => m_colorBottom; set { if (m_colorBottom != value) { m_colorBottom = value; Refresh(); } } }
    public Color colorLeft { get => m_colorLeft; set { if (m_colorLeft != value) { m_colorLeft = value; Refresh(); } } }
    public Color colorRight { get => m_colorRight; set { if (m_colorRight != value) { m_colorRight = value; Refresh(); } } }

    /// <summary>Stored clamped to -1..1; the test for a change compares the value before clamping.</summary>
    public float gradientOffsetVertical
    {
        get => m_gradientOffsetVertical;
        set { if (m_gradientOffsetVertical != value) { m_gradientOffsetVertical = Math.Clamp(value, -1f, 1f); Refresh(); } }
    }

    public float gradientOffsetHorizontal
    {
        get => m_gradientOffsetHorizontal;
        set { if (m_gradientOffsetHorizontal != value) { m_gradientOffsetHorizontal = Math.Clamp(value, -1f, 1f); Refresh(); } }
    }

    public bool splitTextGradient { get => m_splitTextGradient; set { if (m_splitTextGradient != value) { m_splitTextGradient = value; Refresh(); } } }

    public void ModifyMesh(UIMesh mesh)
    {
        if (IsActiveAndEnabled) ZrMeshColor.Rewrite(this, mesh);
    }

    void IVertexListModifier.ModifyVertices(List<MeshVertex>? list)
    {
        if (!IsActiveAndEnabled || list is null || list.Count == 0) return;
        var box = default(GlyphBox);
        for (var i = 0; i < list.Count; i++)
        {
            // The box is measured once per group and reused for its vertices. This holds while the
            // loop runs because only colours are written, never positions.
            if (i == 0 || (m_splitTextGradient && i % ONE_TEXT_VERTEX == 0))
                box = GlyphBox.Of(list, i, m_splitTextGradient ? Math.Min(i + ONE_TEXT_VERTEX, list.Count) : list.Count);
            var v = list[i];
            var vertical = ZrMeshColor.Lerp(m_colorBottom, m_colorTop, box.V(v.Position.Y) + m_gradientOffsetVertical);
            var horizontal = ZrMeshColor.Lerp(m_colorLeft, m_colorRight, box.H(v.Position.X) + m_gradientOffsetHorizontal);
            // Both gradients scale the existing colour, so they darken together: a red of 1 with
            // factors 0.5 and 0.5 becomes 0.25.
            v.Color = ZrMeshColor.To32(ZrMeshColor.ToFloat(v.Color) * vertical * horizontal);
            list[i] = v;
        }
    }

    private void Refresh() => ZrMeshColor.Refresh(this);
}

/// <summary>The bounding box the gradients measure a vertex against: the whole mesh, or one glyph.</summary>
internal readonly record struct GlyphBox(float MinX, float MinY, float Width, float Height)
{
    /// <summary>
    /// Covers the vertices from index from up to, but not including, to. The first vertex seeds
    /// both extremes, so from must be a valid index; starting from 0 instead would stretch boxes
    /// that lie wholly on one side of the origin.
    /// </summary>
    public static GlyphBox Of(List<MeshVertex> list, int from, int to)
    {
        float minX = list[from].Position.X, maxX = minX, minY = list[from].Position.Y, maxY = minY;
        for (var k = from; k < to; k++)
        {
            var p = list[k].Position;
            minX = Math.Min(minX, p.X);
            maxX = Math.Max(maxX, p.X);
            minY = Math.Min(minY, p.Y);
            maxY = Math.Max(maxY, p.Y);
        }
        return new GlyphBox(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>
    /// Fraction of the height above the bottom edge: with MinY 10 and Height 20, y = 25 gives 0.75.
    /// A flat box returns 0, the bottom end, which avoids dividing by zero.
    /// </summary>
    public float V(float y) => Height > 0 ? (y - MinY) / Height : 0;
    /// <summary>
    /// Same measure from the left edge; a box without width counts as the left end.
    /// </summary>
    public float H(float x) => Width > 0 ? (x - MinX) / Width : 0;
}
