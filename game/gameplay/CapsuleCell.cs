// Whether a capsule (a segment with a radius) reaches into the unit cube of one cell: the placing test that
// keeps a block out of the player's body.
using System.Numerics;

namespace Cubeholm.Gameplay;

public static class CapsuleCell
{
    /// <summary>True when some point of the segment from <paramref name="a"/> to <paramref name="b"/> lies closer than the radius to the cell's cube.</summary>
    public static bool Overlaps(Vector3 a, Vector3 b, float radius, Vector3 cellCentre)
    {
        var min = cellCentre - new Vector3(0.5f);
        var max = cellCentre + new Vector3(0.5f);
        // The distance from a point of the segment to a box is convex along the segment: narrow down its minimum.
        float lo = 0, hi = 1;
        for (int i = 0; i < 40; i++)
        {
            float m1 = lo + (hi - lo) / 3, m2 = hi - (hi - lo) / 3;
            if (Distance(Vector3.Lerp(a, b, m1), min, max) <= Distance(Vector3.Lerp(a, b, m2), min, max)) hi = m2;
            else lo = m1;
        }
        return Distance(Vector3.Lerp(a, b, (lo + hi) * 0.5f), min, max) < radius;
    }

    static float Distance(Vector3 p, Vector3 min, Vector3 max) => Vector3.Distance(p, Vector3.Clamp(p, min, max));
}
