using System.Numerics;

namespace Sunacre.Engine;

/// <summary>
/// A strip through a list of points, <see cref="StartWidth"/> wide at the first point and
/// <see cref="EndWidth"/> at the last (times <see cref="WidthCurve"/> along the way), coloured from
/// <see cref="StartColor"/> to <see cref="EndColor"/> by length. Points are in the renderer space
/// (<see cref="UseWorldSpace"/>) or relative to the object. Corners are mitred, a miter at most
/// <see cref="MaxMiter"/> half-widths long.
/// </summary>
public sealed partial class LineRenderer : Renderer
{
    public const float MaxMiter = 4f;

    [Serialized] private Vector3[] positions = [];
    [Serialized] private bool useWorldSpace = true;
    [Serialized] private bool loop;
    [Serialized] private float startWidth = 1f;
    [Serialized] private float endWidth = 1f;
    [Serialized] private KeyframeCurve? widthCurve;
    [Serialized] private Color startColor = Color.White;
    [Serialized] private Color endColor = Color.White;
    [Serialized] private Sprite? sprite;
    private int warned;

    public bool UseWorldSpace { get => useWorldSpace; set => useWorldSpace = value; }
    public bool Loop { get => loop; set => loop = value; }
    public float StartWidth { get => startWidth; set => startWidth = value; }
    public float EndWidth { get => endWidth; set => endWidth = value; }
    public KeyframeCurve? WidthCurve { get => widthCurve; set => widthCurve = value; }
    public Color StartColor { get => startColor; set => startColor = value; }
    public Color EndColor { get => endColor; set => endColor = value; }
    /// <summary>A texture stretched along the line; none draws the colours alone.</summary>
    public Sprite? Sprite { get => sprite; set => sprite = value; }

    /// <summary>The number of points; growing keeps the points there and adds points at the origin.</summary>
    public int PositionCount
    {
        get => positions.Length;
        set
        {
            if (value < 0) { Warn(1, $"position count {value} is negative; 0 used"); value = 0; }
            if (value != positions.Length) Array.Resize(ref positions, value);
        }
    }

    public void SetPosition(int index, Vector3 position) => positions[index] = position;
    public Vector3 GetPosition(int index) => positions[index];

    /// <summary>Makes the line these points, in order.</summary>
    public void SetPositions(Vector3[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        PositionCount = points.Length;
        Array.Copy(points, positions, points.Length);
    }

    /// <summary>Copies the points into <paramref name="into"/> as far as it holds them; returns the number of points.</summary>
    public int GetPositions(Vector3[] into)
    {
        ArgumentNullException.ThrowIfNull(into);
        Array.Copy(positions, into, Math.Min(into.Length, positions.Length));
        return positions.Length;
    }

    /// <summary>A point in the renderer space, following the object when the points are local.</summary>
    public Vector3 PointInSpace(int index)
    {
        var p = positions[index];
        if (useWorldSpace) return p;
        var origin = EffectSpace.PositionOf(Transform);
        return origin + p * Transform.LossyScale;
    }

    private void Warn(int bit, string text)
    {
        if ((warned & bit) != 0) return;
        warned |= bit;
        Log.Warning($"LineRenderer '{Name}': {text}", this);
    }
}
