namespace QuarryGuard.Host;

/// <summary>
/// A curve through keys, each segment a cubic Hermite spline given by its two keys' values and slopes. Before
/// the first key the curve holds the first value, after the last key the last value. An empty curve is 0
/// everywhere, a curve of one key is that key's value. Keys are kept sorted by time. Data assets hold curves as
/// {"Keys": [{"Time": 0, "Value": 0, "InTangent": 1, "OutTangent": 1}, ...]}.
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    public CurveKey[] Keys = Array.Empty<CurveKey>();

    [NonSerialized] CurveKey[]? _checked; // the key array last seen sorted

    public AnimationCurve() { }

    public AnimationCurve(params CurveKey[] keys)
    {
        Keys = (CurveKey[])keys.Clone();
        EnsureSorted();
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        if (t1 == t0) return new AnimationCurve(new CurveKey(t0, v1));
        float slope = (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    /// <summary>From (t0, v0) to (t1, v1) with flat ends: slow out of the first key and into the last (a smoothstep).</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1)
    {
        if (t1 == t0) return new AnimationCurve(new CurveKey(t0, v1));
        return new AnimationCurve(new CurveKey(t0, v0), new CurveKey(t1, v1));
    }

    /// <summary>The linear curve from (0, 0) to (1, 1).</summary>
    public static AnimationCurve Linear01() => Linear(0f, 0f, 1f, 1f);

    public int Length => Keys?.Length ?? 0;
    public CurveKey this[int index] => Keys[index];

    /// <summary>Adds a key in time order and returns its index.</summary>
    public int AddKey(CurveKey key)
    {
        EnsureSorted();
        var old = Keys ?? Array.Empty<CurveKey>();
        int at = 0;
        while (at < old.Length && old[at].Time <= key.Time) at++;
        var keys = new CurveKey[old.Length + 1];
        Array.Copy(old, 0, keys, 0, at);
        keys[at] = key;
        Array.Copy(old, at, keys, at + 1, old.Length - at);
        Keys = keys;
        _checked = keys;
        return at;
    }

    public int AddKey(float time, float value) => AddKey(new CurveKey(time, value));

    public void RemoveKey(int index)
    {
        var old = Keys;
        if ((uint)index >= (uint)old.Length) throw new ArgumentOutOfRangeException(nameof(index));
        var keys = new CurveKey[old.Length - 1];
        Array.Copy(old, 0, keys, 0, index);
        Array.Copy(old, index + 1, keys, index, old.Length - index - 1);
        Keys = keys;
        _checked = keys;
    }

    /// <summary>The curve's value at <paramref name="time"/>, clamped to the end values outside the keys.</summary>
    public float Evaluate(float time)
    {
        var keys = Keys;
        if (keys == null || keys.Length == 0) return 0f;
        if (!ReferenceEquals(keys, _checked)) EnsureSorted();
        if (keys.Length == 1 || time <= keys[0].Time) return keys[0].Value;
        int last = keys.Length - 1;
        if (time >= keys[last].Time) return keys[last].Value;

        // the segment [lo, lo + 1] that holds the time
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        var a = keys[lo];
        var b = keys[lo + 1];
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

    /// <summary>Sorts the keys by time in place if they are not (a curve filled from a file may come unsorted).</summary>
    void EnsureSorted()
    {
        var keys = Keys ??= Array.Empty<CurveKey>();
        for (int i = 1; i < keys.Length; i++)
        {
            var k = keys[i];
            int j = i - 1;
            while (j >= 0 && keys[j].Time > k.Time) { keys[j + 1] = keys[j]; j--; }
            keys[j + 1] = k;
        }
        _checked = keys;
    }
}
