namespace Kestavon.Foundation;

public static partial class ProjectUtility
{
    // ---- hit flash ----

    public const float HitFlashAmount = 0.7f;

    /// <summary>The white hit flash on; nothing for a renderer without a sprite.</summary>
    public static void EnableHitEffect(SpriteRenderer? sprite)
    {
        if (!sprite.Exists() || sprite.Sprite == null) return;
        sprite.FlashAmount = HitFlashAmount;
        sprite.Color = sprite.Color.WithAlpha(1f);
    }

    public static void DisableHitEffect(SpriteRenderer? sprite)
    {
        if (!sprite.Exists() || sprite.Sprite == null) return;
        sprite.FlashAmount = 0f;
        sprite.Color = sprite.Color.WithAlpha(1f);
    }

    /// <summary>Flashes for 0.1 s of game time, timed by the renderer's own world; a renderer destroyed meanwhile is
    /// left alone.</summary>
    public static void ShowHitEffect(SpriteRenderer? sprite)
    {
        if (!sprite.Exists() || sprite.Sprite == null) return;
        EnableHitEffect(sprite);
        sprite.GameObject.World.Routines.Start(EndHitEffect(sprite));
    }

    private static IEnumerator<object?> EndHitEffect(SpriteRenderer sprite)
    {
        yield return new WaitForSeconds(0.1f);
        if (sprite.Exists()) DisableHitEffect(sprite);
    }

    /// <summary>The effect material of an upgrade tier (1 to 3): the settings' weapon tier material, or none for
    /// another tier. Block and bullet outlines use it.</summary>
    public static Material? ToFxMaterial(int tier) => Config.Instance?.GetWeaponTierMaterial(tier);

    // ---- number texts ----

    /// <summary>Shows <paramref name="startValue"/>, then counts linearly to <paramref name="endValue"/> over
    /// <paramref name="duration"/> seconds of real time, writing each whole number as "{0}".</summary>
    public static Tween DirectionNumber(Text text, int startValue, int endValue, float duration) =>
        CountText(text, startValue, endValue, duration, "{0}", realTime: true);

    /// <summary>As <see cref="DirectionNumber"/> in game time, as "{0}%".</summary>
    public static Tween DirectionNumberPercent(Text text, int startValue, int endValue, float duration) =>
        CountText(text, startValue, endValue, duration, "{0}%", realTime: false);

    /// <summary>As <see cref="DirectionNumber"/>, as "x{0}".</summary>
    public static Tween DirectionNumberCount(Text text, int startValue, int endValue, float duration) =>
        CountText(text, startValue, endValue, duration, "x{0}", realTime: true);

    /// <summary>Counts linearly from <paramref name="startValue"/> to <paramref name="endValue"/> over
    /// <paramref name="duration"/> seconds of real time and writes <paramref name="format"/> of each whole number
    /// into the text (descriptions whose number counts up).</summary>
    public static Tween DirectionNumberString(Text text, int startValue, int endValue, float duration, Func<int, string> format)
    {
        text.Value = format(startValue);
        int v = startValue;
        return DOTween.To(() => v, x => { v = x; text.Value = format(x); }, endValue, duration)
            .SetEase(Ease.Linear).SetUpdate(true).SetTarget(text);
    }

    /// <summary>The seconds per step of a count from <paramref name="beforeCount"/> to <paramref name="currentCount"/>:
    /// 1 / |difference|, at least 0.1 (an unchanged count takes one step).</summary>
    public static float CalculateNumberSpeed(int beforeCount, int currentCount) =>
        Math.Max(0.1f, 1f / Math.Max(1, Math.Abs((long)currentCount - beforeCount)));

    private static Tween CountText(Text text, int startValue, int endValue, float duration, string format, bool realTime)
    {
        string Show(int n) => string.Format(CultureInfo.InvariantCulture, format, n);
        text.Value = Show(startValue);
        int v = startValue;
        return DOTween.To(() => v, x => { v = x; text.Value = Show(x); }, endValue, duration)
            .SetEase(Ease.Linear).SetUpdate(realTime).SetTarget(text)
            .OnComplete(() => text.Value = Show(endValue));
    }

    // ---- colours ----

