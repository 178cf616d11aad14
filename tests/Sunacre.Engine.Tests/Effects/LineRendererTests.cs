/*
 * Checks the triangles LineRenderer builds from its points: width and colour along the line,
 * corners, local space, loops and bad input. Line makes a renderer on a new object, a test adjusts
 * it, and BuildMesh fills the shared vertex list that the assertions read. No frame is stepped, so
 * the mesh is examined without any drawing. A sink on the static Log collects warnings until
 * Dispose removes it.
 */
using System.Numerics;

namespace Sunacre.Engine.Tests.Effects;

public sealed class LineRendererTests : IDisposable
{
    private readonly HeadlessPlayer player = new();
    private readonly List<string> log = [];
    private readonly ILogSink sink;
    /// <summary>
    /// Some tests build into this list more than once and then check all of it, so they rely on
    /// BuildMesh dropping what an earlier build left.
    /// </summary>
    private readonly List<LineVertex> mesh = [];

    public LineRendererTests()
    {
        sink = new Assets.ListSink(log);
        Log.AddSink(sink);
    }

    public void Dispose() => Log.RemoveSink(sink);

    private static LineRenderer Line(params Vector3[] points)
    {
        var l = new SceneObject("line").AddComponent<LineRenderer>();
        l.SetPositions(points);
        return l;
    }

    [Fact]
    public void StraightLine_IsTwoTrianglesPerSegment_WidthAndColourAlongIt()
    {
        var l = Line(new(0, 0, 0), new(10, 0, 0), new(30, 0, 0));
        // Width and colour follow the distance covered, not the point's index. By index the middle
        // point would be half way, with width 4.
        l.StartWidth = 2;
        l.EndWidth = 6;
        l.StartColor = Color.Black;
        l.EndColor = Color.White;
        l.BuildMesh(mesh);

        Assert.Equal(12, mesh.Count);
        // At the middle point, a third of the length along: width 2 + 4/3, colour a third of the way.
        var mid = mesh.Where(v => v.Position.X == 10).ToArray();
        Assert.All(mid, v => Assert.Equal(1 + 2 / 3f, MathF.Abs(v.Position.Y), 4));
        Assert.All(mid, v => Assert.Equal(1 / 3f, v.Color.R, 4));
        // The end width of 6 puts 3 on each side of the line.
        Assert.Equal([-3f, 3f], mesh.Where(v => v.Position.X == 30).Select(v => v.Position.Y).Distinct().Order());
        // Y of the texture coordinate runs across the line, from 0 on one edge to 1 on the other,
        // and X runs along it up to 1.
        Assert.Equal([0f, 1f], mesh.Select(v => v.Uv.Y).Distinct().Order());
        Assert.Equal(1f, mesh.Max(v => v.Uv.X));
    }

    [Fact]
    public void Corner_IsMitred_AndTheMiterIsBounded()
    {
        var l = Line(new(0, 0, 0), new(10, 0, 0), new(10, 10, 0));
        l.StartWidth = l.EndWidth = 2;
        l.BuildMesh(mesh);
        // A right angle: the corner's outer point sits at (9, 1) and (11, -1), sqrt(2) half-widths out.
        var corner = mesh.Select(v => v.Position).Where(p => Vector2.Distance(p, new Vector2(10, 0)) > 0.5f && Vector2.Distance(p, new Vector2(10, 0)) < 2).Distinct().ToArray();
        Assert.Contains(corner, p => Vector2.Distance(p, new Vector2(9, 1)) < 1e-4f);
        Assert.Contains(corner, p => Vector2.Distance(p, new Vector2(11, -1)) < 1e-4f);

        // The line turns back almost on itself, where an unbounded mitre would shoot far out. The
        // half-width is 1, so the limit is the line's length of 10 plus MaxMiter.
        var hairpin = Line(new(0, 0, 0), new(10, 0, 0), new(0, 0.01f, 0));
        hairpin.StartWidth = hairpin.EndWidth = 2;
        hairpin.BuildMesh(mesh);
        Assert.All(mesh, v => Assert.True(Vector2.Distance(v.Position, new Vector2(10, 0)) <= 10 + LineRenderer.MaxMiter + 1e-3f));
    }

    [Fact]
    public void LocalPoints_FollowTheObject_AndLoopsCloseTheStrip()
    {
        var l = Line(new(0, 0, 0), new(10, 0, 0), new(10, 10, 0));
        l.UseWorldSpace = false;
        l.Transform.LocalPosition = new Vector3(100, 0, 0);
        l.Transform.LocalScale = new Vector3(2, 2, 2);
        // The point (10, 0, 0) is scaled by 2 and then moved by 100.
        Assert.Equal(new Vector3(120, 0, 0), l.PointInSpace(1));
        l.Loop = true;
        l.BuildMesh(mesh);
        // Closing the loop adds a third segment from the last point to the first: 3 x 6 vertices
        // instead of 12.
        Assert.Equal(18, mesh.Count);
    }

    [Fact]
    public void BadInput_DrawsNothingOrNoWidth_WithOneWarningEach()
    {
        var l = Line(new(0, 0, 0), new(float.NaN, 0, 0));
        l.BuildMesh(mesh);
        // Built twice on purpose, to show that the warning is not repeated.
        l.BuildMesh(mesh);
        Assert.Empty(mesh);

        var thin = Line(new(0, 0, 0), new(10, 0, 0));
        // A negative width counts as zero, so vertices stay on the line itself. Both ends are set,
        // yet one warning is expected.
        thin.StartWidth = thin.EndWidth = -3;
        thin.BuildMesh(mesh);
        Assert.All(mesh, v => Assert.Equal(0f, v.Position.Y));
        thin.PositionCount = -1;
        Assert.Equal(0, thin.PositionCount);
        thin.BuildMesh(mesh);
        Assert.Empty(mesh);

        Assert.Single(log, t => t.Contains("not a number"));
        Assert.Single(log, t => t.Contains("width -3"));
        Assert.Single(log, t => t.Contains("position count -1"));
    }
}
