/*
 * Turns the elapsed fraction of a tween into an eased fraction, picking the curve by its number in
 * the Ease enum. EaseManager.Evaluate is a pure function: one switch computes the simple curves in
 * place and hands the elastic, bounce and flash ones to private helpers, so it keeps no state and
 * needs no order of calls. Each curve runs from 0 at the start to 1 at the end, though Back and
 * Elastic leave that range on the way. The remaining types are the tween options and the delegate
 * shape of a custom ease.
 */
namespace Kestavon.Engine;

/// <summary>
/// The easing functions, numbered as designers number them in tween step lists: 0 the default ease, 1 linear,
/// then In, Out and InOut of Sine 2-4, Quad 5-7, Cubic 8-10, Quart 11-13, Quint 14-16, Expo 17-19, Circ 20-22,
/// Elastic 23-25, Back 26-28, Bounce 29-31 (the 31 Penner eases with Linear), then Flash, InFlash, OutFlash and
/// InOutFlash 32-35: 36 eases in all.
/// </summary>
public enum Ease
{
    /// <summary>
    /// Members without a number count on from Linear, so InSine is 2 and InOutFlash 35. Inserting
    /// or reordering one shifts all after it and changes the meaning of numbers already stored in
    /// step lists.
    /// </summary>
    Unset = 0, Linear = 1,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
    Flash, InFlash, OutFlash, InOutFlash,
}

public enum LoopType { Restart = 0, Yoyo = 1, Incremental = 2 }

/// <summary>Which clock moves a tween: the frame (scaled or real time, see SetUpdate) or only
/// <see cref="DOTween.ManualUpdate"/>.</summary>
public enum UpdateType { Normal = 0, Manual = 1 }

/// <summary>A custom ease: elapsed fraction 0..1 in, eased fraction out.</summary>
public delegate float EaseFunction(float t);

