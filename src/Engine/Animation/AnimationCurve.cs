namespace Kestavon.Engine;

/// <summary>One key of a curve: a time, a value and the slopes arriving at and leaving it.</summary>
public struct Keyframe
{
    public float Time;
    public float Value;
    public float InTangent;
    public float OutTangent;

    public Keyframe(float time, float value) { Time = time; Value = value; InTangent = 0; OutTangent = 0; }
    public Keyframe(float time, float value, float inTangent, float outTangent) { Time = time; Value = value; InTangent = inTangent; OutTangent = outTangent; }
}

/// <summary>A curve through keys, evaluated between two keys as a cubic Hermite spline with the left key's out
/// tangent and the right key's in tangent; before the first key and after the last it holds their values.
/// Used as a custom ease (time 0..1) and for authored motion.</summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = (Keyframe[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public Keyframe[] Keys
    {
        get => (Keyframe[])_keys.Clone();
        set { _keys = (Keyframe[])value.Clone(); Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time)); }
    }

    public int Length => _keys.Length;
    public Keyframe this[int index] => _keys[index];

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public int AddKey(Keyframe key)
    {
        var list = new List<Keyframe>(_keys);
        int i = list.FindIndex(k => k.Time > key.Time);
        if (i < 0) i = list.Count;
        list.Insert(i, key);
        _keys = list.ToArray();
        return i;
    }

    public float Evaluate(float time)
    {
        var k = _keys;
        if (k.Length == 0) return 0;
        if (k.Length == 1 || time <= k[0].Time) return k[0].Value;
        if (time >= k[^1].Time) return k[^1].Value;
        int lo = 0, hi = k.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].Time <= time) lo = mid; else hi = mid;
        }
        var a = k[lo];
        var b = k[hi];
        float dt = b.Time - a.Time;
        if (dt <= 0) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        float t = (time - a.Time) / dt;
        float t2 = t * t, t3 = t2 * t;
        float h00 = 2 * t3 - 3 * t2 + 1, h10 = t3 - 2 * t2 + t, h01 = -2 * t3 + 3 * t2, h11 = t3 - t2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float slope = timeEnd == timeStart ? 0 : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0, slope), new Keyframe(timeEnd, valueEnd, slope, 0));
    }

    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart, 0, 0), new Keyframe(timeEnd, valueEnd, 0, 0));

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));
}
