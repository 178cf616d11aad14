using System.Numerics;

namespace Sunacre.Engine;

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// Scales the canvas on its object so its UI, laid out for <see cref="ReferenceResolution"/>, fills the screen:
/// the canvas gets the reference size (in its own units) and a scale to the screen. <see cref="Match"/> weighs
/// width (0) against height (1) when the screen's shape differs from the reference's. A 720x1280 layout in a
/// 432x768 window is drawn at 0.6.
/// </summary>
public sealed class ReferenceScaler : Behaviour
{
    [Serialized] private ScaleMode mode = ScaleMode.ScaleWithScreenSize;
    [Serialized] private Vector2 referenceResolution = new(720, 1280);
    [Serialized] private float match;
    [Serialized] private float scaleFactor = 1;
    private int appliedWidth = -1, appliedHeight = -1;

    public ScaleMode Mode { get => mode; set { mode = value; Invalidate(); } }
    public Vector2 ReferenceResolution { get => referenceResolution; set { referenceResolution = value; Invalidate(); } }
    public float Match { get => match; set { match = value; Invalidate(); } }
    /// <summary>The scale in <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get => scaleFactor; set { scaleFactor = value; Invalidate(); } }

    /// <summary>Own units to screen pixels, as last applied.</summary>
    public float Scale { get; private set; } = 1;

    protected internal override void OnEnabled() => Apply();
    // Late, so the layout is right for the frame's drawing and the next frame's input.
    protected internal override void OnAfterFrame() => Apply();

    private void Invalidate()
    {
        appliedWidth = -1;
        if (IsActiveAndEnabled) Apply();
    }

    /// <summary>Sets the canvas's rectangle and scale for the current screen; does nothing while nothing changed.</summary>
    public void Apply()
    {
        int w = Device.ScreenWidth, h = Device.ScreenHeight;
        if (w == appliedWidth && h == appliedHeight) return;
        if (Transform is not RectTransform rt || w <= 0 || h <= 0) return;
        appliedWidth = w;
        appliedHeight = h;
        Scale = ComputeScale(w, h);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new Vector2(w / Scale, h / Scale);
        rt.LocalScale = new Vector3(Scale, Scale, 1);
    }

    /// <summary>The scale for a screen of <paramref name="width"/> x <paramref name="height"/> pixels; never zero or NaN.</summary>
    public float ComputeScale(int width, int height)
    {
        float s;
        if (mode == ScaleMode.ConstantPixelSize) s = scaleFactor;
        else
        {
            var rw = referenceResolution.X > 0 ? width / referenceResolution.X : 1;
            var rh = referenceResolution.Y > 0 ? height / referenceResolution.Y : 1;
            // Blended in log space, so matching half way between two ratios gives their geometric mean.
            var m = Math.Clamp(float.IsNaN(match) ? 0 : match, 0, 1);
            s = MathF.Pow(2, MathF.Log2(rw) * (1 - m) + MathF.Log2(rh) * m);
        }
        return float.IsFinite(s) && s > 0 ? s : 1;
    }
}