    public static Tween DOColorOKLab(Graphic target, Color endColor, float duration)
    {
        var start = target.Color;
        float v = 0f;
        return DOTween.To(() => v, x =>
        {
            v = x;
            target.Color = BlendOKLab(start, endColor, x);
        }, 1f, duration).SetTarget(target);
    }

    public static Color BlendOKLab(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        var la = RGBToOKLab(a);
        var lb = RGBToOKLab(b);
        var c = OKLabToRGB(Vector3.Lerp(la, lb, t));
        return c.WithAlpha(a.A + (b.A - a.A) * t);
    }

    private static float LinearToGamma(float c) => c <= 0.0031308f ? 12.92f * c : 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f;
    private static float GammaToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    /// <summary>OKLab of a colour (each channel first through the linear-to-gamma conversion, as the engine's
    /// colours are taken to be linear); alpha is ignored.</summary>
    public static Vector3 RGBToOKLab(Color c)
    {
        float r = LinearToGamma(c.R), g = LinearToGamma(c.G), b = LinearToGamma(c.B);
        float l = 0.4122214708f * r + 0.5363325363f * g + 0.0514459929f * b;
        float m = 0.2119034982f * r + 0.6806995451f * g + 0.1073969566f * b;
        float s = 0.0883024619f * r + 0.2817188376f * g + 0.6299787005f * b;
        l = MathF.Cbrt(l); m = MathF.Cbrt(m); s = MathF.Cbrt(s);
        return new Vector3(
            0.2104542553f * l + 0.7936177850f * m - 0.0040720468f * s,
            1.9779984951f * l - 2.4285922050f * m + 0.4505937099f * s,
            0.0259040371f * l + 0.7827717662f * m - 0.8086757660f * s);
    }

    public static Color OKLabToRGB(Vector3 lab)
    {
        float l = lab.X + 0.3963377774f * lab.Y + 0.2158037573f * lab.Z;
        float m = lab.X - 0.1055613458f * lab.Y - 0.0638541728f * lab.Z;
        float s = lab.X - 0.0894841775f * lab.Y - 1.2914855480f * lab.Z;
        l = l * l * l; m = m * m * m; s = s * s * s;
        float r = 4.0767416621f * l - 3.3077115913f * m + 0.2309699292f * s;
        float g = -1.2684380046f * l + 2.6097574011f * m - 0.3413193965f * s;
        float b = -0.0041960863f * l - 0.7034186147f * m + 1.7076147010f * s;
        return new Color(GammaToLinear(r), GammaToLinear(g), GammaToLinear(b), 1f);
    }

    public static Color WithAlpha(Color c, float a) => c.WithAlpha(a);

    // ---- timing and scene ----

    /// <summary>Calls back after a delay (one frame for 0) in real or game time, on the component's object.</summary>
    public static RoutineHandle Delay(Component owner, float delay, Action? callback, bool realTime = false) =>
        owner.StartCoroutine(DelayRoutine(delay, callback, realTime));

    private static IEnumerator<object?> DelayRoutine(float delay, Action? callback, bool realTime)
    {
        if (delay == 0f) yield return null;
        else if (realTime) yield return new WaitForSecondsRealtime(delay);
        else yield return new WaitForSeconds(delay);
        callback?.Invoke();
    }

    public static void PurgeChildren(Transform? transform)
    {
        if (!transform.Exists()) return;
        foreach (var child in transform.Children.ToArray()) child.GameObject.Destroy();
    }

    /// <summary>A vibration, when the player's option <paramref name="enabled"/> allows it.</summary>
    public static void Vibrate(bool enabled)
    {
        if (enabled) KestavonNative.Vibrate();
    }


    // ---- slot machine ----

    public static int GetSlotMachineLevelUpChips(int level) => 2 * level + 1;

    public static float GetSlotMachineBlockDamageByLevel(float baseDamage, float damageLevel, int level)
    {
        if (level <= 1) return baseDamage;
        float cap = Define.Value("block_damage_lvcap") / 100f * baseDamage;
        float d = baseDamage;
        bool capped = false;
        for (int i = 0; i < level - 1; i++)
        {
            if (capped) d += cap;
            else
            {
                d += d * damageLevel;
                if (d > cap)
                {
                    d = cap;
                    capped = true;
                }
            }
        }
        return d;
    }

    // ---- offer wall ----

}
