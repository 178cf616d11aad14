/*
 * Covers the way of a graphic's mesh from modifiers through rebuilding and batching to the
 * vertices handed to the backend. Tests attach modifiers that count their calls or write uvs, step
 * the player, then read its last render list. Others use a bare mesh or check the vertex layout
 * directly. The modifier call log is static and so outlives a test, which is why the local
 * NewPlayer clears it.
 */
using System.Numerics;

namespace Sunacre.Engine.Tests.UI;

public sealed class MeshTests
{
    private sealed class Recorder : IRenderBackend
    {
        /// <summary>
        /// Drops the list: the tests read LastRenderList from the player, so having a renderer
        /// attached is enough.
        /// </summary>
        public void Render(RenderList list) { }
    }

    /// <summary>Counts its calls and moves every vertex by its offset, so the order of modifiers shows.</summary>
    private sealed class Shift : Behaviour, IMeshModifier
    {
        public static readonly List<string> Calls = [];
        public float By = 1;
        public int Count;

        public void ModifyMesh(UIMesh mesh)
        {
            Count++;
            // Logged before this modifier moves anything, so the x shown is what the earlier
            // modifiers left behind.
            Calls.Add($"{By}:{mesh.GetVertex(0).Position.X}");
            for (var i = 0; i < mesh.VertexCount; i++)
            {
                var v = mesh.GetVertex(i);
                v.Position.X += By;
                mesh.SetVertex(i, v);
            }
        }
    }

    private static HeadlessPlayer NewPlayer()
    {
        var p = UiScene.NewPlayer();
        p.Renderer = new Recorder();
        Shift.Calls.Clear();
        return p;
    }

    [Fact]
    public void Modifiers_RunInComponentOrder_OnlyWhenTheGraphicIsDirty()
    {
        var p = NewPlayer();
        var image = UiScene.Image(UiScene.Canvas().Transform, "img", 10, 10, 20, 10);
        var first = image.SceneObject.AddComponent<Shift>();
        var second = image.SceneObject.AddComponent<Shift>();
        second.By = 100;
        second.Enabled = false; // disabled modifiers are still called; they decide themselves

        p.RunFrames(3);
        // The second modifier sees x = 1, the first one's result. Three frames add just these two
        // entries, so only the first frame built the mesh.
        Assert.Equal(["1:0", "100:1"], Shift.Calls);
        // Position 10 plus shifts of 1 and 100 gives 111.
        Assert.Equal(new Rect(11 + 100, 10, 20, 10), DrawnQuad.All(p.LastRenderList)[0].Rect);

        // A tint (a selectable's state) and a move are applied when drawn: no rebuild.
        image.TintColor = new Color(0.5f, 0.5f, 0.5f);
        ((RectTransform)image.Transform).AnchoredPosition = new Vector2(50, 50);
        p.Step();
        Assert.Equal(1, first.Count);
        // The new position 50 plus the shift of 101 already in the mesh gives 151.
        Assert.Equal(new Rect(151, 50, 20, 10), DrawnQuad.All(p.LastRenderList)[0].Rect);

        // Colour, size and an explicit mark rebuild once each.
        image.Color = Color.Red;
        p.RunFrames(2);
        ((RectTransform)image.Transform).SizeDelta = new Vector2(40, 10);
        p.RunFrames(2);
        image.SetVerticesDirty();
        image.SetVerticesDirty();
        p.RunFrames(2);
        // The first build, the colour, the size and the marks make four; the two marks share one
        // rebuild because no frame ran between them.
        Assert.Equal((4, 4), (first.Count, second.Count));
    }

    [Fact]
    public void DirtyGraphics_AreRebuiltBeforeRendering_EvenWithoutARenderer()
    {
        _ = UiScene.NewPlayer();
        var image = UiScene.Image(UiScene.Canvas().Transform, "img", 0, 0, 20, 10);
        var shift = image.SceneObject.AddComponent<Shift>();
        // No renderer was set on this player, so the rebuild must belong to the frame itself and
        // not to drawing.
        Player.Current!.Frame();
        Assert.Equal(1, shift.Count);
        Assert.Equal(2, image.Triangles.Length / 3);
    }

