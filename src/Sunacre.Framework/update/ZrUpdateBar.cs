using System.Numerics;
using Sunacre.Engine;

namespace ZrLogic;

/// <summary>
/// The update screen's progress bar: its value eases toward the target (the gap shrinks by five times the frame
/// step each frame and settles within 0.005), or is set at once; the fill object is scaled across by the value.
/// </summary>
public class ZrUpdateBar : Behaviour
{
    public SceneObject? fill;
    public float value;
    public float target;

    public void SetTarget(float v) => target = v;

    public void SetNow(float v)
    {
        target = value = v;
        Apply();
    }

    protected override void OnFrame()
    {
        if (MathF.Abs(value - target) < 0.005f) return;
        value += (target - value) * Math.Clamp(Time.DeltaTime * 5f, 0f, 1f);
        Apply();
    }

    private void Apply()
    {
        if (fill is null) return;
        var s = fill.Transform.LocalScale;
        fill.Transform.LocalScale = new Vector3(Math.Clamp(value, 0f, 1f), s.Y, s.Z);
    }
}
