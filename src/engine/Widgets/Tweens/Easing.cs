/*
 * Turns linear tween progress into shaped progress and reads curve names from text. Evaluate picks
 * a closed formula by EaseType and keeps no state, so the same input gives the same result. The
 * bounce curves share one private helper, Bounce, which the "in" form runs backwards and the
 * "in-out" form uses at half scale. Progress is not clamped here; the caller is expected to pass 0
 * to 1.
 */
namespace Engine;

/// <summary>
/// TryParse matches these member names as text, so renaming one changes which names an argument
/// table may use.
/// </summary>
public enum EaseType
{
    Linear,
    EaseInQuad, EaseOutQuad, EaseInOutQuad,
    EaseInCubic, EaseOutCubic, EaseInOutCubic,
    EaseInQuart, EaseOutQuart, EaseInOutQuart,
    EaseInQuint, EaseOutQuint, EaseInOutQuint,
    EaseInSine, EaseOutSine, EaseInOutSine,
    EaseInExpo, EaseOutExpo, EaseInOutExpo,
    EaseInCirc, EaseOutCirc, EaseInOutCirc,
    EaseInBounce, EaseOutBounce, EaseInOutBounce,
    EaseInBack, EaseOutBack, EaseInOutBack,
    EaseInElastic, EaseOutElastic, EaseInOutElastic,
    Spring,
}

