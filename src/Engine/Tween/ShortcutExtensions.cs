/*
 * Builds ready-made tweens for transforms, UI elements and sprite renderers. Most shortcuts hand
 * DOTween.To the object, a static getter and setter that cast it back, an end value and a
 * duration; the start value is read when the tween first begins. Punch and shake differ: they
 * tween a progress number from 0 to 1 on a small state object, whose Apply turns that number into
 * a scale or position around a start captured at the call. The last group controls existing tweens
 * through the object they were made for.
 */
using System.Numerics;

namespace Kestavon.Engine;

/// <summary>Tweens of engine objects in the familiar names. Each one's target is the object it animates (so
/// <c>DOTween.Kill(transform)</c> and <c>transform.DOKill()</c> reach it), and it is killed when that object is
/// destroyed. The accessors are static, so a shortcut captures nothing.</summary>
public static class ShortcutExtensions
{
    // ---- transforms ----

    public static TweenerCore<Vector3> DOMove(this Transform t, Vector3 endValue, float duration, bool snapping = false) =>
        DOTween.To(t, static o => ((Transform)o).Position, static (o, v) => ((Transform)o).Position = v, endValue, duration, t).SetSnapping(snapping);

    /// <summary>
    /// The setter reads the whole position again on each write and replaces x alone, so DOMoveX and
    /// DOMoveY can run on one transform at the same time. DOMove writes all three axes and would
    /// overwrite either of them.
    /// </summary>
    public static TweenerCore<float> DOMoveX(this Transform t, float endValue, float duration, bool snapping = false) =>
        DOTween.To(t, static o => ((Transform)o).Position.X, static (o, v) => { var x = (Transform)o; var p = x.Position; x.Position = new Vector3(v, p.Y, p.Z); }, endValue, duration, t).SetSnapping(snapping);

    public static TweenerCore<float> DOMoveY(this Transform t, float endValue, float duration, bool snapping = false) =>
        DOTween.To(t, static o => ((Transform)o).Position.Y, static (o, v) => { var x = (Transform)o; var p = x.Position; x.Position = new Vector3(p.X, v, p.Z); }, endValue, duration, t).SetSnapping(snapping);

    public static TweenerCore<Vector3> DOLocalMove(this Transform t, Vector3 endValue, float duration, bool snapping = false) =>
        DOTween.To(t, static o => ((Transform)o).LocalPosition, static (o, v) => ((Transform)o).LocalPosition = v, endValue, duration, t).SetSnapping(snapping);

    /// <summary>
    /// Works like DOMoveX, but reads and writes the position relative to the parent.
    /// </summary>
    public static TweenerCore<float> DOLocalMoveX(this Transform t, float endValue, float duration, bool snapping = false) =>
        DOTween.To(t, static o => ((Transform)o).LocalPosition.X, static (o, v) => { var x = (Transform)o; var p = x.LocalPosition; x.LocalPosition = new Vector3(v, p.Y, p.Z); }, endValue, duration, t).SetSnapping(snapping);

    public static TweenerCore<float> DOLocalMoveY(this Transform t, float endValue, float duration, bool snapping = false) =>
        DOTween.To(t, static o => ((Transform)o).LocalPosition.Y, static (o, v) => { var x = (Transform)o; var p = x.LocalPosition; x.LocalPosition = new Vector3(p.X, v, p.Z); }, endValue, duration, t).SetSnapping(snapping);

    public static TweenerCore<Vector3> DOScale(this Transform t, Vector3 endValue, float duration) =>
        DOTween.To(t, static o => ((Transform)o).LocalScale, static (o, v) => ((Transform)o).LocalScale = v, endValue, duration, t);

    /// <summary>
    /// Uniform scale: the one number becomes the end value of all three axes, z included.
    /// </summary>
    public static TweenerCore<Vector3> DOScale(this Transform t, float endValue, float duration) => t.DOScale(new Vector3(endValue, endValue, endValue), duration);

    /// <summary>
    /// Replaces one axis of the current scale at each write, so it can run beside DOScaleY.
    /// </summary>
    public static TweenerCore<float> DOScaleX(this Transform t, float endValue, float duration) =>
        DOTween.To(t, static o => ((Transform)o).LocalScale.X, static (o, v) => { var x = (Transform)o; var s = x.LocalScale; x.LocalScale = new Vector3(v, s.Y, s.Z); }, endValue, duration, t);

