using System.Numerics;

namespace Kestavon.Engine;

/// <summary>
/// Moves the tweens of one world after the components' Update (the AfterUpdate phase). Scaled tweens use the
/// frame's scaled time (time scale 0 stops them), independent ones (SetUpdate(true)) real frame time, manual ones
/// only <see cref="DOTween.ManualUpdate"/>. A tween never moves in the frame it was created in. A tween whose
/// target was destroyed is killed before it moves. Running tweens allocate nothing per frame. Tweens are listed by
/// target (reference) and by id, so a kill, rewind or check by target visits only that target's tweens.
/// </summary>
public sealed class TweenManager : IFrameSystem
{
    private readonly World _world;
    private readonly List<Tween> _tweens = new(128);
    private bool _updating;
    private readonly Dictionary<object, List<Tween>> _byTarget = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, List<Tween>> _byId = new();
    private readonly Stack<List<Tween>> _freeLists = new();
    private long _serial;
    private int _matchStamp;

    private TweenManager(World world) { _world = world; }

    /// <summary>Where a world keeps its tween manager, found by index rather than by a search of its systems.</summary>
    private sealed class Slot { public TweenManager? Manager; }

    /// <summary>The speed and defaults this world's tweens start from.</summary>
    public TweenSettings Settings { get; } = new();

    /// <summary>The tween manager of a world, added to it on first use.</summary>
    public static TweenManager For(World world)
    {
        var slot = world.Local<Slot>();
        if (slot.Manager is { } found) return found;
        lock (slot)
        {
            if (slot.Manager != null) return slot.Manager;
            var m = world.GetSystem<TweenManager>();
            if (m == null)
            {
                m = new TweenManager(world);
                world.AddSystem(m);
            }
            slot.Manager = m;
            return m;
        }
    }

    public static TweenManager Current => For(World.Current);

    /// <summary>Tweens alive (playing or not), sequences' parts not counted.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (t.Active && t.Parent == null) n++;
            return n;
        }
    }

    public void Tick(World world, FramePhase phase)
    {
        if (phase != FramePhase.AfterUpdate) return;
        Update(world.Time.DeltaTime, world.Time.UnscaledDeltaTime, manual: false);
    }

    internal void Add(Tween t)
    {
        t.Manager = this;
        t.Active = true;
        t.Playing = true;
        t.CreatedFrame = _world.Time.FrameCount;
        t.Serial = ++_serial;
        _tweens.Add(t);
        Reindex(t);
    }

    /// <summary>Lists the tween under its current target and id (after either changed).</summary>
    internal void Reindex(Tween t)
    {
        if (!ReferenceEquals(t.IndexedTarget, t.TargetValue))
        {
            if (t.IndexedTarget != null) Unlist(_byTarget, t.IndexedTarget, t);
            t.IndexedTarget = t.TargetValue;
            if (t.TargetValue != null) List(_byTarget, t.TargetValue, t);
        }
        if (!Equals(t.IndexedId, t.IdValue) || (t.IndexedId == null) != (t.IdValue == null))
        {
            if (t.IndexedId != null) Unlist(_byId, t.IndexedId, t);
            t.IndexedId = t.IdValue;
            if (t.IdValue != null) List(_byId, t.IdValue, t);
        }
    }

    private void Unindex(Tween t)
    {
        if (t.IndexedTarget != null) Unlist(_byTarget, t.IndexedTarget, t);
        if (t.IndexedId != null) Unlist(_byId, t.IndexedId, t);
        t.IndexedTarget = t.IndexedId = null;
    }

    private void List(Dictionary<object, List<Tween>> index, object key, Tween t)
    {
        if (!index.TryGetValue(key, out var list))
        {
            list = _freeLists.Count > 0 ? _freeLists.Pop() : new List<Tween>(4);
            index[key] = list;
        }
        list.Add(t);
    }

    private void Unlist(Dictionary<object, List<Tween>> index, object key, Tween t)
    {
        if (!index.TryGetValue(key, out var list)) return;
        int i = list.IndexOf(t);
        if (i < 0) return;
        list.RemoveAt(i);
        if (list.Count > 0) return;
        index.Remove(key);
        _freeLists.Push(list);
    }

    internal void Update(float dt, float unscaledDt, bool manual)
    {
        if (_updating) return;
        _updating = true;
        try
        {
            long frame = _world.Time.FrameCount;
            float global = Settings.TimeScale;
            int count = _tweens.Count;
            for (int i = 0; i < count; i++)
            {
                var t = _tweens[i];
                if (!t.Active || t.Parent != null || t.ExternalDriver) continue;
                if ((t.UpdateTypeValue == UpdateType.Manual) != manual) continue;
                if (t.TargetGone()) { t.KillInternal(false); continue; }
                if (!t.Playing) continue;
                if (!manual && t.CreatedFrame == frame) continue;
                double d = (t.Independent ? unscaledDt : dt) * (double)t.TimeScale * global;
                t.Advance(d);
            }
        }
        finally { _updating = false; }
        Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.Active && t.Parent == null) { _tweens[w++] = t; continue; }
            Unindex(t);
            if (!t.Active && t.Parent == null && t.Recyclable) t.Recycle();
        }
        if (w < _tweens.Count) _tweens.RemoveRange(w, _tweens.Count - w);
    }

    internal int ForEachMatching(object? targetOrId, Action<Tween> action)
    {
        int n = 0;
        if (targetOrId == null)
        {
            int count = _tweens.Count;
            for (int i = 0; i < count && i < _tweens.Count; i++)
            {
                var t = _tweens[i];
                if (!t.Active || t.Parent != null) continue;
                action(t);
                n++;
            }
            return n;
        }
        _byTarget.TryGetValue(targetOrId, out var byTarget);
        _byId.TryGetValue(targetOrId, out var byId);
        int total = (byTarget?.Count ?? 0) + (byId?.Count ?? 0);
        if (total == 0) return 0;
        // A copy, in creation order: the actions' callbacks may start or kill tweens of the same target.
        var found = System.Buffers.ArrayPool<Tween>.Shared.Rent(total);
        int m = 0;
        int stamp = ++_matchStamp;
        if (byTarget != null) foreach (var t in byTarget) { t.MatchStamp = stamp; found[m++] = t; }
        if (byId != null) foreach (var t in byId) if (t.MatchStamp != stamp) { t.MatchStamp = stamp; found[m++] = t; }
        if (byTarget != null && byId != null && m > 1) found.AsSpan(0, m).Sort(s_bySerial);
        try
        {
            for (int i = 0; i < m; i++)
            {
                var t = found[i];
                if (!t.Active || t.Parent != null || t.Manager != this || !t.Matches(targetOrId)) continue;
                action(t);
                n++;
            }
        }
        finally
        {
            Array.Clear(found, 0, m);
            System.Buffers.ArrayPool<Tween>.Shared.Return(found);
        }
        return n;
    }

    internal bool Any(object targetOrId, bool playingOnly)
    {
        if (_byTarget.TryGetValue(targetOrId, out var byTarget))
            foreach (var t in byTarget)
                if (t.Active && t.Parent == null && (!playingOnly || t.Playing)) return true;
        if (_byId.TryGetValue(targetOrId, out var byId))
            foreach (var t in byId)
                if (t.Active && t.Parent == null && (!playingOnly || t.Playing)) return true;
        return false;
    }

    private static readonly Comparison<Tween> s_bySerial = static (a, b) => a.Serial.CompareTo(b.Serial);
}

