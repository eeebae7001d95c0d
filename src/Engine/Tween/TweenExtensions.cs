namespace Kestavon.Engine;

/// <summary>Settings of a tween, chained in the familiar style; each returns the tween (and accepts none).</summary>
public static class TweenSettingsExtensions
{
    public static T SetAutoKill<T>(this T t, bool autoKillOnCompletion = true) where T : Tween
    {
        if (t != null && !t.Locked) t.AutoKillValue = autoKillOnCompletion;
        return t!;
    }

    public static T SetId<T>(this T t, object id) where T : Tween { t?.SetIdInternal(id); return t!; }
    public static T SetTarget<T>(this T t, object target) where T : Tween { t?.SetTargetInternal(target); return t!; }

    /// <summary>Kills the tween when <paramref name="gameObject"/> is destroyed.</summary>
    public static T SetLink<T>(this T t, GameObject gameObject) where T : Tween { if (t != null) t.Link = gameObject; return t!; }

    /// <summary>Loop count (-1: without end) and how each loop begins.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (t == null || t.Locked) return t!;
        t.LoopsValue = loops < 0 ? -1 : loops == 0 ? 1 : loops;
        if (t.Parent != null && t.LoopsValue < 0) t.LoopsValue = 1;
        t.LoopTypeValue = loopType;
        return t;
    }

    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        if (t == null) return t!;
        t.EaseValue = ease;
        t.Curve = null;
        t.CustomEase = null;
        return t;
    }

    /// <summary>An ease with its overshoot (Back), amplitude (Elastic) or flash count (Flash).</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshoot) where T : Tween
    {
        if (t == null) return t!;
        t.SetEase(ease);
        t.Overshoot = overshoot;
        return t;
    }

    public static T SetEase<T>(this T t, Ease ease, float amplitude, float period) where T : Tween
    {
        if (t == null) return t!;
        t.SetEase(ease);
        t.Overshoot = amplitude;
        t.Period = period;
        return t;
    }

    /// <summary>A custom ease curve: time 0..1 in, eased fraction out.</summary>
    public static T SetEase<T>(this T t, AnimationCurve curve) where T : Tween
    {
        if (t == null) return t!;
        t.Curve = curve;
        t.CustomEase = null;
        return t;
    }

    public static T SetEase<T>(this T t, EaseFunction ease) where T : Tween
    {
        if (t == null) return t!;
        t.CustomEase = ease;
        t.Curve = null;
        return t;
    }

    /// <summary>A wait before the tween begins (once, not per loop).</summary>
    public static T SetDelay<T>(this T t, float delay) where T : Tween
    {
        if (t == null || t.Locked || t.Parent != null) return t!;
        t.DelayValue = System.Math.Max(0, delay);
        return t;
    }

    /// <summary>The end value counts from the start value.</summary>
    public static T SetRelative<T>(this T t, bool isRelative = true) where T : Tween
    {
        if (t != null && !t.Started) t.Relative = isRelative;
        return t!;
    }

    /// <summary>True: runs on real time, unaffected by the time scale and pauses.</summary>
    public static T SetUpdate<T>(this T t, bool isIndependentUpdate) where T : Tween
    {
        if (t != null) t.Independent = isIndependentUpdate;
        return t!;
    }

    public static T SetUpdate<T>(this T t, UpdateType updateType, bool isIndependentUpdate = false) where T : Tween
    {
        if (t == null) return t!;
        t.UpdateTypeValue = updateType;
        t.Independent = isIndependentUpdate;
        return t;
    }

    /// <summary>The tween goes back to a pool when it dies; only for tweens nobody keeps a reference to.</summary>
    public static T SetRecyclable<T>(this T t, bool recyclable = true) where T : Tween
    {
        if (t != null) t.Recyclable = recyclable;
        return t!;
    }

    public static T OnStart<T>(this T t, Action action) where T : Tween { if (t != null) t.OnStartAction = action; return t!; }
    public static T OnPlay<T>(this T t, Action action) where T : Tween { if (t != null) t.OnPlayAction = action; return t!; }
    public static T OnUpdate<T>(this T t, Action action) where T : Tween { if (t != null) t.OnUpdateAction = action; return t!; }
    public static T OnStepComplete<T>(this T t, Action action) where T : Tween { if (t != null) t.OnStepCompleteAction = action; return t!; }
    public static T OnComplete<T>(this T t, Action action) where T : Tween { if (t != null) t.OnCompleteAction = action; return t!; }
    public static T OnKill<T>(this T t, Action action) where T : Tween { if (t != null) t.OnKillAction = action; return t!; }

    /// <summary>Runs from the given end value (relative: the current value plus it) to the current value, showing
    /// the start at once.</summary>
    public static TweenerCore<TV> From<TV>(this TweenerCore<TV> t, bool isRelative = false)
    {
        t?.MakeFrom(isRelative, default, false);
        return t!;
    }

    /// <summary>Runs from <paramref name="fromValue"/> to the end value, showing the start at once.</summary>
    public static TweenerCore<TV> From<TV>(this TweenerCore<TV> t, TV fromValue, bool setImmediately = true)
    {
        if (t == null) return t!;
        t.MakeFrom(false, fromValue, true);
        return t;
    }

    /// <summary>Rounds every value to whole numbers.</summary>
    public static TweenerCore<TV> SetSnapping<TV>(this TweenerCore<TV> t, bool snapping = true)
    {
        if (t != null) t.Snapping = snapping;
        return t!;
    }
}

