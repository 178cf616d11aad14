using System.Numerics;

namespace ZrLogic;

/// <summary>
/// A curve of the carousel: keys (value on the track, result) joined by straight lines, flat beyond the ends.
/// Written in templates as {"keys": [[0, -1], [0.5, 0], [1, 1]]}.
/// </summary>
[Serializable]
public sealed class ZrCycleCurve
{
    public List<Vector2> keys = [];

    public ZrCycleCurve() { }
    public ZrCycleCurve(params Vector2[] keys) => this.keys = [.. keys];

    public float Evaluate(float t)
    {
        if (keys.Count == 0) return 0;
        if (t <= keys[0].X) return keys[0].Y;
        for (var i = 1; i < keys.Count; i++)
        {
            var b = keys[i];
            if (t > b.X) continue;
            var a = keys[i - 1];
            return b.X <= a.X ? b.Y : a.Y + (b.Y - a.Y) * (t - a.X) / (b.X - a.X);
        }
        return keys[^1].Y;
    }
}
