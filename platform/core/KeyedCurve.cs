// A curve of keys (time, value, in and out tangents) evaluated by cubic Hermite interpolation.
// Outside its keys it holds the end values. The keys are replaced whole on every change, so any
// thread may evaluate a curve while the main thread edits it.
namespace Cubeholm.Platform;

public readonly struct CurveKey
{
    public readonly float Time, Value, InTangent, OutTangent;

    public CurveKey(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time; Value = value; InTangent = inTangent; OutTangent = outTangent;
    }

    public override string ToString() => $"({Time}, {Value}, in {InTangent}, out {OutTangent})";
}

public sealed class KeyedCurve
{
    volatile CurveKey[] keys;
    readonly object edit = new();

    public KeyedCurve(params CurveKey[] keys)
    {
        var copy = (CurveKey[])keys.Clone();
        Array.Sort(copy, (a, b) => a.Time.CompareTo(b.Time));
        this.keys = copy;
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static KeyedCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new KeyedCurve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    /// <summary>A curve from (t0, v0) to (t1, v1) that starts and ends flat.</summary>
    public static KeyedCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new CurveKey(t0, v0), new CurveKey(t1, v1));

    public static KeyedCurve Constant(float value) => new(new CurveKey(0, value));

    /// <summary>A snapshot of the keys in ascending time.</summary>
    public IReadOnlyList<CurveKey> Keys => keys;
    public int Length => keys.Length;

    /// <summary>Adds a key in time order (after any key at the same time); returns its index.</summary>
    public int AddKey(CurveKey key)
    {
        lock (edit)
        {
            var old = keys;
            int at = 0;
            while (at < old.Length && old[at].Time <= key.Time) at++;
            var next = new CurveKey[old.Length + 1];
            Array.Copy(old, next, at);
            next[at] = key;
            Array.Copy(old, at, next, at + 1, old.Length - at);
            keys = next;
            return at;
        }
    }

    public int AddKey(float time, float value) => AddKey(new CurveKey(time, value));

    public void RemoveKey(int index)
    {
        lock (edit)
        {
            var old = keys;
            if ((uint)index >= (uint)old.Length) { Log.Warning("Curve key index out of range: " + index); return; }
            var next = new CurveKey[old.Length - 1];
            Array.Copy(old, next, index);
            Array.Copy(old, index + 1, next, index, old.Length - index - 1);
            keys = next;
        }
    }

    /// <summary>Replaces every key.</summary>
    public void SetKeys(IEnumerable<CurveKey> newKeys)
    {
        var copy = newKeys.ToArray();
        Array.Sort(copy, (a, b) => a.Time.CompareTo(b.Time));
        lock (edit) keys = copy;
    }

    public KeyedCurve Clone() => new(keys);

    /// <summary>The value at a time; the first or last key's value outside the keys, 0 without keys.</summary>
    public float Evaluate(float time)
    {
        var k = keys;
        int n = k.Length;
        if (n == 0) return 0f;
        if (n == 1 || !(time > k[0].Time)) return k[0].Value;
        if (time >= k[n - 1].Time) return k[n - 1].Value;

        // The segment [lo, lo + 1] that holds time.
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
        // An infinite tangent makes a step: the segment holds its start value.
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        float s = (time - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1;
        float h10 = s3 - 2 * s2 + s;
        float h01 = -2 * s3 + 3 * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
