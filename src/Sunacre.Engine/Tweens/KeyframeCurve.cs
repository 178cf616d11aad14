using System.Text.Json.Serialization;

namespace Sunacre.Engine;

/// <summary>
/// A value over time through keys joined by cubic Hermite segments (each key's out-slope to the next key's
/// in-slope). Keys stay sorted by time; a key at the time of another replaces it. With no key the curve is 0,
/// with one key that key's value. Before the first and after the last key it follows its wrap modes.
/// </summary>
[Serializable, JsonConverter(typeof(KeyframeCurveJson))]
public sealed class KeyframeCurve
{
    // Not read-only: deep copy gives each copy its own list.
    private List<Keyframe> keys = [];

    public KeyframeCurve() { }

    public KeyframeCurve(params Keyframe[] keys)
    {
        foreach (var k in keys) AddKey(k);
    }

    public CurveWrap PreWrap { get; set; } = CurveWrap.Clamp;
    public CurveWrap PostWrap { get; set; } = CurveWrap.Clamp;
    public IReadOnlyList<Keyframe> Keys => keys;
    public int Length => keys.Count;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static KeyframeCurve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 == t0 ? 0 : (v1 - v0) / (t1 - t0);
        return new KeyframeCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>From (t0, v0) to (t1, v1), flat at both ends.</summary>
    public static KeyframeCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public static KeyframeCurve Constant(float t0, float t1, float value) =>
        new(new Keyframe(t0, value), new Keyframe(t1, value));

    /// <summary>Inserts the key in time order; returns its index, or -1 for a time or value that is not a number.</summary>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.Time) || float.IsNaN(key.Value))
        {
            Log.Warning($"KeyframeCurve: key at time {key.Time} with value {key.Value} ignored (not a finite number)");
            return -1;
        }
        var i = 0;
        while (i < keys.Count && keys[i].Time < key.Time) i++;
        if (i < keys.Count && keys[i].Time == key.Time) keys[i] = key;
        else keys.Insert(i, key);
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public int AddKey(float time, float value, float inTangent, float outTangent) =>
        AddKey(new Keyframe(time, value, inTangent, outTangent));

    /// <summary>The key's time and value, for callers that cannot hold a key.</summary>
    public float KeyTime(int index) => keys[index].Time;
    public float KeyValue(int index) => keys[index].Value;

    public void RemoveKey(int index) => keys.RemoveAt(index);

    /// <summary>Replaces the key at <paramref name="index"/>; returns where it went once sorted.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        keys.RemoveAt(index);
        return AddKey(key);
    }

    public float Evaluate(float time)
    {
        if (keys.Count == 0) return 0f;
        if (keys.Count == 1 || float.IsNaN(time)) return keys[0].Value;
        var first = keys[0].Time;
        var last = keys[^1].Time;
        var span = last - first;
        if (time < first) time = Wrap(PreWrap, time, first, span);
        else if (time > last) time = Wrap(PostWrap, time, first, span);

        var i = 1;
        while (i < keys.Count - 1 && keys[i].Time < time) i++;
        var a = keys[i - 1];
        var b = keys[i];
        var dt = b.Time - a.Time;
        if (dt <= 0) return b.Value;
        var s = (time - a.Time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        // Hermite basis; slopes are per second, so they scale with the segment's length.
        return (2 * s3 - 3 * s2 + 1) * a.Value + (s3 - 2 * s2 + s) * dt * a.OutTangent
             + (-2 * s3 + 3 * s2) * b.Value + (s3 - s2) * dt * b.InTangent;
    }

    private static float Wrap(CurveWrap mode, float time, float first, float span)
    {
        if (span <= 0 || !float.IsFinite(time)) return time < first ? first : first + span;
        var offset = time - first;
        switch (mode)
        {
            case CurveWrap.Loop:
                offset %= span;
                if (offset < 0) offset += span;
                return first + offset;
            case CurveWrap.PingPong:
                var period = offset % (2 * span);
                if (period < 0) period += 2 * span;
                return first + (period <= span ? period : 2 * span - period);
            default:
                return Math.Clamp(time, first, first + span);
        }
    }
}