/// <summary>Control and queries of a tween; every call on a dead (or missing) tween does nothing.</summary>
public static class TweenExtensions
{
    public static bool IsActive(this Tween? t) => t != null && t.Active;
    public static bool IsPlaying(this Tween? t) => t != null && t.Active && (t.Parent == null ? t.Playing : t.Parent.IsPlaying());
    public static bool IsComplete(this Tween? t) => t != null && t.Active && t.Completed;

    public static void Play(this Tween? t) => t?.PlayInternal();
    public static void Pause(this Tween? t) => t?.PauseInternal();

    /// <summary>Back to the start (its delay included unless told) and playing.</summary>
    public static void Restart(this Tween? t, bool includeDelay = true) => t?.RestartInternal(includeDelay);

    /// <summary>Back to the start, paused.</summary>
    public static void Rewind(this Tween? t, bool includeDelay = true) => t?.RewindInternal(includeDelay);

    /// <summary>To the end at once; OnComplete fires, a sequence's inner callbacks only when asked.</summary>
    public static void Complete(this Tween? t, bool withCallbacks = false) => t?.CompleteInternal(withCallbacks);

    /// <summary>Kills the tween, first completing it when asked (OnComplete, then OnKill).</summary>
    public static void Kill(this Tween? t, bool complete = false) => t?.KillInternal(complete);

    /// <summary>To a time position (without the delay); paused unless <paramref name="andPlay"/>.</summary>
    public static void Goto(this Tween? t, float to, bool andPlay = false) => t?.GotoInternal(to, andPlay);

    public static void PlayBackwards(this Tween? t)
    {
        if (t == null || !t.Active || t.Parent != null) return;
        t.Backwards = true;
        t.Playing = true;
    }

    public static float Duration(this Tween? t, bool includeLoops = true)
    {
        if (t == null) return 0;
        if (!includeLoops) return t.DurationValue;
        return t.LoopsValue < 0 ? float.PositiveInfinity : t.DurationValue * System.Math.Max(1, t.LoopsValue);
    }

    public static float Elapsed(this Tween? t, bool includeLoops = true)
    {
        if (t == null) return 0;
        double pos = System.Math.Max(0, t.ElapsedTotal - t.DelayValue);
        if (includeLoops || t.DurationValue <= 0) return (float)pos;
        return (float)(pos - t.CompletedLoopsValue * (double)t.DurationValue);
    }

    public static int CompletedLoops(this Tween? t) => t?.CompletedLoopsValue ?? 0;
    public static int Loops(this Tween? t) => t?.LoopsValue ?? 0;
    public static float Delay(this Tween? t) => t?.DelayValue ?? 0;

    /// <summary>A routine wait that ends when the tween completes or dies.</summary>
    public static WaitUntil WaitForCompletion(this Tween? t) => new(() => t == null || !t.Active || t.Completed);
}
