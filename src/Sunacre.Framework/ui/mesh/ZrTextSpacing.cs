/*
 * Moves each letter of a text mesh sideways by an offset taken from its place in its line.
 * ModifyMesh splits the text at line breaks and gives each piece a Line, its range in the expanded
 * triangle list. The ranges are chained, each starting where the previous one ends, so they are
 * built first to last. The list is only a working buffer; SetVertex is what changes the mesh.
 */
using System.Numerics;
using Sunacre.Engine;

/// <summary>
/// Spreads the letters of the text on its object by <see cref="Spacing"/> per letter, keeping each line's
/// alignment. It counts six triangle-list entries for every character of the text, line breaks included, and
/// moves the mesh's own vertices in place (four a quad).
/// </summary>
public sealed class ZrTextSpacing : Behaviour, IMeshModifier
{
    public enum HorizontalAligmentType
    {
        Left = 0,
        Center = 1,
        Right = 2,
    }

    public sealed class Line
    {
        private readonly int _startVertexIndex;
        private readonly int _endVertexIndex;
        private readonly int _vertexCount;

        public Line(int startVertexIndex, int length)
        {
            _startVertexIndex = startVertexIndex;
            // The end is inclusive: start 18 and length 2 give 29. Length 0 gives start - 1, so an
            // empty last line after a break is skipped by the loop.
            _endVertexIndex = length * 6 - 1 + startVertexIndex;
            _vertexCount = length * 6;
        }

        public int StartVertexIndex => _startVertexIndex;
        public int EndVertexIndex => _endVertexIndex;
        public int VertexCount => _vertexCount;
    }

    public float Spacing = 1f;

    public void ModifyMesh(UIMesh mesh)
    {
        if (!IsActiveAndEnabled || mesh.VertexCount == 0) return;
        var text = GetComponent<Text>();
        if (text is null || text.IsDestroyed)
        {
            Log.Error("Missing Text component");
            return;
        }
        var alignment = text.Alignment switch
        {
            TextAlignment.UpperLeft or TextAlignment.MiddleLeft or TextAlignment.LowerLeft => HorizontalAligmentType.Left,
            TextAlignment.UpperCenter or TextAlignment.MiddleCenter or TextAlignment.LowerCenter => HorizontalAligmentType.Center,
            _ => HorizontalAligmentType.Right,
        };
        var vertexList = new List<MeshVertex>();
        mesh.GetTriangles(vertexList);
        // Text wrapped by its width still counts as one line here.
        var lineTexts = text.Content.Split('\n');
        var lines = new Line[lineTexts.Length];
        for (var i = 0; i < lines.Length; i++)
        {
            if (i == 0) lines[i] = new Line(0, lineTexts[i].Length + 1);
            else if (i < lines.Length - 1) lines[i] = new Line(lines[i - 1].EndVertexIndex + 1, lineTexts[i].Length + 1);
            else lines[i] = new Line(lines[i - 1].EndVertexIndex + 1, lineTexts[i].Length);
        }
        for (var li = 0; li < lines.Length; li++)
        {
            var line = lines[li];
            for (var j = line.StartVertexIndex; j <= line.EndVertexIndex; j++)
            {
                if (j < 0 || j >= vertexList.Count) continue;
                // After a break, the last line's range has no line break entry; the 6 makes up for
                // it, so two letters give 17 as on earlier lines.
                var span = line.EndVertexIndex - line.StartVertexIndex + (li == lines.Length - 1 ? 6 : 0);
                var k = (j - line.StartVertexIndex) / 6;
                // With span 17, two letters move by 0 and 1 spacings (left), -0.5 and 0.5
                // (center), or -1 and 0 (right). Integer division gives a letter's six entries the
                // same offset.
                var offset = alignment switch
                {
                    HorizontalAligmentType.Left => Spacing * k,
                    HorizontalAligmentType.Center => Spacing * ((span / 6 % 2 == 0 ? 0.5f : 0f) + k - span / 12),
                    _ => Spacing * ((j - line.StartVertexIndex - span) / 6 + 1),
                };
                var v = vertexList[j];
                v.Position += new Vector3(offset, 0, 0);
                vertexList[j] = v;
                var corner = j % 6;
                // Assumes quads listed as 0, 1, 2, 2, 3, 0: entry 10 is corner 4 of quad 1, vertex
                // 7. Corners 3 and 5 repeat vertices and need no write.
                var at = corner switch { 0 or 1 or 2 => j / 6 * 4 + corner, 4 => j / 6 * 4 + 3, _ => -1 };
                // The mesh may hold fewer vertices than the text has characters: those are left alone.
                if (at >= 0 && at < mesh.VertexCount) mesh.SetVertex(at, v);
            }
        }
    }
}
