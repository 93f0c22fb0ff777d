/*
 * Turns linear tween progress into eased progress, and ease names into enum values. Evaluate
 * cleans its input and picks one formula per EaseType, leaning on Pow for integer powers and on
 * BounceOut for the three bounce shapes. The results depend on the arguments and constants alone,
 * so there is no shared state and no order of calls to keep. TryParseName is generic so that
 * TweenTable can read loop names by the same rules as ease names.
 */
namespace Kerbside.Platform.Tweening;

/// <summary>The shape of a tween's progress over its duration.</summary>
public enum EaseType
{
    /// <summary>
    /// Being first, Linear is the enum's zero value, which TryParseName leaves in its out argument
    /// on failure. The member names are also the accepted texts, so renaming one changes what
    /// callers may write.
    /// </summary>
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
    /// <summary>Overshoots the target, swings back and settles on it.</summary>
    Spring,
    /// <summary>A decaying shake that ends where it started (progress returns to 0).</summary>
    Punch,
}

/// <summary>Ease curves: progress 0..1 in, eased progress out (0 at the start, 1 at the end except for punch).</summary>
public static class Easing
{
    /// <summary>
    /// BackC3 is BackC1 + 1 so that the cubic term minus the square term comes to 1 at t = 1. The
    /// in-out form gets the same balance from BackC2 + 1 against BackC2.
    /// </summary>
    private const float BackC1 = 1.70158f;
    private const float BackC2 = BackC1 * 1.525f;
    private const float BackC3 = BackC1 + 1f;
    /// <summary>
    /// Sets the length of a swing: a sine of 10t times this repeats every 0.3 of the duration, and
    /// one of 20t times ElasticC5 every 0.225.
    /// </summary>
    private const float ElasticC4 = 2f * MathF.PI / 3f;
    private const float ElasticC5 = 2f * MathF.PI / 4.5f;