/// <summary>Evaluates the standard eases on a normalised time.</summary>
public static class EaseManager
{
    /// <summary>
    /// With this value InBack dips to about -0.1 before it rises. Callers that leave it out also
    /// get it as the Elastic amplitude and, rounded to 2, as the Flash count.
    /// </summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>The eased value of <paramref name="t"/> (0..1). <paramref name="overshoot"/> is the Back overshoot,
    /// the Elastic amplitude and the Flash count; <paramref name="period"/> is the Elastic period (0: 0.3).</summary>
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot, float period = 0f)
    {
        const float HalfPi = MathF.PI * 0.5f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1 - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1);
            case Ease.InQuad: return t * t;
            // An unset ease shares the OutQuad curve: t = 0.5 gives -0.5 * -1.5 = 0.75.
            case Ease.Unset:
            case Ease.OutQuad: return -t * (t - 2);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : -1 + (4 - 2 * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1; return u * u * u + 1; }
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 + 4 * (t - 1) * (t - 1) * (t - 1);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = t - 1; return 1 - u * u * u * u; }
            case Ease.InOutQuart: { if (t < 0.5f) return 8 * t * t * t * t; float u = t - 1; return 1 - 8 * u * u * u * u; }
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { float u = t - 1; return 1 + u * u * u * u * u; }
            case Ease.InOutQuint: { if (t < 0.5f) return 16 * t * t * t * t * t; float u = t - 1; return 1 + 16 * u * u * u * u * u; }
            // The formula alone gives 2^-10, about 0.001, at t = 0, so the ends are returned
            // exactly.
            case Ease.InExpo: return t <= 0 ? 0 : t >= 1 ? 1 : MathF.Pow(2, 10 * (t - 1));
            case Ease.OutExpo: return t >= 1 ? 1 : t <= 0 ? 0 : 1 - MathF.Pow(2, -10 * t);
            case Ease.InOutExpo:
                if (t <= 0) return 0;
                if (t >= 1) return 1;
                return t < 0.5f ? 0.5f * MathF.Pow(2, 20 * t - 10) : 1 - 0.5f * MathF.Pow(2, -20 * t + 10);
            // Max keeps the root's argument from going below 0, which would yield NaN, when t
            // strays past 1.
            case Ease.InCirc: return 1 - MathF.Sqrt(MathF.Max(0, 1 - t * t));
            case Ease.OutCirc: { float u = t - 1; return MathF.Sqrt(MathF.Max(0, 1 - u * u)); }
            case Ease.InOutCirc:
                return t < 0.5f ? 0.5f * (1 - MathF.Sqrt(MathF.Max(0, 1 - 4 * t * t)))
                    : 0.5f * (MathF.Sqrt(MathF.Max(0, 1 - (2 * t - 2) * (2 * t - 2))) + 1);
            case Ease.InElastic:
            {
                if (t <= 0) return 0;
                if (t >= 1) return 1;
                // A period of 0 would divide by zero below, so it selects the default.
                float p = period == 0 ? 0.3f : period, u = t - 1;
                return -(ElasticA(overshoot) * MathF.Pow(2, 10 * u) * MathF.Sin((u - ElasticS(overshoot, p)) * (2 * MathF.PI) / p));
            }
            case Ease.OutElastic:
            {
                if (t <= 0) return 0;
                if (t >= 1) return 1;
                float p = period == 0 ? 0.3f : period;
                return ElasticA(overshoot) * MathF.Pow(2, -10 * t) * MathF.Sin((t - ElasticS(overshoot, p)) * (2 * MathF.PI) / p) + 1;
            }
            case Ease.InOutElastic:
            {
                if (t <= 0) return 0;
                if (t >= 1) return 1;
                // The default period here is 0.45, not the 0.3 of the other two. u runs from -1 to
                // 1, and both halves give 0.5 at u = 0.
                float p = period == 0 ? 0.45f : period, a = ElasticA(overshoot), s = ElasticS(overshoot, p), u = 2 * t - 1;
                return u < 0
                    ? -0.5f * (a * MathF.Pow(2, 10 * u) * MathF.Sin((u - s) * (2 * MathF.PI) / p))
                    : a * MathF.Pow(2, -10 * u) * MathF.Sin((u - s) * (2 * MathF.PI) / p) * 0.5f + 1;
            }
            case Ease.InBack: return t * t * ((overshoot + 1) * t - overshoot);
            case Ease.OutBack: { float u = t - 1; return u * u * ((overshoot + 1) * u + overshoot) + 1; }
            case Ease.InOutBack:
            {
                // The larger overshoot applies to both halves, which meet at 0.5 whatever its
                // value: at t = 0.5, v = -1 and the bracket is -(s + 1) + s + 2 = 1.
                float s = overshoot * 1.525f;
                if (t < 0.5f) { float u = 2 * t; return 0.5f * (u * u * ((s + 1) * u - s)); }
                float v = 2 * t - 2;
                return 0.5f * (v * v * ((s + 1) * v + s) + 2);
            }
            case Ease.InBounce: return 1 - OutBounce(1 - t);
            case Ease.OutBounce: return OutBounce(t);
            // Each half squeezes a whole bounce into half the time and height, the first one
            // mirrored.
            case Ease.InOutBounce: return t < 0.5f ? (1 - OutBounce(1 - 2 * t)) * 0.5f : OutBounce(2 * t - 1) * 0.5f + 0.5f;
            case Ease.Flash: return Flash(t, overshoot);
            // Scaling by t makes the peaks grow along the line t; OutFlash instead lets its dips
            // fall no lower than t.
            case Ease.InFlash: return t * Flash(t, overshoot);
            case Ease.OutFlash: return 1 - (1 - t) * (1 - Flash(t, overshoot));
            case Ease.InOutFlash: return t < 0.5f ? 0.5f * (2 * t) * Flash(2 * t, overshoot) : 0.5f + 0.5f * (1 - (2 - 2 * t) * (1 - Flash(2 * t - 1, overshoot)));
            // A number outside the enum eases linearly instead of throwing.
            default: return t;
        }
    }

    /// <summary>
    /// An amplitude below 1 is raised to 1, since Asin in ElasticS returns NaN for an argument
    /// above 1.
    /// </summary>
    private static float ElasticA(float amplitude) => MathF.Max(1f, amplitude);
    /// <summary>
    /// The phase shift at which amplitude times sine equals 1, so the wave meets its end value
    /// without a jump. For amplitude 1 it is a quarter period: 0.3 gives 0.075.
    /// </summary>
    private static float ElasticS(float amplitude, float period) => period / (2 * MathF.PI) * MathF.Asin(1 / ElasticA(amplitude));

    private static float OutBounce(float t)
    {
        // Four parabolas of the same steepness, each shifted to its own low point (0, 0.75,
        // 0.9375, 0.984375). Neighbours meet at 1: at t = 1 / d, n * t * t is 7.5625 / 7.5625.
        // Changing n or d alone breaks these joins.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    // Flashes between 0 and 1 a whole number of times, ending on 1.
    private static float Flash(float t, float count)
    {
        // At least one flash; the half taken off below makes the squared sine end on a peak. For n
        // = 2 it is 1 at t = 1/3, 0 at 2/3 and 1 at the end.
        float n = MathF.Max(1, MathF.Round(count));
        float s = MathF.Sin(MathF.PI * (n - 0.5f) * t);
        return t >= 1 ? 1 : s * s;
    }
}