/// <summary>The speed and defaults of one world's tweens.</summary>
public sealed class TweenSettings
{
    /// <summary>Speed of every tween of the world.</summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>Ease of new tweeners whose ease is not set (sequences are Linear).</summary>
    public Ease DefaultEaseType { get; set; } = Ease.OutQuad;
    public bool DefaultAutoKill { get; set; } = true;
    /// <summary>Dead tweens go back to a pool for reuse when true. Off by default: a caller that keeps a reference to
    /// a killed tween would otherwise reach whatever tween reuses it. Turn it on per tween with SetRecyclable.</summary>
    public bool DefaultRecyclable { get; set; }
}

/// <summary>The tween library's entry points, in the familiar names; they act on the running flow's world.</summary>
public static class DOTween
{
    /// <summary>Speed of every tween of the running world.</summary>
    public static float TimeScale { get => Manager.Settings.TimeScale; set => Manager.Settings.TimeScale = value; }
    /// <summary>Ease of new tweeners whose ease is not set (sequences are Linear).</summary>
    public static Ease DefaultEaseType { get => Manager.Settings.DefaultEaseType; set => Manager.Settings.DefaultEaseType = value; }
    public static bool DefaultAutoKill { get => Manager.Settings.DefaultAutoKill; set => Manager.Settings.DefaultAutoKill = value; }
    /// <summary>See <see cref="TweenSettings.DefaultRecyclable"/>.</summary>
    public static bool DefaultRecyclable { get => Manager.Settings.DefaultRecyclable; set => Manager.Settings.DefaultRecyclable = value; }

    internal static TweenManager Manager => TweenManager.Current;

    internal static TweenerCore<T> Create<T>(float duration)
    {
        var t = TweenerCore<T>.Get();
        var manager = Manager;
        var settings = manager.Settings;
        t.DurationValue = System.Math.Max(0, duration);
        t.EaseValue = settings.DefaultEaseType;
        t.AutoKillValue = settings.DefaultAutoKill;
        t.Recyclable = settings.DefaultRecyclable;
        manager.Add(t);
        return t;
    }

    /// <summary>A tween through a state object and static accessors, so shortcuts capture nothing.</summary>
    internal static TweenerCore<T> To<T>(object state, Func<object, T> getter, Action<object, T> setter, T endValue, float duration, object? target)
    {
        var t = Create<T>(duration);
        t.State = state;
        t.StateGetter = getter;
        t.StateSetter = setter;
        t.EndInput = endValue;
        t.SetTargetInternal(target);
        return t;
    }

