// A path through 3-D points over time: three library curves, one per axis, plus an offset added to
// every point read from them.
using System.Numerics;

namespace Cubeholm.Framework.Curves;

/// <summary>
/// Builds and samples a path whose axis curves are edited in step: AddPoint gives each a key at the
/// same time, with zero tangents. SetTangents shapes the keys present, so it belongs after the last
/// AddPoint. GetPointOnCurve adds the offset only on reading, so the keys stay unshifted.
/// </summary>
public sealed class Curve3D
{
    public Curve curveX = new();
    public Curve curveY = new();
    public Curve curveZ = new();
    Vector3 offset;

    public void Reset()
    {
        curveX.Reset();
        curveY.Reset();
        curveZ.Reset();
    }

    public void AddPoint(Vector3 point, float time)
    {
        curveX.Keys.Add(new CurveKey(time, point.X, 0, 0, CurveContinuity.Smooth));
        curveY.Keys.Add(new CurveKey(time, point.Y, 0, 0, CurveContinuity.Smooth));
        curveZ.Keys.Add(new CurveKey(time, point.Z, 0, 0, CurveContinuity.Smooth));
    }

    public void OffsetCurves(Vector3 offset) => this.offset = offset;

    /// <summary>Smooth tangents for every key of the three curves, from the neighbours' values and spacing.</summary>
    public void SetTangents()
    {
        // The X count indexes all three curves, so they must hold equally many keys.
        int count = curveX.Keys.Count;
        for (int i = 0; i < count; i++)
        {
            int prev = i == 0 ? i : i - 1;
            int next = i == count - 1 ? i : i + 1;
            SetTangent(curveX, prev, i, next);
            SetTangent(curveY, prev, i, next);
            SetTangent(curveZ, prev, i, next);
        }
    }

    static void SetTangent(Curve curve, int prevIndex, int index, int nextIndex)
    {
        var prev = curve.Keys[prevIndex];
        var cur = curve.Keys[index];
        var next = curve.Keys[nextIndex];
        float dv = next.Value - prev.Value;
        // Only equal values pass, as float.Epsilon is the smallest positive float; a lone key
        // lands here too, which avoids 0 / 0.
        if (MathF.Abs(dv) < float.Epsilon)
        {
            cur.TangentIn = 0;
            cur.TangentOut = 0;
        }
        else
        {
            float span = next.Position - prev.Position;
            // Splits the rise by spacing: positions 0, 1, 3 with values 0, 2, 6 give the middle
            // key 6 * 1 / 3 = 2 in and 6 * 2 / 3 = 4 out.
            cur.TangentIn = dv * (cur.Position - prev.Position) / span;
            cur.TangentOut = dv * (next.Position - cur.Position) / span;
        }
        curve.Keys[index] = cur;
    }

    public Vector3 GetPointOnCurve(float time) =>
        offset + new Vector3(curveX.Evaluate(time), curveY.Evaluate(time), curveZ.Evaluate(time));
}
