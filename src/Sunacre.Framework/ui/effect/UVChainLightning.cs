using System.Numerics;
using Sunacre.Engine;

/// <summary>
/// A jagged bolt between two objects, drawn by the line renderer on the same object and made anew every frame
/// so that it flickers; while the game is paused (time scale 0) the last bolt stays. The bolt halves its
/// segments, each midpoint jittered by an amplitude that halves too, until the amplitude is below
/// <see cref="detail"/>.
/// </summary>
public sealed class UVChainLightning : Behaviour
{
    public float detail = 1f;
    public float displacement = 15f;
    public Transform? target;
    public Transform? start;
    public float yOffset;
    public LineRenderer? _lineRender;
    public List<Vector3> _linePosList = [];

    /// <summary>The random numbers of the jitter; replaceable so that a bolt can be repeated.</summary>
    [NotSerialized] public Random random = new();

    protected override void OnCreated()
    {
        _lineRender = SceneObject.GetComponent<LineRenderer>();
        _linePosList = [];
    }

    protected override void OnFrame()
    {
        if (Time.TimeScale == 0) return;
        _linePosList.Clear();
        var end = EndPoint(target);
        var from = EndPoint(start);
        CollectLinPos(from, end, displacement, 0);
        _linePosList.Add(end);
        if (!IsAlive(_lineRender)) return;
        _lineRender!.PositionCount = _linePosList.Count;
        for (var i = 0; i < _linePosList.Count; i++) _lineRender.SetPosition(i, _linePosList[i]);
    }

    private Vector3 EndPoint(Transform? t) =>
        IsAlive(t) ? EffectSpace.PositionOf(t!) + new Vector3(0, yOffset, 0) : Vector3.Zero;

    private void CollectLinPos(Vector3 from, Vector3 to, float amplitude, int depth)
    {
        // A detail of zero or less (or a huge displacement) would halve without end: the depth is bounded.
        if (amplitude < detail || depth >= MaxDepth || !float.IsFinite(amplitude))
        {
            _linePosList.Add(from);
            return;
        }
        var mid = new Vector3(
            (from.X + to.X) * 0.5f + ((float)random.NextDouble() - 0.5f) * amplitude,
            (from.Y + to.Y) * 0.5f + ((float)random.NextDouble() - 0.5f) * amplitude,
            (from.Z + to.Z) * 0.5f + ((float)random.NextDouble() - 0.5f) * amplitude);
        CollectLinPos(from, mid, amplitude * 0.5f, depth + 1);
        CollectLinPos(mid, to, amplitude * 0.5f, depth + 1);
    }

    /// <summary>At most 2^16 segments, whatever the tuning values.</summary>
    private const int MaxDepth = 16;
}
