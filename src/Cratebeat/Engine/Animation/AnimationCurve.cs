namespace Cratebeat.Engine.Animation;

/// <summary>
/// A value over time made of keys joined by cubic Hermite segments. Outside the keys the end values hold.
/// Curves are plain data: build them once and share them.
/// </summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] m_keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        m_keys = (Keyframe[])keys.Clone();
        Array.Sort(m_keys, static (a, b) => a.Time.CompareTo(b.Time));
        ResolveAutoTangents(m_keys);
    }

    public int KeyCount => m_keys.Length;
    public Keyframe this[int index] => m_keys[index];
    public float StartTime => m_keys.Length == 0 ? 0f : m_keys[0].Time;
    public float EndTime => m_keys.Length == 0 ? 0f : m_keys[^1].Time;

    /// <summary>The value at <paramref name="time"/>; before the first key the first value, after the last the last.</summary>
    public float Evaluate(float time)
    {
        var keys = m_keys;
        int n = keys.Length;
        if (n == 0) return 0f;
        if (n == 1 || time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;

        // Binary search for the segment [lo, lo + 1] holding time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        ref readonly var a = ref keys[lo];
        ref readonly var b = ref keys[lo + 1];
        float span = b.Time - a.Time;
        if (span <= 0f) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;

        float s = (time - a.Time) / span;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * span * a.OutTangent + h01 * b.Value + h11 * span * b.InTangent;
    }

    private static void ResolveAutoTangents(Keyframe[] keys)
    {
        for (int i = 0; i < keys.Length; i++)
        {
            if (!keys[i].AutoTangents) continue;
            float slope = 0f;
            if (i > 0 && i < keys.Length - 1)
            {
                float prev = keys[i - 1].Value, here = keys[i].Value, next = keys[i + 1].Value;
                // A peak or a dip stays flat so the curve never overshoots its keys there.
                bool extremum = (here - prev) * (next - here) <= 0f;
                float dt = keys[i + 1].Time - keys[i - 1].Time;
                if (!extremum && dt > 0f) slope = (next - prev) / dt;
            }
            keys[i].InTangent = slope;
            keys[i].OutTangent = slope;
        }
    }

    // --- Authoring helpers -------------------------------------------------------------------

    /// <summary>The same value at every time.</summary>
    public static AnimationCurve Constant(float value) => new(new Keyframe(0f, value, 0f, 0f));

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 > t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>From (t0, v0) to (t1, v1), leaving and arriving flat.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1)
        => new(new Keyframe(t0, v0, 0f, 0f), new Keyframe(t1, v1, 0f, 0f));

    /// <summary>Straight lines through the given points.</summary>
    public static AnimationCurve Lines(params (float time, float value)[] points)
    {
        var keys = new Keyframe[points.Length];
        for (int i = 0; i < points.Length; i++) keys[i] = new Keyframe(points[i].time, points[i].value, 0f, 0f);
        Array.Sort(keys, static (a, b) => a.Time.CompareTo(b.Time));
        for (int i = 0; i < keys.Length; i++)
        {
            if (i > 0) keys[i].InTangent = SlopeBetween(keys[i - 1], keys[i]);
            if (i < keys.Length - 1) keys[i].OutTangent = SlopeBetween(keys[i], keys[i + 1]);
        }
        return new AnimationCurve(keys);
    }

    /// <summary>A smooth curve through the given points (flat at both ends and at peaks).</summary>
    public static AnimationCurve Smooth(params (float time, float value)[] points)
    {
        var keys = new Keyframe[points.Length];
        for (int i = 0; i < points.Length; i++) keys[i] = Keyframe.Auto(points[i].time, points[i].value);
        return new AnimationCurve(keys);
    }

    /// <summary>Each value holds until the next point's time.</summary>
    public static AnimationCurve Steps(params (float time, float value)[] points)
    {
        var keys = new Keyframe[points.Length];
        for (int i = 0; i < points.Length; i++) keys[i] = Keyframe.Step(points[i].time, points[i].value);
        return new AnimationCurve(keys);
    }

    private static float SlopeBetween(in Keyframe a, in Keyframe b)
        => b.Time > a.Time ? (b.Value - a.Value) / (b.Time - a.Time) : 0f;
}
