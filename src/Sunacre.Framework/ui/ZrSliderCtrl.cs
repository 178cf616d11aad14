using Sunacre.Engine;

namespace ZrLogic;

/// <summary>A progress bar that eases its slider towards the target <see cref="cur"/> every frame, settling within 0.005.</summary>
public sealed class ZrSliderCtrl : Behaviour
{
    public Slider? slider;
    public float cur;

    /// <summary>Targets <paramref name="cur"/> / <paramref name="max"/>; with <paramref name="max"/> 0 the target is no number and the bar stays.</summary>
    public void UpdateValue(int cur, int max) => this.cur = (float)cur / max;

    public void UpdateValue(float value) => cur = value;

    /// <summary>Sets the target and the bar at once.</summary>
    public void SetValue(float value)
    {
        cur = value;
        if (IsAlive(slider)) slider!.Value = value;
    }

    protected override void OnFrame()
    {
        if (!IsAlive(slider) || !float.IsFinite(cur)) return;
        var value = slider!.Value;
        if (MathF.Abs(value - cur) < 0.005f) return;
        slider.Value = value + (cur - value) * Math.Clamp(Time.DeltaTime * 5, 0, 1);
    }
}
