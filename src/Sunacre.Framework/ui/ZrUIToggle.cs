using Sunacre.Engine;

namespace ZrLogic;

/// <summary>A toggle that a click only switches on, and only when <see cref="check"/> (if set) answers true.</summary>
public class ZrUIToggle : Toggle
{
    [NotSerialized] public Func<bool>? check;

    public void SetCheck(Func<bool>? check) => this.check = check;

    public override void OnPointerClick(PointerEvent e)
    {
        if (IsOn) return;
        bool allowed;
        try { allowed = check?.Invoke() ?? true; }
        catch (Exception ex)
        {
            // A failing check is a refusal: the toggle stays off.
            Log.Exception(ex, $"ZrUIToggle '{Name}' check");
            return;
        }
        if (allowed) base.OnPointerClick(e);
    }
}
