using System.Numerics;
using Sunacre.Engine;

namespace Sunacre.Framework.Tests.UiMesh;

/// <summary>A graphic whose mesh is exactly the quads a test gives it: (x0, y0, x1, y1) with a colour and uv 0..1.</summary>
public sealed class QuadsGraphic : Graphic
{
    public (float X0, float Y0, float X1, float Y1)[] Quads = [];
    public Color32 QuadColor = new(255, 255, 255, 255);

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        foreach (var q in Quads) mesh.AddQuad(q.X0, q.Y0, q.X1, q.Y1, QuadColor);
    }
}

/// <summary>A headless world with one canvas, for graphics and their modifiers.</summary>
internal static class MeshWorld
{
    public static HeadlessPlayer NewPlayer()
    {
        var p = new HeadlessPlayer(frameStep: 1f / 60f);
        Device.ScreenWidth = 720;
        Device.ScreenHeight = 1280;
        return p;
    }

    public static SceneObject Object(string name = "ui", float w = 300, float h = 100)
    {
        var canvas = new SceneObject("Canvas", new RectTransform());
        ((RectTransform)canvas.Transform).Stretch();
        canvas.AddComponent<Canvas>();
        var o = new SceneObject(name, new RectTransform());
        o.Transform.SetParent(canvas.Transform);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1); // pivot at the bottom left: own units are y up from 0
        rt.SizeDelta = new Vector2(w, h);
        return o;
    }

    public static QuadsGraphic Quads(SceneObject o, params (float, float, float, float)[] quads)
    {
        var g = o.AddComponent<QuadsGraphic>();
        g.Quads = quads;
        return g;
    }

    public static MeshVertex[] Built(Graphic g)
    {
        g.SetVerticesDirty();
        g.EnsureMesh();
        return g.Triangles.ToArray();
    }
}