    /// <summary>
    /// Back, elastic, spring and punch results leave the 0..1 range, so a caller that interpolates
    /// with them has to allow values beyond both ends.
    /// </summary>
    public static float Evaluate(EaseType ease, float t)
    {
        // NaN needs its own test because Math.Clamp passes it through. The clamp also keeps the
        // square roots of the circ curves from getting negative arguments.
        t = float.IsNaN(t) ? 0f : Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case EaseType.EaseInQuad: return t * t;
            case EaseType.EaseOutQuad: return 1f - (1f - t) * (1f - t);
            // The in-out powers run a scaled ease-in up to t = 0.5 and its mirror image after
            // that. The leading factor makes the halves meet: 2 * 0.25 = 0.5 here, and t = 0.75
            // gives 1 - 0.25 / 2 = 0.875.
            case EaseType.EaseInOutQuad: return t < 0.5f ? 2f * t * t : 1f - Pow(-2f * t + 2f, 2) / 2f;
            case EaseType.EaseInCubic: return t * t * t;
            case EaseType.EaseOutCubic: return 1f - Pow(1f - t, 3);
            case EaseType.EaseInOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) / 2f;
            case EaseType.EaseInQuart: return Pow(t, 4);
            case EaseType.EaseOutQuart: return 1f - Pow(1f - t, 4);
            case EaseType.EaseInOutQuart: return t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) / 2f;
            case EaseType.EaseInQuint: return Pow(t, 5);
            case EaseType.EaseOutQuint: return 1f - Pow(1f - t, 5);
            case EaseType.EaseInOutQuint: return t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(-2f * t + 2f, 5) / 2f;
            case EaseType.EaseInSine: return t >= 1f ? 1f : 1f - MathF.Cos(t * MathF.PI / 2f);
            case EaseType.EaseOutSine: return t >= 1f ? 1f : MathF.Sin(t * MathF.PI / 2f);
            case EaseType.EaseInOutSine: return t >= 1f ? 1f : -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            // The power is 2^-10, about 0.001, at t = 0, so the start must be pinned to avoid a
            // small jump. EaseOutExpo has the same gap at its end instead.
            case EaseType.EaseInExpo: return t <= 0f ? 0f : t >= 1f ? 1f : MathF.Pow(2f, 10f * t - 10f);
            case EaseType.EaseOutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case EaseType.EaseInOutExpo:
                if (t <= 0f || t >= 1f)
                {
                    return t;
                }
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case EaseType.EaseInCirc: return 1f - MathF.Sqrt(1f - t * t);
            case EaseType.EaseOutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case EaseType.EaseInOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                    : (MathF.Sqrt(1f - Pow(-2f * t + 2f, 2)) + 1f) / 2f;
            case EaseType.EaseInBounce: return 1f - BounceOut(1f - t);
            case EaseType.EaseOutBounce: return BounceOut(t);
            // Each half squeezes a whole bounce into half the time and height: t = 0.25 gives (1 -
            // BounceOut(0.5)) / 2 = (1 - 0.765625) / 2, about 0.117.
            case EaseType.EaseInOutBounce: return t < 0.5f ? (1f - BounceOut(1f - 2f * t)) / 2f : (1f + BounceOut(2f * t - 1f)) / 2f;
            // Dips below 0 before it rises: t = 0.5 gives about 0.338 - 0.425 = -0.088.
            case EaseType.EaseInBack: return t >= 1f ? 1f : BackC3 * t * t * t - BackC1 * t * t;
            case EaseType.EaseOutBack: return t >= 1f ? 1f : 1f + BackC3 * Pow(t - 1f, 3) + BackC1 * Pow(t - 1f, 2);
            case EaseType.EaseInOutBack:
                if (t >= 1f)
                {
                    return 1f;
                }
                return t < 0.5f
                    ? Pow(2f * t, 2) * ((BackC2 + 1f) * 2f * t - BackC2) / 2f
                    : (Pow(2f * t - 2f, 2) * ((BackC2 + 1f) * (2f * t - 2f) + BackC2) + 2f) / 2f;
            case EaseType.EaseInElastic:
                // The decaying power never reaches 0, so the formula would start at about -0.0005;
                // both ends are returned as they are.
                if (t <= 0f || t >= 1f)
                {
                    return t;
                }
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * ElasticC4);
            case EaseType.EaseOutElastic:
                if (t <= 0f || t >= 1f)
                {
                    return t;
                }
                return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * ElasticC4) + 1f;
            case EaseType.EaseInOutElastic:
                if (t <= 0f || t >= 1f)
                {
                    return t;
                }
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticC5)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticC5) / 2f + 1f;
            // The cosine makes one and a half cycles. The value first crosses 1 at t = 1/6 and is
            // about 1.126 at t = 1/3.
            case EaseType.Spring:
                // Damped swing, pinned to exactly 1 at the end by the (1 - t) envelope.
                return t >= 1f ? 1f : 1f - MathF.Exp(-5f * t) * MathF.Cos(3f * MathF.PI * t) * (1f - t);
            case EaseType.Punch:
                // Three full sine cycles under a falling envelope, swinging to both sides: about
                // 0.92 at t = 1/12 and -0.75 at t = 1/4.
                return t >= 1f ? 0f : (1f - t) * MathF.Sin(6f * MathF.PI * t);
            default:
                // Linear has no case of its own and lands here, as does a value outside the enum.
                return t;
        }
    }

    /// <summary>Reads an ease by its name, case-insensitively ("easeOutBack", "linear", "spring").</summary>
    public static bool TryParse(string? name, out EaseType ease) => TryParseName(name, out ease);

    /// <summary>
    /// The first-character test turns away texts such as "3" or "-1" before they can select a
    /// member by number.
    /// </summary>
    internal static bool TryParseName<T>(string? name, out T value) where T : struct, Enum
    {
        value = default;
        // Enum.TryParse also takes numbers and comma lists; only plain names are ease names.
        if (string.IsNullOrEmpty(name) || !char.IsLetter(name[0]) || name.Contains(','))
        {
            return false;
        }
        return Enum.TryParse(name, ignoreCase: true, out value) && Enum.IsDefined(value);
    }

    private static float Pow(float x, int n)
    {
        var r = 1f;
        for (var i = 0; i < n; i++)
        {
            r *= x;
        }
        return r;
    }

    /// <summary>
    /// Four parabolas of equal curvature, each later one shifted to its own low point and raised so
    /// that neighbours meet at 1. The first reaches 7.5625 / 2.75² = 1 at t = 1 / 2.75; the second
    /// dips to 0.75 at 1.5 / 2.75.
    /// </summary>
    private static float BounceOut(float t)
    {
        const float n1 = 7.5625f;
        const float d1 = 2.75f;
        if (t < 1f / d1)
        {
            return n1 * t * t;
        }
        if (t < 2f / d1)
        {
            t -= 1.5f / d1;
            return n1 * t * t + 0.75f;
        }
        if (t < 2.5f / d1)
        {
            t -= 2.25f / d1;
            return n1 * t * t + 0.9375f;
        }
        // At t = 1 the shifted t is 0.125 / 2.75, which gives 0.015625 + 0.984375 = 1, so the last
        // arc ends on the target.
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}
