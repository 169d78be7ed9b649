// A keyed curve: values at key times joined by cubic Hermite segments with per-key tangents, held at the
// first and last values outside the keys. Used for drop-count shares, light falloff and day cycles.
namespace Cubeholm.Platform;

public sealed class KeyedCurve
{
    public readonly record struct Key(float Time, float Value, float InTangent = 0, float OutTangent = 0);

    readonly Key[] keys;

    /// <summary>The keys, sorted by time.</summary>
    public IReadOnlyList<Key> Keys => keys;

    public KeyedCurve(params Key[] keys)
    {
        this.keys = keys.OrderBy(k => k.Time).ToArray();
    }

    /// <summary>From (t0, v0) to (t1, v1) with zero slope at both ends: 3t² − 2t³ between them.</summary>
    public static KeyedCurve EaseInOut(float t0, float v0, float t1, float v1) => new(new Key(t0, v0), new Key(t1, v1));

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static KeyedCurve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 == t0 ? 0 : (v1 - v0) / (t1 - t0);
        return new KeyedCurve(new Key(t0, v0, slope, slope), new Key(t1, v1, slope, slope));
    }

    public float Evaluate(float time)
    {
        if (keys.Length == 0) return 0;
        if (time <= keys[0].Time) return keys[0].Value;
        var last = keys[^1];
        if (time >= last.Time) return last.Value;
        var i = 1;
        while (keys[i].Time < time) i++;
        var a = keys[i - 1];
        var b = keys[i];
        var dt = b.Time - a.Time;
        if (dt <= 0) return b.Value;
        var t = (time - a.Time) / dt;
        var t2 = t * t;
        var t3 = t2 * t;
        return (2 * t3 - 3 * t2 + 1) * a.Value + (t3 - 2 * t2 + t) * dt * a.OutTangent
             + (-2 * t3 + 3 * t2) * b.Value + (t3 - t2) * dt * b.InTangent;
    }
}