    public static TweenerCore<float> DOScaleY(this Transform t, float endValue, float duration) =>
        DOTween.To(t, static o => ((Transform)o).LocalScale.Y, static (o, v) => { var x = (Transform)o; var s = x.LocalScale; x.LocalScale = new Vector3(s.X, v, s.Z); }, endValue, duration, t);

    /// <summary>World rotation about z to <paramref name="endValue"/>.Z degrees, turning the short way.</summary>
    public static TweenerCore<float> DORotate(this Transform t, Vector3 endValue, float duration)
    {
        // Only Z of the end value is used; X and Y have no effect.
        var tw = DOTween.To(t, static o => ((Transform)o).Angle, static (o, v) => ((Transform)o).Angle = v, endValue.Z, duration, t);
        // Makes Startup replace the end by the nearest equal angle: from 350 to 10 the tween runs
        // to 370, a turn of 20 degrees instead of 340 back. It has to be set before the tween
        // begins.
        tw.ShortAngle = true;
        return tw;
    }

    /// <summary>Local rotation about z to <paramref name="endValue"/>.Z degrees, turning the short way.</summary>
    public static TweenerCore<float> DOLocalRotate(this Transform t, Vector3 endValue, float duration)
    {
        var tw = DOTween.To(t, static o => ((Transform)o).LocalAngle, static (o, v) => ((Transform)o).LocalAngle = v, endValue.Z, duration, t);
        // As in DORotate, the end is moved to the nearest equal angle when the tween begins.
        tw.ShortAngle = true;
        return tw;
    }

    /// <summary>Local rotation about z by a number of degrees, any amount (several turns allowed).</summary>
    public static TweenerCore<float> DOLocalRotateBy(this Transform t, float degrees, float duration) =>
        DOTween.To(t, static o => ((Transform)o).LocalAngle, static (o, v) => ((Transform)o).LocalAngle = v, degrees, duration, t).SetRelative();

    /// <summary>Scale punched towards start + <paramref name="punch"/> and back, oscillating <paramref name="vibrato"/>
    /// times; <paramref name="elasticity"/> 0..1 is how far it swings past the start.</summary>
    public static TweenerCore<float> DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(t, punch, duration, vibrato, elasticity, scale: true);

    /// <summary>
    /// Shared by scale and position; the flag picks which property is read here and written in
    /// PunchState.Apply.
    /// </summary>
    private static TweenerCore<float> Punch(Transform t, Vector3 punch, float duration, int vibrato, float elasticity, bool scale)
    {
        // The resting value is taken now, not when the tween begins, so a delayed punch returns to
        // the value at the time of this call. Vibrato is at least 1, because 0 would make the
        // sine, and so the punch, vanish.
        var p = new PunchState { T = t, Punch = punch, Start = scale ? t.LocalScale : t.LocalPosition, Vibrato = System.Math.Max(1, vibrato), Elasticity = Mathf.Clamp01(elasticity), Scale = scale };
        // The tween animates the state's Progress, while the transform is passed last as the
        // target, so lookups by target and the check for destroyed objects see the transform and
        // not the state.
        var tw = DOTween.To(p, static o => ((PunchState)o).Progress, static (o, v) => ((PunchState)o).Apply(v), 1f, duration, t);
        // Apply shapes the motion itself; another ease would stretch some swings and squeeze
        // others.
        tw.EaseValue = Ease.Linear;
        return tw;
    }

    /// <summary>Shakes the local position around where it is: <paramref name="vibrato"/> moves per second in random
    /// directions (each within <paramref name="randomness"/> degrees of the opposite of the last), fading out
    /// towards the end when asked; it ends where it began.</summary>
    public static TweenerCore<float> DOShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        DOShakePosition(t, duration, new Vector3(strength, strength, 0), vibrato, randomness, snapping, fadeOut);

