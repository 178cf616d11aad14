using System.Numerics;

namespace Sunacre.Engine;

/// <summary>An axis-aligned rectangle of <see cref="Size"/> (local units, scaled by the object's scale).</summary>
public sealed class BoxCollider2D : Collider2D
{
    [Serialized] private Vector2 size = Vector2.One;
    // The corners in order, so a box can meet a polygon with the polygon test.
    internal readonly Vector2[] corners = new Vector2[4];

    public Vector2 Size { get => size; set => size = value; }

    internal override void RefreshShape()
    {
        base.RefreshShape();
        var half = Vector2.Abs(size * Scale2(Transform)) * 0.5f;
        worldMin = worldCenter - half;
        worldMax = worldCenter + half;
        corners[0] = worldMin;
        corners[1] = new Vector2(worldMax.X, worldMin.Y);
        corners[2] = worldMax;
        corners[3] = new Vector2(worldMin.X, worldMax.Y);
    }

    internal override bool Contains(Vector2 p) =>
        p.X >= worldMin.X && p.X <= worldMax.X && p.Y >= worldMin.Y && p.Y <= worldMax.Y;
}