    private static TweenerCore<T> ToValue<T>(Func<T> getter, Action<T> setter, T endValue, float duration)
    {
        var t = Create<T>(duration);
        t.Getter = getter;
        t.Setter = setter;
        t.EndInput = endValue;
        return t;
    }

    public static TweenerCore<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) => ToValue(getter, setter, endValue, duration);
    public static TweenerCore<int> To(Func<int> getter, Action<int> setter, int endValue, float duration) => ToValue(getter, setter, endValue, duration);
    public static TweenerCore<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) => ToValue(getter, setter, endValue, duration);
    public static TweenerCore<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) => ToValue(getter, setter, endValue, duration);
    public static TweenerCore<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) => ToValue(getter, setter, endValue, duration);

    /// <summary>A new, empty sequence (playing; it starts on the next frame).</summary>
    public static Sequence Sequence()
    {
        var s = Kestavon.Engine.Sequence.Get();
        var manager = Manager;
        s.AutoKillValue = manager.Settings.DefaultAutoKill;
        s.Recyclable = manager.Settings.DefaultRecyclable;
        manager.Add(s);
        return s;
    }

    /// <summary>Kills the tweens whose target or id is <paramref name="targetOrId"/>; returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false) =>
        targetOrId == null ? 0 : Manager.ForEachMatching(targetOrId, complete ? s_killComplete : s_kill);

    public static int Rewind(object targetOrId) => Manager.ForEachMatching(targetOrId, static t => t.RewindInternal(true));
    public static int Complete(object targetOrId) => Manager.ForEachMatching(targetOrId, static t => t.CompleteInternal(false));

    /// <summary>True when a live tween has that target or id (and, when asked, is playing).</summary>
    public static bool IsTweening(object targetOrId, bool alsoCheckIfIsPlaying = false) =>
        targetOrId != null && Manager.Any(targetOrId, alsoCheckIfIsPlaying);

    public static int TotalActiveTweens() => Manager.Count;

    /// <summary>Moves the tweens set to <see cref="UpdateType.Manual"/> (their own clock, for example the enemies').</summary>
    public static void ManualUpdate(float deltaTime, float unscaledDeltaTime) => Manager.Update(deltaTime, unscaledDeltaTime, manual: true);

    private static readonly Action<Tween> s_kill = static t => t.KillInternal(false);
    private static readonly Action<Tween> s_killComplete = static t => t.KillInternal(true);
}

/// <summary>Tweens of nothing in particular: delayed calls and animated values.</summary>
public static class DOVirtual
{
    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds, of real time unless
    /// <paramref name="ignoreTimeScale"/> is false.</summary>
    public static Sequence DelayedCall(float delay, Action callback, bool ignoreTimeScale = true)
    {
        var s = DOTween.Sequence();
        s.AppendInterval(delay).InsertCallback(System.Math.Max(0, delay), callback);
        s.Independent = ignoreTimeScale;
        return s;
    }

    public static TweenerCore<float> Float(float from, float to, float duration, Action<float> onVirtualUpdate)
    {
        var box = new ValueBox<float> { Value = from, Callback = onVirtualUpdate };
        var t = DOTween.To(box, static b => ((ValueBox<float>)b).Value, static (b, v) => { var x = (ValueBox<float>)b; x.Value = v; x.Callback!(v); }, to, duration, null);
        return t;
    }

    public static TweenerCore<int> Int(int from, int to, float duration, Action<int> onVirtualUpdate)
    {
        var box = new ValueBox<int> { Value = from, Callback = onVirtualUpdate };
        return DOTween.To(box, static b => ((ValueBox<int>)b).Value, static (b, v) => { var x = (ValueBox<int>)b; x.Value = v; x.Callback!(v); }, to, duration, null);
    }

    public static TweenerCore<Vector3> Vector3(Vector3 from, Vector3 to, float duration, Action<Vector3> onVirtualUpdate)
    {
        var box = new ValueBox<Vector3> { Value = from, Callback = onVirtualUpdate };
        return DOTween.To(box, static b => ((ValueBox<Vector3>)b).Value, static (b, v) => { var x = (ValueBox<Vector3>)b; x.Value = v; x.Callback!(v); }, to, duration, null);
    }

    public static TweenerCore<Color> Color(Color from, Color to, float duration, Action<Color> onVirtualUpdate)
    {
        var box = new ValueBox<Color> { Value = from, Callback = onVirtualUpdate };
        return DOTween.To(box, static b => ((ValueBox<Color>)b).Value, static (b, v) => { var x = (ValueBox<Color>)b; x.Value = v; x.Callback!(v); }, to, duration, null);
    }

    private sealed class ValueBox<T>
    {
        public T Value = default!;
        public Action<T>? Callback;
    }
}
