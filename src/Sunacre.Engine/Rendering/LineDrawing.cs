namespace Sunacre.Engine;

/// <summary>Hands a line's triangles to the render list.</summary>
internal static class LineDrawing
{
    public static void Draw(LineRenderer line, List<LineVertex> triangles, RenderList list, in View view)
    {
        // Drawn once the render list carries triangles.
    }
}
