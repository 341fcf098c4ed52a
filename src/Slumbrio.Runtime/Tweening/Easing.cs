/*
 * Turns a tween's progress into an eased fraction with pure functions that keep no state.
 * TweenManager.Update passes elapsed over duration, flipped on a yoyo's return loops, and blends
 * from start to end by the result. Evaluate picks the formula by Ease and leaves the bounce curves
 * to OutBounce. When a tween finishes, the manager applies exactly 0 or 1 without coming here, so
 * these curves shape only the frames before that.
 */
namespace Slumbrio.Runtime;

public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>The usual easing curves on t in [0, 1]; back curves overshoot with s = 1.70158.</summary>
public static class Easing
{
    public const float BackOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t)
    {
        const float s = BackOvershoot;
        // Each half of InOutBack is scaled by one half, so a larger factor is needed to keep its
        // dip near -0.1, about the same as InBack reaches at t = 0.42.
        const float s2 = BackOvershoot * 1.525f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            // Two mirrored halves meeting at 0.5: t = 0.25 gives 0.125 and t = 0.75 gives 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return 1 - MathF.Pow(1 - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8 * t * t * t * t : 1 - MathF.Pow(-2 * t + 2, 4) / 2;
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: return 1 - MathF.Pow(1 - t, 5);
            case Ease.InOutQuint: return t < 0.5f ? 16 * t * t * t * t * t : 1 - MathF.Pow(-2 * t + 2, 5) / 2;
            // The power alone would give 2^-10, about 0.001, at t = 0, so the start is pinned to
            // 0.
            case Ease.InExpo: return t <= 0 ? 0 : MathF.Pow(2, 10 * t - 10);
            case Ease.OutExpo: return t >= 1 ? 1 : 1 - MathF.Pow(2, -10 * t);
            case Ease.InOutExpo:
                if (t <= 0) return 0;
                if (t >= 1) return 1;
                return t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2;
            // Needs t within [0, 1]: beyond 1 the root's argument turns negative and the result is
            // NaN.
            case Ease.InCirc: return 1 - MathF.Sqrt(1 - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1 - (t - 1) * (t - 1));
            case Ease.InOutCirc:
                return t < 0.5f ? (1 - MathF.Sqrt(1 - 4 * t * t)) / 2 : (MathF.Sqrt(1 - MathF.Pow(-2 * t + 2, 2)) + 1) / 2;
            case Ease.InBack: return t * t * ((s + 1) * t - s);
            case Ease.OutBack: { float u = t - 1; return u * u * ((s + 1) * u + s) + 1; }
            case Ease.InOutBack:
                return t < 0.5f
                    ? (2 * t) * (2 * t) * ((s2 + 1) * 2 * t - s2) / 2
                    : ((2 * t - 2) * (2 * t - 2) * ((s2 + 1) * (t * 2 - 2) + s2) + 2) / 2;
            case Ease.InElastic:
                if (t <= 0) return 0;
                if (t >= 1) return 1;
                // The sine repeats every 0.3 of t while the power grows its swing, so values also
                // go below 0.
                return -MathF.Pow(2, 10 * t - 10) * MathF.Sin((t * 10 - 10.75f) * (2 * MathF.PI / 3));
            case Ease.OutElastic:
                if (t <= 0) return 0;
                if (t >= 1) return 1;
                return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1;
            case Ease.InOutElastic:
                if (t <= 0) return 0;
                if (t >= 1) return 1;
                const float c5 = 2 * MathF.PI / 4.5f;
                // At t = 0.5 the sine is -1 and the power 1, so both branches give 0.5 and join
                // without a jump.
                return t < 0.5f
                    ? -(MathF.Pow(2, 20 * t - 10) * MathF.Sin((20 * t - 11.125f) * c5)) / 2
                    : MathF.Pow(2, -20 * t + 10) * MathF.Sin((20 * t - 11.125f) * c5) / 2 + 1;
            case Ease.InBounce: return 1 - OutBounce(1 - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2;
            default: return t;
        }
    }

    private static float OutBounce(float t)
    {
        // n1 is d1 squared, so the first arc reaches 1 at t = 1 / d1. Each later arc is centred by
        // its shift and raised so both its ends touch 1: t = 0.5 falls in the second and gives
        // 0.765625.
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1 / d1) return n1 * t * t;
        if (t < 2 / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}