    [Fact]
    public void TriangleList_OfAQuad_IsItsCornersInOrder012230_AndAddsBackAsIs()
    {
        var mesh = new UIMesh();
        mesh.AddQuad(0, 0, 10, 20, new Color32(1, 2, 3, 4), 0, 0, 1, 1);
        var list = new List<MeshVertex>();
        mesh.GetTriangles(list);
        // Corners are numbered 0 bottom left, 1 top left, 2 top right, 3 bottom right. Corners 2
        // and 0 are written twice, because a triangle list has no indices.
        Assert.Equal(
            [(0f, 0f), (0f, 20f), (10f, 20f), (10f, 20f), (10f, 0f), (0f, 0f)],
            list.Select(v => (v.Position.X, v.Position.Y)).ToArray());
        Assert.Equal([(0f, 0f), (0f, 1f), (1f, 1f), (1f, 1f), (1f, 0f), (0f, 0f)], list.Select(v => (v.Uv0.X, v.Uv0.Y)).ToArray());

        list.Add(list[0]); // an incomplete triangle is left out
        mesh.Clear();
        mesh.AddTriangles(list);
        // Seven vertices went in and six came out. Each kept vertex has its own index, as shared
        // corners aren't merged back to four.
        Assert.Equal((6, 6), (mesh.VertexCount, mesh.IndexCount));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.GetVertex(6));
    }

    [Fact]
    public void Uv1AndUv2_ReachTheFrame_OnlyOnACanvasThatPassesThem()
    {
        var p = NewPlayer();
        var canvas = UiScene.Canvas();
        var image = UiScene.Image(canvas.Transform, "img", 0, 0, 10, 10);
        image.SceneObject.AddComponent<SetUv>();

        p.Step();
        // The modifier did write both uvs, but the canvas doesn't pass them yet, so they arrive as
        // zero.
        Assert.All(p.LastRenderList.Vertices.ToArray(), v => Assert.Equal((Vector2.Zero, Vector2.Zero), (v.Uv1, v.Uv2)));

        // Setting the channels is enough for the next frame; the graphic isn't marked dirty by
        // hand.
        canvas.AdditionalChannels = CanvasChannels.Uv1 | CanvasChannels.Uv2;
        p.Step();
        // v is flipped for the backend: texture rows count from the top.
        Assert.All(p.LastRenderList.Vertices.ToArray(), v => Assert.Equal((new Vector2(0.25f, 0.75f), new Vector2(0.5f, 0.25f)), (v.Uv1, v.Uv2)));
    }

    private sealed class SetUv : Behaviour, IMeshModifier
    {
        public void ModifyMesh(UIMesh mesh)
        {
            for (var i = 0; i < mesh.VertexCount; i++)
            {
                var v = mesh.GetVertex(i);
                v.Uv1 = new Vector2(0.25f, 0.25f);
                v.Uv2 = new Vector2(0.5f, 0.75f);
                mesh.SetVertex(i, v);
            }
        }
    }

    [Fact]
    public void ScreenVertex_HasTheVertexBuffersLayout()
    {
        // The backend uploads the frame's vertices as they are, with attribute offsets 0, 8, 12, 20, 28.
        Assert.Equal(ScreenVertex.SizeInBytes, System.Runtime.CompilerServices.Unsafe.SizeOf<ScreenVertex>());
        // Eight bytes are the two position floats. Adding 4 for the colour and 8 for each of two
        // uv pairs gives 28, so a field inserted or widened before the last uv fails one of these
        // checks.
        Assert.Equal(8, (int)System.Runtime.InteropServices.Marshal.OffsetOf<ScreenVertex>(nameof(ScreenVertex.Color)));
        Assert.Equal(28, (int)System.Runtime.InteropServices.Marshal.OffsetOf<ScreenVertex>(nameof(ScreenVertex.Uv2)));
    }

    [Fact]
    public void Batches_BreakOnlyWhereTheTextureOrMaterialChanges()
    {
        var p = NewPlayer();
        var canvas = UiScene.Canvas();
        var a = new Sprite("a", new Texture("a", 4, 4));
        var b = new Sprite("b", new Texture("b", 4, 4));
        Sprite[] order = [a, a, a, b, b, a];
        // The images sit side by side, so nothing overlaps, and the batches still follow creation
        // order.
        for (var i = 0; i < order.Length; i++) UiScene.Image(canvas.Transform, $"i{i}", i * 10, 0, 10, 10).Sprite = order[i];

        p.Step();

        var batches = p.LastRenderList.Commands.Where(c => c.Kind == DrawKind.Mesh).Select(c => (c.Texture!.Name, c.Count / 6)).ToArray();
        // The last "a" can't join the first three: that would draw it ahead of the "b" images it
        // comes after.
        Assert.Equal([("a", 3), ("b", 2), ("a", 1)], batches);
    }
}
