using System.Numerics;
using Sunacre.Engine;
using ZrCore;
using ZrLogic;

/// <summary>
/// An outline around every glyph of a text (or every quad of an image) in one pass: each quad grows by
/// <see cref="OutlineWidth"/> on every side with its uv0 stretched to keep the texture's scale, and carries
/// its own texture rectangle in uv1 (lower-left) and uv2 (upper-right), which the "TextOutline" shader of the
/// game content uses to draw the outline in <see cref="OutlineColor"/>. It needs a canvas that passes uv1 and uv2
/// and adds them to the canvas when it starts.
/// </summary>
public sealed class ZrOutlineEx : Behaviour, IMeshModifier
{
    public Color OutlineColor = Color.White;
    public int OutlineWidth;

    // One working list for every instance: mesh rebuilds run one at a time on the main thread.
    private static readonly List<MeshVertex> m_VetexList = [];
    private float _lastAlpha;
    private int cacheOutlineWidth;
    private static bool shaderMissingWarned;

    protected override void OnCreated()
    {
        if (OutlineWidth > 0 && OutlineWidth != cacheOutlineWidth) cacheOutlineWidth = OutlineWidth;
    }

    protected override void OnStarted()
    {
        SetMaterial();
        _Refresh();
    }

    protected override void OnFrame()
    {
        if (OutlineColor.A == _lastAlpha) return;
        _lastAlpha = OutlineColor.A;
        _Refresh();
    }

    /// <summary>Back to the template's width, with a new material of the outline shader.</summary>
    public void Revert()
    {
        OutlineWidth = cacheOutlineWidth;
        SetMaterial();
        _Refresh();
    }

    /// <summary>No outline: width 0, on the material and in the mesh.</summary>
    public void Hide()
    {
        OutlineWidth = 0;
        if (Graphic is { } g && !g.UsesDefaultMaterial) g.Material.SetInt("_OutlineWidth", 0);
        Graphic?.SetVerticesDirty();
    }

    private Graphic? Graphic => GetComponent<Graphic>() is { IsDestroyed: false } g ? g : null;

    private void SetMaterial()
    {
        if (Graphic is not { } g) return;
        var shader = ZrResourcesManager.Instance.LoadAsset<Sunacre.Engine.Shader>(ZrAppConst.Platform, "TextOutline");
        if (shader is not null) g.Material = new Material(shader);
        else if (!shaderMissingWarned)
        {
            shaderMissingWarned = true;
            ZrBaseLogger.LogWarning($"The shader TextOutline of {ZrAppConst.Platform} is missing; '{SceneObject.Name}' keeps its material and shows no outline");
        }
        if (g.Canvas is { } canvas)
        {
            var channels = canvas.AdditionalChannels;
            if ((channels & CanvasChannels.Uv1) == 0) channels |= CanvasChannels.Uv1;
            if ((channels & CanvasChannels.Uv2) == 0) channels |= CanvasChannels.Uv2;
            canvas.AdditionalChannels = channels;
        }
    }

    private void _Refresh()
    {
        if (Graphic is not { } g) return;
        // The shared default material is every graphic's: it keeps no outline settings of one of them.
        if (!g.UsesDefaultMaterial)
        {
            g.Material.SetColor("_OutlineColor", OutlineColor);
            g.Material.SetInt("_OutlineWidth", OutlineWidth);
        }
        g.SetVerticesDirty();
    }

    public void ModifyMesh(UIMesh mesh)
    {
        mesh.GetTriangles(m_VetexList);
        _ProcessVertices();
        mesh.Clear();
        mesh.AddTriangles(m_VetexList);
        m_VetexList.Clear();
    }

    private void _ProcessVertices()
    {
        var count = m_VetexList.Count;
        for (var i = 0; i <= count - 3; i += 3)
        {
            var a = m_VetexList[i];
            var b = m_VetexList[i + 1];
            var c = m_VetexList[i + 2];
            var pa = new Vector2(a.Position.X, a.Position.Y);
            var pb = new Vector2(b.Position.X, b.Position.Y);
            var pc = new Vector2(c.Position.X, c.Position.Y);
            var min = _Min(pa, pb, pc);
            var max = _Max(pa, pb, pc);
            var posCenter = (min + max) * 0.5f;
            var dAB = MathF.Abs(Vector2.Dot(Vector2.Normalize(pb - pa), Vector2.UnitX));
            var dBC = MathF.Abs(Vector2.Dot(Vector2.Normalize(pc - pb), Vector2.UnitX));
            Vector2 triX, triY, uvX, uvY;
            if (dAB > dBC)
            {
                triX = pb - pa; triY = pc - pb; uvX = b.Uv0 - a.Uv0; uvY = c.Uv0 - b.Uv0;
            }
            else
            {
                triX = pc - pb; triY = pb - pa; uvX = c.Uv0 - b.Uv0; uvY = b.Uv0 - a.Uv0;
            }
            var uvMin = _Min(a.Uv0, b.Uv0, c.Uv0);
            var uvMax = _Max(a.Uv0, b.Uv0, c.Uv0);
            var uvOrigin = new Vector4(uvMin.X, uvMin.Y, uvMax.X, uvMax.Y);
            m_VetexList[i] = _SetNewPosAndUV(a, OutlineWidth, posCenter, triX, triY, uvX, uvY, uvOrigin);
            m_VetexList[i + 1] = _SetNewPosAndUV(b, OutlineWidth, posCenter, triX, triY, uvX, uvY, uvOrigin);
            m_VetexList[i + 2] = _SetNewPosAndUV(c, OutlineWidth, posCenter, triX, triY, uvX, uvY, uvOrigin);
        }
    }

    private static MeshVertex _SetNewPosAndUV(MeshVertex vertex, int width, Vector2 center, Vector2 triX, Vector2 triY, Vector2 uvX, Vector2 uvY, Vector4 uvOrigin)
    {
        var pos = vertex.Position;
        var xOff = pos.X > center.X ? width : -width;
        var yOff = pos.Y > center.Y ? width : -width;
        pos.X += xOff;
        pos.Y += yOff;
        vertex.Position = pos;
        var s1 = Vector2.Dot(triX, Vector2.UnitX) > 0 ? 1f : -1f;
        var s2 = Vector2.Dot(triY, Vector2.UnitY) > 0 ? 1f : -1f;
        // A triangle without extent (an empty glyph) has no texture scale to keep: its uv stays.
        var lx = triX.Length();
        var ly = triY.Length();
        var uv = vertex.Uv0;
        if (lx > 0) uv += uvX / lx * xOff * s1;
        if (ly > 0) uv += uvY / ly * yOff * s2;
        vertex.Uv0 = uv;
        vertex.Uv1 = new Vector2(uvOrigin.X, uvOrigin.Y);
        vertex.Uv2 = new Vector2(uvOrigin.Z, uvOrigin.W);
        return vertex;
    }

    private static float _Min(float a, float b, float c) => Math.Min(a, Math.Min(b, c));
    private static float _Max(float a, float b, float c) => Math.Max(a, Math.Max(b, c));
    private static Vector2 _Min(Vector2 a, Vector2 b, Vector2 c) => new(_Min(a.X, b.X, c.X), _Min(a.Y, b.Y, c.Y));
    private static Vector2 _Max(Vector2 a, Vector2 b, Vector2 c) => new(_Max(a.X, b.X, c.X), _Max(a.Y, b.Y, c.Y));
}
