using Sunacre.Engine;

namespace ZrUiEffect;

/// <summary>The colour rules the mesh effects share: conversions between float and 8-bit channels and interpolation.</summary>
internal static class ZrMeshColor
{
    /// <summary>Clamped to 0..1, times 255, rounded to the nearest integer with halves to even.</summary>
    public static byte ToByte(float channel) =>
        (byte)Math.Round(Math.Clamp(float.IsNaN(channel) ? 0 : channel, 0f, 1f) * 255f, MidpointRounding.ToEven);

    public static Color32 To32(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static Color ToFloat(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    public static float Clamp01(float t) => float.IsNaN(t) ? 0 : Math.Clamp(t, 0f, 1f);

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Clamp01(t);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>a + (b - a) * t per channel, t clamped, the result cut toward zero.</summary>
    public static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        t = Clamp01(t);
        return new Color32(Cut(a.R, b.R, t), Cut(a.G, b.G, t), Cut(a.B, b.B, t), Cut(a.A, b.A, t));
    }

    private static byte Cut(byte a, byte b, float t) => (byte)(int)(a + (b - a) * t);

    /// <summary>
    /// The mesh's triangles in a pooled list, handed to <paramref name="modifier"/> and put back as the mesh: the
    /// rebuild of the colour effects, without a list or a closure per rebuild.
    /// </summary>
    public static void Rewrite<T>(T modifier, UIMesh mesh) where T : IVertexListModifier
    {
        var list = ZrUiEffectListPool<MeshVertex>.Get();
        mesh.GetTriangles(list);
        modifier.ModifyVertices(list);
        mesh.Clear();
        mesh.AddTriangles(list);
        ZrUiEffectListPool<MeshVertex>.Release(list);
    }

    /// <summary>Refresh: the graphic on the same object rebuilds its mesh (and calls the modifiers) before the next draw.</summary>
    public static void Refresh(Component owner)
    {
        if (owner.IsDestroyed) return;
        var graphic = owner.GetComponent<Graphic>();
        if (graphic is not null && !graphic.IsDestroyed) graphic.SetVerticesDirty();
    }
}

/// <summary>An effect that rewrites a mesh's vertices as one list (<see cref="ZrMeshColor.Rewrite"/>).</summary>
internal interface IVertexListModifier
{
    void ModifyVertices(List<MeshVertex>? list);
}
