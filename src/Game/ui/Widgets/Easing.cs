/*
 * Pure functions that reshape a linear progress t into an eased one; they hold no state and can be
 * called in any order. Each nested class is one curve family, where InOut eases at both ends and
 * OutIn reuses the family's own Out and In at half size, meeting at 0.5. Apart from the upper
 * limit in Quartic.Out, t is not clamped, so callers keep it in range. Several one-line formulas
 * reassign t inside the expression and rely on C# evaluating operands from left to right.
 */
namespace Kestavon.UI;

/// <summary>The standard easing curves of t in 0 … 1.</summary>
public static class Easing
{
    public static float Linear(float t) => t;

    public static class Quadratic
    {
        public static float In(float t) => t * t;
        public static float Out(float t) => t * (2f - t);
        /// <summary>
        /// The test doubles t, so both branches see the doubled value. For t = 0.75 it is 1.5, then
        /// 0.5 after the subtraction: −0.5 · (0.5 · −1.5 − 1) = 0.875.
        /// </summary>
        public static float InOut(float t) => (t *= 2f) < 1f ? 0.5f * t * t : -0.5f * ((t -= 1f) * (t - 2f) - 1f);
        /// <summary>
        /// Each half stretches its part of t back to 0 … 1: t = 0.25 gives Out(0.5) · 0.5 = 0.375,
        /// and t = 0.75 gives In(0.5) · 0.5 + 0.5 = 0.625.
        /// </summary>
        public static float OutIn(float t) => t < 0.5f ? Out(t * 2f) * 0.5f : In(t * 2f - 1f) * 0.5f + 0.5f;
        /// <summary>
        /// A quadratic Bezier from 0 to 1 with control value c: c = 0 equals In, 0.5 is linear and
        /// 1 equals Out.
        /// </summary>
        public static float Bezier(float t, float c) => c * 2 * t * (1 - t) + t * t;
        public static float Test(float t) => t;
    }

    public static class Cubic
    {
        public static float In(float t) => t * t * t;
        /// <summary>
        /// The first factor lowers t by 1 before the other two read it: t = 0.5 gives 1 − 0.125 =
        /// 0.875.
        /// </summary>
        public static float Out(float t) => 1f + ((t -= 1f) * t * t);
        public static float InOut(float t) => (t *= 2f) < 1f ? 0.5f * t * t * t : 0.5f * ((t -= 2f) * t * t + 2f);
        public static float OutIn(float t) => t < 0.5f ? Out(t * 2f) * 0.5f : In(t * 2f - 1f) * 0.5f + 0.5f;
    }

    public static class Quartic
    {
        public static float In(float t) => t * t * t * t;
        /// <summary>
        /// Past 1 the even power would make the curve fall again, so the result is held at 1.
        /// </summary>
        public static float Out(float t) { if (t >= 1f) return 1f; float u = t - 1f; return 1f - u * u * u * u; }
        /// <summary>
        /// The even power is positive after the subtraction, hence the negative factor: t = 0.75
        /// gives −0.5 · (0.0625 − 2) = 0.96875.
        /// </summary>
        public static float InOut(float t) => (t *= 2f) < 1f ? 0.5f * t * t * t * t : -0.5f * ((t -= 2f) * t * t * t - 2f);
        public static float OutIn(float t) => t < 0.5f ? Out(t * 2f) * 0.5f : In(t * 2f - 1f) * 0.5f + 0.5f;
    }

    public static class Quintic
    {
        public static float In(float t) => t * t * t * t * t;
        public static float Out(float t) => 1f + ((t -= 1f) * t * t * t * t);
        public static float InOut(float t) => (t *= 2f) < 1f ? 0.5f * t * t * t * t * t : 0.5f * ((t -= 2f) * t * t * t * t + 2f);
        public static float OutIn(float t) => t < 0.5f ? Out(t * 2f) * 0.5f : In(t * 2f - 1f) * 0.5f + 0.5f;
    }

    public static class Sinusoidal
    {
        public static float In(float t) => 1f - MathF.Cos(t * MathF.PI / 2f);
        public static float Out(float t) => MathF.Sin(t * MathF.PI / 2f);
        public static float InOut(float t) => 0.5f * (1f - MathF.Cos(MathF.PI * t));
        public static float OutIn(float t) => t < 0.5f ? Out(t * 2f) * 0.5f : In(t * 2f - 1f) * 0.5f + 0.5f;
    }

