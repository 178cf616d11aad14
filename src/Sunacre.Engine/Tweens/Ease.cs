/*
 * Turns a tween's elapsed fraction into the fraction of its value range: Tween.Advance passes
 * Elapsed / Duration to Evaluate and scales the result onto From..To. The polynomial and sine
 * curves are computed in the switch itself, while the elastic and bounce families each rest on one
 * Out helper that is mirrored for In and halved for InOut. It holds no state, so a result depends
 * only on the curve and the fraction.
 */
namespace Sunacre.Engine;

/// <summary>The standard easing curves: each maps 0 to 0 and 1 to 1.</summary>
public enum Ease
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InSine, OutSine, InOutSine,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>Evaluates an <see cref="Ease"/> at a fraction of the duration.</summary>
public static class Easing
{
    /// <summary>
    /// Makes the back curves leave 0..1: InBack falls to about -0.1 near t = 0.42 before it rises.
    /// </summary>
    private const float Back = 1.70158f;
    private const float BackInOut = Back * 1.525f;

    /// <summary>The eased fraction at <paramref name="t"/> (clamped to 0..1).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { var u = 1 - t; return 1 - u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - 4 * (1 - t) * (1 - t) * (1 - t);
            // The end is a literal 1, so it does not hang on how a cosine of a rounded pi comes
            // out.
            case Ease.InSine: return t >= 1 ? 1 : 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return t >= 1 ? 1 : MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return t >= 1 ? 1 : -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.InBack: return t * t * ((Back + 1) * t - Back);
            case Ease.OutBack: { var u = t - 1; return u * u * ((Back + 1) * u + Back) + 1; }
            case Ease.InOutBack:
                return t < 0.5f
                    ? (2 * t) * (2 * t) * ((BackInOut + 1) * 2 * t - BackInOut) / 2
                    : ((2 * t - 2) * (2 * t - 2) * ((BackInOut + 1) * (2 * t - 2) + BackInOut) + 2) / 2;
            case Ease.InElastic: return 1 - OutElastic(1 - t);
            case Ease.OutElastic: return OutElastic(t);
            case Ease.InOutElastic: return t < 0.5f ? (1 - OutElastic(1 - 2 * t)) / 2 : (1 + OutElastic(2 * t - 1)) / 2;
            case Ease.InBounce: return 1 - OutBounce(1 - t);
            case Ease.OutBounce: return OutBounce(t);
            // At t = 0.25, OutBounce(0.5) is 0.765625, so the result is (1 - 0.765625) / 2 =
            // 0.1171875.
            case Ease.InOutBounce: return t < 0.5f ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2;
            default: return t;
        }
    }

    private static float OutElastic(float t)
    {
        if (t <= 0) return 0;
        // Without this the formula would end near 1.0005, not 1.
        if (t >= 1) return 1;
        const float c = 2 * MathF.PI / 3;
        return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * c) + 1;
    }

    private static float OutBounce(float t)
    {
        // n equals d squared, so the first parabola reaches 1 exactly at t = 1 / d, where the next
        // one starts.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