    public static TweenerCore<float> DOShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        // Number of straight moves: vibrato 10 over 0.5 s gives 5. The minimum of 2 leaves at
        // least one point away from the start, even for a very short duration.
        int n = System.Math.Max(2, (int)(vibrato * duration));
        // One point more than there are moves. The first and last stay at the zero offset, which
        // the loop below skips, so the shake begins and ends at the start position.
        var pts = new Vector3[n + 1];
        float angle = (float)(Random.Shared.NextDouble() * 360);
        for (int i = 1; i < n; i++)
        {
            // Strength falls evenly with the index: with n = 5 the points get 0.8, 0.6, 0.4 and
            // 0.2 of it.
            float k = fadeOut ? 1f - (float)i / n : 1f;
            float a = angle * Mathf.Deg2Rad;
            // Offsets lie in the xy plane; strength.Z has no effect.
            pts[i] = new Vector3(MathF.Cos(a) * strength.X * k, MathF.Sin(a) * strength.Y * k, 0);
            // Turns half way round plus or minus the randomness: after 30 degrees with randomness
            // 90 the next direction lies between 120 and 300. With 0 the shake goes to and fro
            // along one line.
            angle = angle + 180f + (float)((Random.Shared.NextDouble() * 2 - 1) * randomness);
        }
        // Snapping goes to the state and not to the tween, whose own snapping would round the
        // progress to 0 or 1 and lose the moves between.
        var s = new ShakeState { T = t, Start = t.LocalPosition, Points = pts, Snapping = snapping };
        var tw = DOTween.To(s, static o => ((ShakeState)o).Progress, static (o, v) => ((ShakeState)o).Apply(v), 1f, duration, t);
        // Linear progress gives each move the same share of the duration.
        tw.EaseValue = Ease.Linear;
        return tw;
    }

    // ---- UI rectangles ----

    public static TweenerCore<float> DOAnchorPosX(this RectTransform t, float endValue, float duration, bool snapping = false) =>
        DOTween.To(t, static o => ((RectTransform)o).AnchoredPosition.X, static (o, v) => { var r = (RectTransform)o; r.AnchoredPosition = new Vector2(v, r.AnchoredPosition.Y); }, endValue, duration, t).SetSnapping(snapping);

    /// <summary>
    /// Keeps the current x at each write, so it can run beside DOAnchorPosX.
    /// </summary>
    public static TweenerCore<float> DOAnchorPosY(this RectTransform t, float endValue, float duration, bool snapping = false) =>
        DOTween.To(t, static o => ((RectTransform)o).AnchoredPosition.Y, static (o, v) => { var r = (RectTransform)o; r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, v); }, endValue, duration, t).SetSnapping(snapping);

    // ---- colours and fades ----

    public static TweenerCore<Color> DOColor(this Graphic g, Color endValue, float duration) =>
        DOTween.To(g, static o => ((Graphic)o).Color, static (o, v) => ((Graphic)o).Color = v, endValue, duration, g);

    /// <summary>
    /// Changes alpha and keeps the current red, green and blue. DOColor writes alpha as well, so
    /// when both run on one graphic the one that writes last decides the alpha.
    /// </summary>
    public static TweenerCore<float> DOFade(this Graphic g, float endValue, float duration) =>
        DOTween.To(g, static o => ((Graphic)o).Color.A, static (o, v) => { var x = (Graphic)o; x.Color = x.Color.WithAlpha(v); }, endValue, duration, g);

    public static TweenerCore<Color> DOColor(this SpriteRenderer r, Color endValue, float duration) =>
        DOTween.To(r, static o => ((SpriteRenderer)o).Color, static (o, v) => ((SpriteRenderer)o).Color = v, endValue, duration, r);

    /// <summary>
    /// Same rule as the Graphic version: the colour is read again at each write and only its alpha
    /// is replaced.
    /// </summary>
    public static TweenerCore<float> DOFade(this SpriteRenderer r, float endValue, float duration) =>
        DOTween.To(r, static o => ((SpriteRenderer)o).Color.A, static (o, v) => { var x = (SpriteRenderer)o; x.Color = x.Color.WithAlpha(v); }, endValue, duration, r);

    public static TweenerCore<float> DOFade(this CanvasGroup g, float endValue, float duration) =>
        DOTween.To(g, static o => ((CanvasGroup)o).Alpha, static (o, v) => ((CanvasGroup)o).Alpha = v, endValue, duration, g);

    /// <summary>Image fill amount.</summary>
    public static TweenerCore<float> DOFillAmount(this Image i, float endValue, float duration) =>
        DOTween.To(i, static o => ((Image)o).FillAmount, static (o, v) => ((Image)o).FillAmount = v, Mathf.Clamp01(endValue), duration, i);

    public static TweenerCore<float> DOValue(this Slider s, float endValue, float duration, bool snapping = false) =>
        DOTween.To(s, static o => ((Slider)o).Value, static (o, v) => ((Slider)o).Value = v, endValue, duration, s).SetSnapping(snapping);

    public static TweenerCore<float> DOVerticalNormalizedPos(this ScrollRect s, float endValue, float duration, bool snapping = false) =>
        DOTween.To(s, static o => ((ScrollRect)o).VerticalNormalizedPosition, static (o, v) => ((ScrollRect)o).VerticalNormalizedPosition = v, endValue, duration, s).SetSnapping(snapping);

    // ---- control by target ----

    public static int DOKill(this Transform t, bool complete = false) => DOTween.Kill(t, complete);
    /// <summary>
    /// The lookup key is the receiver itself. A tween made by transform.DOMove has the Transform as
    /// its target, so it is reached through the Transform overload and not through a component of
    /// the same object. The rewind and complete pairs below work the same way.
    /// </summary>
    public static int DOKill(this Component c, bool complete = false) => DOTween.Kill(c, complete);
    public static int DORewind(this Transform t) => DOTween.Rewind(t);
    public static int DORewind(this Component c) => DOTween.Rewind(c);
    public static int DOComplete(this Transform t) => DOTween.Complete(t);
    public static int DOComplete(this Component c) => DOTween.Complete(c);

    /// <summary>
    /// Carries what one punch needs between frames. Each call makes its own, so punches share no
    /// state.
    /// </summary>
    private sealed class PunchState
    {
        public Transform T = null!;
        public Vector3 Punch, Start;
        public int Vibrato;
        public float Elasticity, Progress;
        public bool Scale;

        public void Apply(float t)
        {
            // The tween's getter reads this back, so the tween finds 0 when it first begins.
            Progress = t;
            // A sine of Vibrato half waves, damped evenly to nothing. With vibrato 10, t = 0.05
            // gives 1 * 0.95 and t = 0.15 gives -1 * 0.85. From t = 1 on the value is exactly the
            // start, also in incremental loops, where progress goes beyond 1.
            float v = t >= 1 ? 0 : MathF.Sin(t * Vibrato * MathF.PI) * (1 - t);
            // Negative half waves swing past the start; elasticity 0.5 turns -0.85 into -0.425,
            // and 0 removes them.
            if (v < 0) v *= Elasticity;
            var value = Start + Punch * v;
            if (!T.GameObject.IsAlive) return;
            if (Scale) T.LocalScale = value; else T.LocalPosition = value;
        }
    }

    private sealed class ShakeState
    {
        public Transform T = null!;
        public Vector3 Start;
        /// <summary>
        /// Offsets from Start, spread evenly over the progress. Apply needs at least two;
        /// DOShakePosition supplies three or more.
        /// </summary>
        public Vector3[] Points = null!;
        public float Progress;
        public bool Snapping;

        public void Apply(float t)
        {
            Progress = t;
            // Position along the points: with 6 points, t = 0.5 gives 2.5, half way between points
            // 2 and 3.
            float f = Mathf.Clamp01(t) * (Points.Length - 1);
            // At t = 1 the index would be the last point, which has no successor. Holding it one
            // lower makes the blend factor 1, so the last point is still reached exactly.
            int i = System.Math.Min((int)f, Points.Length - 2);
            var off = Vector3.Lerp(Points[i], Points[i + 1], f - i);
            var p = Start + off;
            // Rounds the sum and not the offset, so the object itself sits on whole x and y
            // coordinates; z is left as it is.
            if (Snapping) p = new Vector3(MathF.Round(p.X), MathF.Round(p.Y), p.Z);
            if (T.GameObject.IsAlive) T.LocalPosition = p;
        }
    }
}