    public static class Exponential
    {
        /// <summary>
        /// The power alone would give 1/1024 at t = 0, so the start is returned exactly.
        /// </summary>
        public static float In(float t) => t == 0f ? 0f : MathF.Pow(1024f, t - 1f);
        public static float Out(float t) => t == 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
        public static float InOut(float t)
        {
            if (t == 0f) return 0f;
            if (t == 1f) return 1f;
            // For t = 0.25 the doubled value is 0.5, and the result is 0.5 · 1024^−0.5 = 0.015625.
            return (t *= 2f) < 1f ? 0.5f * MathF.Pow(1024f, t - 1f) : 0.5f * (-MathF.Pow(2f, -10f * (t - 1f)) + 2f);
        }
        public static float OutIn(float t) => t < 0.5f ? Out(t * 2f) * 0.5f : In(t * 2f - 1f) * 0.5f + 0.5f;
    }

    public static class Circular
    {
        /// <summary>
        /// A quarter circle: t = 0.6 gives 1 − 0.8 = 0.2. Above 1 the root's argument turns
        /// negative and the result is NaN.
        /// </summary>
        public static float In(float t) => 1f - MathF.Sqrt(1f - t * t);
        public static float Out(float t) => MathF.Sqrt(1f - ((t -= 1f) * t));
        public static float InOut(float t) => (t *= 2f) < 1f ? -0.5f * (MathF.Sqrt(1f - t * t) - 1) : 0.5f * (MathF.Sqrt(1f - (t -= 2f) * t) + 1f);
        public static float OutIn(float t) => t < 0.5f ? Out(t * 2f) * 0.5f : In(t * 2f - 1f) * 0.5f + 0.5f;
    }

    public static class Elastic
    {
        public static float In(float t)
        {
            if (t == 0) return 0;
            if (t == 1) return 1;
            // The sine has a period of 0.4 and is shifted by a quarter of it, so the wave reaches
            // 1 at t = 1; before that it swings to both sides of 0.
            return -MathF.Pow(2f, 10f * (t -= 1f)) * MathF.Sin((t - 0.1f) * (2f * MathF.PI) / 0.4f);
        }
        public static float Out(float t)
        {
            if (t == 0) return 0;
            if (t == 1) return 1;
            return MathF.Pow(2f, -10f * t) * MathF.Sin((t - 0.1f) * (2f * MathF.PI) / 0.4f) + 1f;
        }
        public static float InOut(float t)
        {
            if ((t *= 2f) < 1f) return -0.5f * MathF.Pow(2f, 10f * (t -= 1f)) * MathF.Sin((t - 0.1f) * (2f * MathF.PI) / 0.4f);
            // At t = 0.5 the reduced t is 0 and the sine is −1, so this half starts at 0.5, where
            // the first one ends.
            return MathF.Pow(2f, -10f * (t -= 1f)) * MathF.Sin((t - 0.1f) * (2f * MathF.PI) / 0.4f) * 0.5f + 1f;
        }
        public static float OutIn(float t) => t < 0.5f ? Out(t * 2f) * 0.5f : In(t * 2f - 1f) * 0.5f + 0.5f;
    }

    public static class Back
    {
        /// <summary>
        /// The larger the constant, the further a curve goes past its end values: In(0.5) is about
        /// −0.088.
        /// </summary>
        private const float S = 1.70158f, S2 = 2.5949095f;
        public static float In(float t) => t * t * ((S + 1f) * t - S);
        public static float Out(float t) => (t -= 1f) * t * ((S + 1f) * t + S) + 1f;
        public static float InOut(float t) => (t *= 2f) < 1f ? 0.5f * (t * t * ((S2 + 1f) * t - S2)) : 0.5f * ((t -= 2f) * t * ((S2 + 1f) * t + S2) + 2f);
        public static float OutIn(float t) => t < 0.5f ? Out(t * 2f) * 0.5f : In(t * 2f - 1f) * 0.5f + 0.5f;
    }

    public static class Bounce
    {
        /// <summary>
        /// Out mirrored in both directions: In(0.5) = 1 − Out(0.5) = 0.234375.
        /// </summary>
        public static float In(float t) => 1f - Out(1f - t);
        public static float Out(float t)
        {
            if (t < 1f / 2.75f) return 7.5625f * t * t;
            // Each later parabola is shifted to its own low point: t = 0.5 becomes −1/22, which
            // gives 7.5625 / 484 + 0.75 = 0.765625.
            if (t < 2f / 2.75f) return 7.5625f * (t -= 1.5f / 2.75f) * t + 0.75f;
            if (t < 2.5f / 2.75f) return 7.5625f * (t -= 2.25f / 2.75f) * t + 0.9375f;
            return 7.5625f * (t -= 2.625f / 2.75f) * t + 0.984375f;
        }
        public static float InOut(float t) => t < 0.5f ? In(t * 2f) * 0.5f : Out(t * 2f - 1f) * 0.5f + 0.5f;
        public static float OutIn(float t) => t < 0.5f ? Out(t * 2f) * 0.5f : In(t * 2f - 1f) * 0.5f + 0.5f;
    }
}
