/*
 * Fades a UI mesh by scaling each vertex's alpha according to where the vertex sits in a bounding
 * box. ModifyMesh hands the mesh to ZrMeshColor.Rewrite, and ModifyVertices edits a vertex list in
 * place, using GlyphBox to turn positions into fractions of the box. The box covers the whole
 * list, or six vertices at a time in split mode.
 */
using Sunacre.Engine;

namespace ZrUiEffect;

/// <summary>
/// Multiplies the mesh's alpha by a vertical and a horizontal alpha gradient, each shifted by an offset; in split
/// mode every glyph gets the whole gradient. Colour channels stay.
/// </summary>
public sealed class ZrGradientAlpha : Behaviour, IMeshModifier, IVertexListModifier
{
    /// <summary>
    /// Vertices per glyph; split mode groups purely by list index, so glyphs must lie one after
    /// another from index 0.
    /// </summary>
    public const int ONE_TEXT_VERTEX = 6;

    [Serialized] private float m_alphaTop = 1;
    [Serialized] private float m_alphaBottom = 1;
    [Serialized] private float m_alphaLeft = 1;
    [Serialized] private float m_alphaRight = 1;
    [Serialized] private float m_gradientOffsetVertical;
    [Serialized] private float m_gradientOffsetHorizontal;
    [Serialized] private bool m_splitTextGradient;

    // Each setter stores the clamped value when the incoming one differs from the stored one, then refreshes.
    public float alphaTop { get => m_alphaTop; set { if (m_alphaTop != value) { m_alphaTop = Math.Clamp(value, 0f, 1f); Refresh(); } } }
    public float alphaBottom { get => m_alphaBottom; set { if (m_alphaBottom != value) { m_alphaBottom = Math.Clamp(value, 0f, 1f); Refresh(); } } }
    public float alphaLeft { get => m_alphaLeft; set { if (m_alphaLeft != value) { m_alphaLeft = Math.Clamp(value, 0f, 1f); Refresh(); } } }
    public float alphaRight { get => m_alphaRight; set { if (m_alphaRight != value) { m_alphaRight = Math.Clamp(value, 0f, 1f); Refresh(); } } }

    public float gradientOffsetVertical
    {
        get => m_gradientOffsetVertical;
        // The incoming value is compared before clamping: setting 1.5 stores 1, and setting 1.5
        // again refreshes again because 1.5 differs from 1.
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
            // Starts a new box at each group's first vertex. In split mode 14 vertices give the
            // ranges 0-5, 6-11 and 12-13; Math.Min keeps the last one inside the list.
            if (i == 0 || (m_splitTextGradient && i % ONE_TEXT_VERTEX == 0))
                box = GlyphBox.Of(list, i, m_splitTextGradient ? Math.Min(i + ONE_TEXT_VERTEX, list.Count) : list.Count);
            var v = list[i];
            var a0 = v.Color.A / 255f;
            // The offset moves the lookup point, not the vertex: halfway up with an offset of 0.25
            // reads the gradient at 0.75.
            var aV = ZrMeshColor.Lerp(m_alphaBottom, m_alphaTop, box.V(v.Position.Y) + m_gradientOffsetVertical);
            var aH = ZrMeshColor.Lerp(m_alphaLeft, m_alphaRight, box.H(v.Position.X) + m_gradientOffsetHorizontal);
            // Clamping first keeps the result within a byte, and the cast drops the fraction: 1 *
            // 0.5 * 1 gives 127.5, stored as 127.
            v.Color = v.Color with { A = (byte)(int)(Math.Clamp(a0 * aV * aH, 0f, 1f) * 255f) };
            list[i] = v;
        }
    }

    private void Refresh() => ZrMeshColor.Refresh(this);
}
