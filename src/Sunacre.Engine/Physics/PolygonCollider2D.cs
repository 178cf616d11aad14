using System.Numerics;

namespace Sunacre.Engine;

/// <summary>
/// A simple polygon (convex or not) through <see cref="Points"/>, given in the object's local space around
/// <see cref="Collider2D.Offset"/>; the points follow the object's full transform. Inside means by the even-odd
/// rule; a point on an edge counts as inside.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    [Serialized] private Vector2[] points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];
    internal Vector2[] worldPoints = [];

    /// <summary>A copy of the outline's points; setting copies them too.</summary>
    public Vector2[] Points
    {
        get => (Vector2[])points.Clone();
        set => points = value is null ? [] : (Vector2[])value.Clone();
    }

    public int PointCount => points.Length;

    internal override void RefreshShape()
    {
        base.RefreshShape();
        if (worldPoints.Length != points.Length) worldPoints = new Vector2[points.Length];
        var m = Transform.WorldMatrix;
        var offset = Offset;
        worldMin = new Vector2(float.PositiveInfinity);
        worldMax = new Vector2(float.NegativeInfinity);
        for (var i = 0; i < points.Length; i++)
        {
            var w = Vector3.Transform(new Vector3(points[i] + offset, 0), m);
            var p = new Vector2(w.X, w.Y);
            worldPoints[i] = p;
            worldMin = Vector2.Min(worldMin, p);
            worldMax = Vector2.Max(worldMax, p);
        }
    }

    internal override bool Contains(Vector2 p) => Geometry2D.PolygonContains(worldPoints, p);
}
