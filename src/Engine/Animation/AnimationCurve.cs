namespace Gw.Engine.Animation;

/// <summary>A key of a curve: a value at a time with the slopes on its left (in) and right (out).</summary>
public struct Keyframe
{
    public float Time, Value, InTangent, OutTangent;

    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        Time = time; Value = value; InTangent = inTangent; OutTangent = outTangent;
    }

    public override string ToString() => $"({Time}, {Value}, in {InTangent}, out {OutTangent})";
}

/// <summary>
/// A curve through keyframes, cubic Hermite between neighbouring keys with their tangents, and held at the first and
/// last value outside the keys. An infinite tangent makes a step (the left key's value holds until the right key).
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = (Keyframe[])(keys ?? Array.Empty<Keyframe>()).Clone();
        Array.Sort(this.keys, (a, b) => a.Time.CompareTo(b.Time));
    }

    public Keyframe[] Keys
    {
        get => (Keyframe[])keys.Clone();
        set
        {
            keys = (Keyframe[])(value ?? Array.Empty<Keyframe>()).Clone();
            Array.Sort(keys, (a, b) => a.Time.CompareTo(b.Time));
        }
    }

    public int Length => keys.Length;
    public Keyframe this[int index] => keys[index];

    public void AddKey(Keyframe key)
    {
        var list = new List<Keyframe>(keys) { key };
        Keys = list.ToArray();
    }

    public float Evaluate(float time)
    {
        var k = keys;
        int n = k.Length;
        if (n == 0) return 0f;
        if (n == 1 || time <= k[0].Time) return k[0].Value;
        if (time >= k[n - 1].Time) return k[n - 1].Value;
        // Binary search for the segment [i, i+1] that holds the time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].Time <= time) lo = mid; else hi = mid;
        }
        var a = k[lo];
        var b = k[hi];
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        float t = (time - a.Time) / dt;
        float t2 = t * t, t3 = t2 * t;
        float h00 = 2 * t3 - 3 * t2 + 1;
        float h10 = t3 - 2 * t2 + t;
        float h01 = -2 * t3 + 3 * t2;
        float h11 = t3 - t2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    // ---- common curves as data -------------------------------------------------------------------------------------

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float s = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, s, s), new Keyframe(t1, v1, s, s));
    }

    /// <summary>Flat at both ends: a smooth step from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0, 0, 0), new Keyframe(t1, v1, 0, 0));

    public static AnimationCurve Constant(float value) => new(new Keyframe(0, value, 0, 0), new Keyframe(1, value, 0, 0));

    /// <summary>0 to 1 over 0..1 in a straight line.</summary>
    public static AnimationCurve Linear01() => Linear(0, 0, 1, 1);

    /// <summary>0 to 1 over 0..1, fast then slow: 1 − 2^(−10t).</summary>
    public static AnimationCurve OutExpo01() =>
        new(new Keyframe(0f, 0f, 6.9315f, 6.9315f),
            new Keyframe(0.1f, 0.5f, 3.4657f, 3.4657f),
            new Keyframe(0.25f, 0.8232f, 1.2253f, 1.2253f),
            new Keyframe(0.5f, 0.9688f, 0.2166f, 0.2166f),
            new Keyframe(1f, 1f, 0f, 0f));

    /// <summary>0 to 1 over 0..1, slow then fast: 2^(10t − 10).</summary>
    public static AnimationCurve InExpo01() =>
        new(new Keyframe(0f, 0f, 0f, 0f),
            new Keyframe(0.5f, 0.03125f, 0.2166f, 0.2166f),
            new Keyframe(0.75f, 0.1768f, 1.2253f, 1.2253f),
            new Keyframe(0.9f, 0.5f, 3.4657f, 3.4657f),
            new Keyframe(1f, 1f, 6.9315f, 6.9315f));
}
