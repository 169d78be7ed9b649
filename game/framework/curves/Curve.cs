// A library curve: keys joined by cubic Hermite segments (tangents not scaled by the segment length),
// with hold, repeat, repeat-with-offset, ping-pong and extrapolate rules before the first and after
// the last key, and flat, linear or smooth tangents computed on request.
namespace Cubeholm.Framework.Curves;

/// <summary>
/// Evaluate answers from the end keys or maps an outside position back into the key range through
/// Looped, and GetCurvePosition then finds the segment and blends it. The keys must stand in
/// ascending position, because the first and last are taken as the ends and the search runs
/// forward. Evaluation only reads tangents, so after keys change, computed tangents stay as they
/// were until ComputeTangent or ComputeTangents is called again.
/// </summary>
public sealed class Curve
{
    CurveKeyCollection _keys;
    CurveLoopType _postLoop;
    CurveLoopType _preLoop;

    public Curve() => _keys = new CurveKeyCollection();

    public CurveKeyCollection Keys => _keys;
    public CurveLoopType PostLoop { get => _postLoop; set => _postLoop = value; }
    public CurveLoopType PreLoop { get => _preLoop; set => _preLoop = value; }

    public bool IsConstant => _keys.Count <= 1;

    public void Reset() => _keys.Clear();

    public Curve Clone() => new() { _keys = _keys.Clone(), _preLoop = _preLoop, _postLoop = _postLoop };

    public void ComputeTangent(int keyIndex, CurveTangent tangentType) => ComputeTangent(keyIndex, tangentType, tangentType);

    public void ComputeTangent(int keyIndex, CurveTangent tangentInType, CurveTangent tangentOutType)
    {
        if (keyIndex < 0 || keyIndex >= _keys.Count) throw new ArgumentOutOfRangeException(nameof(keyIndex));
        var key = _keys[keyIndex];
        float p = key.Position, v = key.Value;
        // A missing neighbour is replaced by the key itself. The linear in-tangent of the first
        // key and out-tangent of the last are therefore 0.
        float pp = p, vp = v, pn = p, vn = v;
        if (keyIndex > 0) { pp = _keys[keyIndex - 1].Position; vp = _keys[keyIndex - 1].Value; }
        if (keyIndex < _keys.Count - 1) { pn = _keys[keyIndex + 1].Position; vn = _keys[keyIndex + 1].Value; }
        // This also covers a lone key, where pn equals pp and the smooth formula would divide zero
        // by zero.
        bool flatSpan = MathF.Abs(vn - vp) < 1.192093e-07f;
        // Smooth shares the rise between the neighbours by segment length, since the segments do
        // not scale tangents themselves. With neighbours at 0 and 3, the key at 1 and a rise of 6,
        // the in-tangent is 6 * 1 / 3 = 2 and the out-tangent 6 * 2 / 3 = 4.
        key.TangentIn = tangentInType switch
        {
            CurveTangent.Linear => v - vp,
            CurveTangent.Smooth => flatSpan ? 0 : (vn - vp) * MathF.Abs(pp - p) / (pn - pp),
            _ => 0,
        };
        key.TangentOut = tangentOutType switch
        {
            CurveTangent.Linear => vn - v,
            CurveTangent.Smooth => flatSpan ? 0 : (vn - vp) * MathF.Abs(pn - p) / (pn - pp),
            _ => 0,
        };
    }

    public void ComputeTangents(CurveTangent tangentType) => ComputeTangents(tangentType, tangentType);

    public void ComputeTangents(CurveTangent tangentInType, CurveTangent tangentOutType)
    {
        // The order of the keys does not matter here, as a tangent depends on positions and
        // values, not on other tangents.
        for (int i = 0; i < _keys.Count; i++) ComputeTangent(i, tangentInType, tangentOutType);
    }

    /// <summary>The curve's value at a position; an empty curve has none and throws.</summary>
    public float Evaluate(float position)
    {
        var first = _keys[0];
        var last = _keys[_keys.Count - 1];
        if (position < first.Position)
        {
            return _preLoop switch
            {
                CurveLoopType.Constant => first.Value,
                CurveLoopType.Linear => first.Value - first.TangentIn * (first.Position - position),
                _ => Looped(_preLoop, position, first, last),
            };
        }
        // A position exactly on an end key is not outside, so the loop rules do not apply to it.
        // In the linear case, a last value of 5 with an out-tangent of 2 gives 11 at 3 past the
        // end.
        if (position > last.Position)
        {
            return _postLoop switch
            {
                CurveLoopType.Constant => last.Value,
                CurveLoopType.Linear => last.Value + last.TangentOut * (position - last.Position),
                _ => Looped(_postLoop, position, first, last),
            };
        }
        return GetCurvePosition(position);
    }

    float Looped(CurveLoopType loop, float position, CurveKey first, CurveKey last)
    {
        float span = last.Position - first.Position;
        int c = GetNumberOfCycle(position);
        switch (loop)
        {
            case CurveLoopType.Cycle:
                // With keys from 0 to 2, position 5 is in cycle 2 and reads the curve at 1.
                return GetCurvePosition(position - c * span);
            case CurveLoopType.CycleOffset:
                // Adds the curve's total rise once per cycle: a curve from 0 to 10 gains 20 in
                // cycle 2 and loses 10 in cycle -1.
                return GetCurvePosition(position - c * span) + c * (last.Value - first.Value);
            case CurveLoopType.Oscillate:
                if ((float)c % 2f == 0f) return GetCurvePosition(position - c * span);
                // Odd cycles run backwards. With keys from 0 to 2, position 3.5 is in cycle 1 and
                // reads 2 - 3.5 + 0 + 2 = 0.5.
                return GetCurvePosition(last.Position - position + first.Position + c * span);
            default:
                return GetCurvePosition(position);
        }
    }

    int GetNumberOfCycle(float position)
    {
        float c = (position - _keys[0].Position) / (_keys[_keys.Count - 1].Position - _keys[0].Position);
        // The cast rounds toward zero, so without this step positions just before the first key
        // would count as cycle 0. With keys from 0 to 2, position -0.5 gives -0.25, then -1.25,
        // and so cycle -1.
        if (c < 0f) c -= 1f;
        return (int)c;
    }

    float GetCurvePosition(float position)
    {
        var prev = _keys[0];
        for (int i = 1; i < _keys.Count; i++)
        {
            var next = _keys[i];
            // The first key at or past the position closes the segment, and prev opens it.
            if (next.Position >= position)
            {
                if (prev.Continuity == CurveContinuity.Step) return position >= 1f ? next.Value : prev.Value;
                float t = (position - prev.Position) / (next.Position - prev.Position);
                float ts = t * t, tss = ts * t;
                // At t = 0 the weights leave only prev.Value and at t = 1 only next.Value, so
                // segments meet at their keys. At t = 0.5 the values weigh 0.5 each and the
                // tangents 0.125 and -0.125: values 0 and 10 with equal tangents give 5.
                return (2 * tss - 3 * ts + 1) * prev.Value + (tss - 2 * ts + t) * prev.TangentOut
                    + (3 * ts - 2 * tss) * next.Value + (tss - ts) * next.TangentIn;
            }
            prev = next;
        }
        return 0f;
    }
}