/// <summary>Easing curves: progress 0..1 to eased progress (0 at 0, 1 at 1; back, elastic and spring overshoot).</summary>
public static class Easing
{
    public static float Evaluate(EaseType ease, float t)
    {
        switch (ease)
        {
            case EaseType.Linear: return t;
            case EaseType.EaseInQuad: return t * t;
            case EaseType.EaseOutQuad: return -t * (t - 2);
            case EaseType.EaseInOutQuad: return t < 0.5f ? 2 * t * t : -1 + (4 - 2 * t) * t;
            case EaseType.EaseInCubic: return t * t * t;
            case EaseType.EaseOutCubic: { var u = t - 1; return u * u * u + 1; }
            // The in-out power curves join two halves that must meet at 0.5: here 4 * 0.125 = 0.5
            // on the left and -0.5 * 1 + 1 = 0.5 on the right.
            case EaseType.EaseInOutCubic: return t < 0.5f ? 4 * t * t * t : (t - 1) * (2 * t - 2) * (2 * t - 2) + 1;
            case EaseType.EaseInQuart: return t * t * t * t;
            case EaseType.EaseOutQuart: { var u = t - 1; return 1 - u * u * u * u; }
            case EaseType.EaseInOutQuart: { if (t < 0.5f) return 8 * t * t * t * t; var u = t - 1; return 1 - 8 * u * u * u * u; }
            case EaseType.EaseInQuint: return t * t * t * t * t;
            case EaseType.EaseOutQuint: { var u = t - 1; return u * u * u * u * u + 1; }
            case EaseType.EaseInOutQuint: { if (t < 0.5f) return 16 * t * t * t * t * t; var u = t - 1; return 1 + 16 * u * u * u * u * u; }
            case EaseType.EaseInSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case EaseType.EaseOutSine: return MathF.Sin(t * MathF.PI / 2);
            case EaseType.EaseInOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            // The power alone gives 2^-10, about 0.001, at t = 0, so the start is pinned to an
            // exact 0.
            case EaseType.EaseInExpo: return t <= 0 ? 0 : MathF.Pow(2, 10 * (t - 1));
            case EaseType.EaseOutExpo: return t >= 1 ? 1 : 1 - MathF.Pow(2, -10 * t);
            case EaseType.EaseInOutExpo:
                if (t <= 0) return 0;
                if (t >= 1) return 1;
                return t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2;
            // Max keeps the root's argument from going below zero when t passes 1, which would
            // otherwise give NaN.
            case EaseType.EaseInCirc: return 1 - MathF.Sqrt(MathF.Max(0, 1 - t * t));
            case EaseType.EaseOutCirc: { var u = t - 1; return MathF.Sqrt(MathF.Max(0, 1 - u * u)); }
            case EaseType.EaseInOutCirc:
                return t < 0.5f
                    ? (1 - MathF.Sqrt(MathF.Max(0, 1 - 4 * t * t))) / 2
                    : (MathF.Sqrt(MathF.Max(0, 1 - (-2 * t + 2) * (-2 * t + 2))) + 1) / 2;
            // Reverses both time and value of the bounce-out curve, so the small bounces come
            // first.
            case EaseType.EaseInBounce: return 1 - Bounce(1 - t);
            case EaseType.EaseOutBounce: return Bounce(t);
            case EaseType.EaseInOutBounce: return t < 0.5f ? (1 - Bounce(1 - 2 * t)) / 2 : (1 + Bounce(2 * t - 1)) / 2;
            // The bracket is negative while t is below s / (s + 1), about 0.63, which pulls the
            // value back first: t = 0.5 gives about -0.088.
            case EaseType.EaseInBack: { const float s = 1.70158f; return t * t * ((s + 1) * t - s); }
            case EaseType.EaseOutBack: { const float s = 1.70158f; var u = t - 1; return u * u * ((s + 1) * u + s) + 1; }
            case EaseType.EaseInOutBack:
            {
                const float s = 1.70158f * 1.525f;
                var u = t * 2;
                if (u < 1) return u * u * ((s + 1) * u - s) / 2;
                // Shifts u from 1..2 to -1..0, so that the second half ends at u = 0 with the
                // value 1.
                u -= 2;
                return (u * u * ((s + 1) * u + s) + 2) / 2;
            }
            case EaseType.EaseInElastic:
                if (t <= 0 || t >= 1) return t <= 0 ? 0 : 1;
                return -MathF.Pow(2, 10 * t - 10) * MathF.Sin((t * 10 - 10.75f) * (2 * MathF.PI / 3));
            case EaseType.EaseOutElastic:
                // At t = 1 the formula would leave a residue of about 0.0005 above the target, so
                // the ends are returned exactly.
                if (t <= 0 || t >= 1) return t <= 0 ? 0 : 1;
                return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1;
            case EaseType.EaseInOutElastic:
            {
                if (t <= 0 || t >= 1) return t <= 0 ? 0 : 1;
                const float c = 2 * MathF.PI / 4.5f;
                return t < 0.5f
                    ? -(MathF.Pow(2, 20 * t - 10) * MathF.Sin((20 * t - 11.125f) * c)) / 2
                    : MathF.Pow(2, -20 * t + 10) * MathF.Sin((20 * t - 11.125f) * c) / 2 + 1;
            }
            case EaseType.Spring:
            {
                var v = (MathF.Sin(t * MathF.PI * (0.2f + 2.5f * t * t * t)) * MathF.Pow(1f - t, 2.2f) + t) * (1f + 1.2f * (1f - t));
                // Past 1 the power of a negative base makes v NaN, so v is dropped there in favour
                // of 1.
                return t >= 1 ? 1 : v;
            }
            // A value outside the enum behaves as Linear.
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas with the same steepness n. Because n equals d squared, the first reaches 1 at
    /// t = 1 / d, and each later one is shifted to its own low point and raised so that it meets
    /// its neighbour at 1.
    /// </summary>
    private static float Bounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        // The low point is 0.75 at t = 1.5 / d; at t = 2 / d the arc is back at 0.25 + 0.75 = 1.
        if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    /// <summary>Reads an ease by name, letter case ignored ("linear", "easeOutExpo"); false for an unknown name.</summary>
    public static bool TryParse(string? name, out EaseType ease) => Enum.TryParse(name, ignoreCase: true, out ease) && Enum.IsDefined(ease);
}
