using System.Numerics;

namespace Sunacre.Engine;

/// <summary>A corner of a line's triangles: a point of the renderer space, its colour, and u along the line, v across.</summary>
public readonly record struct LineVertex(Vector2 Position, Color Color, Vector2 Uv);
