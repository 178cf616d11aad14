/*
 * Plays a timed tip animation from a single clock. ShowTip fills in the text, sizes the background
 * and sets elapsed to 0; OnFrame then advances it, and Apply derives scale, height and opacity
 * from it alone. After the last frame the object is deactivated, which is also what marks it as
 * free.
 */
using System.Numerics;
using Sunacre.Engine;

namespace ZrLogic;

/// <summary>
/// One floating tip: shown with a text, it pops (scale 0.3 → 1.3 → 1.0), rises to y 100, fades out after
/// 1.5 s and hides after 3 s, free for reuse. The animation runs on the scaled frame clock.
/// </summary>
public sealed class PopupTip_Item : Behaviour
{
    public Image? background;
    public Text? text;
    public float moveUpTime;
    /// <summary>
    /// Seconds since ShowTip; negative means no animation is running.
    /// </summary>
    private float elapsed = -1;
    private float startY;

    public bool InUse => SceneObject.ActiveSelf;

    protected override void OnCreated() => FindParts();

    private void FindParts()
    {
        if (!IsAlive(background)) background = Transform.Find("background")?.SceneObject.GetComponent<Image>();
        if (!IsAlive(text)) text = Transform.Find("Text")?.SceneObject.GetComponent<Text>();
    }

    public void ShowTip(string str, float horiExtend, float verExtend, float moveUpUseTime)
    {
        // Looks again for parts that were missing or destroyed since creation.
        FindParts();
        moveUpTime = moveUpUseTime;
        if (IsAlive(text))
        {
            text!.Content = str ?? "";
            SetAlpha(text, 1);
        }
        if (IsAlive(background))
        {
            SetAlpha(background!, 1);
            if (background!.Transform is RectTransform bg)
            {
                // Measured after the new text is set, so the background fits this tip.
                var (w, h) = PreferredSize();
                bg.SizeDelta = new Vector2(w + horiExtend, h + verExtend);
            }
        }
        SceneObject.SetActive(true);
        elapsed = 0;
        // Rect positions are negated, so y counts downward: anchored Y -300 gives 300 and ends at
        // 100, which is higher up. The current position is the start, so the caller places the tip
        // first.
        startY = Transform is RectTransform rt ? -rt.AnchoredPosition.Y : Transform.LocalPosition.Y;
        // Sets the small starting scale before the first frame.
        Apply();
    }

    private (float w, float h) PreferredSize() => IsAlive(text) ? (text!.PreferredWidth, text.PreferredHeight) : (0, 0);

    protected override void OnFrame()
    {
        if (elapsed < 0) return;
        elapsed += Time.DeltaTime;
        Apply();
        if (elapsed >= 3)
        {
            elapsed = -1;
            SceneObject.SetActive(false);
        }
    }

    private void Apply()
    {
        var t = elapsed;
        // At t = 0.4 OutQuart(0.5) is 0.9375, giving 1.3 - 0.3 * 0.9375 = 1.01875.
        float scale = t < 0.3f ? 0.3f + (1.3f - 0.3f) * Easing.Evaluate(Ease.OutBack, t / 0.3f)
            : t < 0.5f ? 1.3f + (1.0f - 1.3f) * OutQuart((t - 0.3f) / 0.2f)
            : 1.0f;
        Transform.LocalScale = new Vector3(scale, scale, 1);
        // A move time of zero or less jumps at 0.3 s, avoiding a division by zero.
        var rise = moveUpTime <= 0 ? (t >= 0.3f ? 1 : 0) : Math.Clamp((t - 0.3f) / moveUpTime, 0, 1);
        var y = startY + (100 - startY) * Easing.Evaluate(Tween.DefaultEase, rise);
        if (Transform is RectTransform rt) rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, -y);
        else Transform.LocalPosition = Transform.LocalPosition with { Y = y };
        // The fade lasts from 1.5 to 2.1 s.
        var fade = Math.Clamp((t - 1.5f) / 0.6f, 0, 1);
        var alpha = 1 - Easing.Evaluate(Tween.DefaultEase, fade);
        if (IsAlive(text)) SetAlpha(text!, alpha);
        if (IsAlive(background)) SetAlpha(background!, alpha);
    }

    private static float OutQuart(float t)
    {
        var u = 1 - Math.Clamp(t, 0, 1);
        return 1 - u * u * u * u;
    }

    private static void SetAlpha(Graphic g, float a)
    {
        var c = g.Color;
        g.Color = new Color(c.R, c.G, c.B, a);
    }
}
