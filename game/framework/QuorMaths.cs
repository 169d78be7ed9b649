// Stateless maths helpers shared by the framework and the game: integer folding and rounding,
// interpolation, angles, plane geometry, weighted random picks from the engine's shared random,
// transform copies and camera point conversion. Float arithmetic unless a double is named.
using System.Numerics;
using Cubeholm.Platform;
using Color = Cubeholm.Platform.Color;

namespace Cubeholm.Framework;

public static class QuorMaths
{
    public const float Pi = 3.1415927f;
    public const float TwoPi = 6.2831855f;
    public const float RadiansToDegrees = 57.29578f;
    public const float DegreesToRadians = 0.017453292f;

    // Integers, rounding and ratios

    /// <summary>The remainder folded into the sign of mod: NegativeMod(-1, 16) is 15. mod must not be 0.</summary>
    public static int NegativeMod(int number, int mod)
    {
        if (mod == -1) return 0; // int.MinValue % -1 would overflow
        int r = number % mod;
        return r < 0 ? r + mod : r;
    }

    /// <summary>The largest integer not above value.</summary>
    public static int FloorDouble(double value)
    {
        int t = (int)value;
        return t > value ? t - 1 : t;
    }

    public static long FloorDoubleToLong(double value)
    {
        long t = (long)value;
        return t > value ? t - 1 : t;
    }

    /// <summary>Where input lies between inputMin (0) and inputMax (1); not clamped.</summary>
    public static float ProportionalOffset(int input, int inputMin, int inputMax) =>
        (float)(input - inputMin) / (float)(inputMax - inputMin);

    /// <summary>input mapped from the input range onto the output range, truncated toward zero; not clamped.</summary>
    public static int ProportionalOffset(int input, int inputMin, int inputMax, int outputMin, int outputMax)
    {
        float fraction = (float)(input - inputMin) / (float)(inputMax - inputMin);
        return outputMin + (int)(fraction * (float)(outputMax - outputMin));
    }

    public static float Percentage(float value, float maxValue) => value / maxValue;

    /// <summary>input rounded to a multiple of roundFactor; a remainder of exactly half rounds up.</summary>
    public static float RoundToValue(float input, float roundFactor)
    {
        float r = input % roundFactor;
        return r < roundFactor * 0.5f ? input - r : input - r + roundFactor;
    }

    /// <summary>The smallest p of at least 1 with 10^p not below value.</summary>
    public static int SizeOfInt(int value)
    {
        short p = 1;
        while (MathF.Pow(10f, p) < (float)value) p++;
        return p;
    }

    /// <summary>The largest of values[startingIndex] to the last entry.</summary>
    public static float Max(float[] values, int startingIndex)
    {
        float max = values[startingIndex];
        for (int i = startingIndex + 1; i < values.Length; i++) if (values[i] > max) max = values[i];
        return max;
    }

    // Interpolation and waves

    /// <summary>min + (max - min) * percentageBetween, not clamped.</summary>
    public static float Lerp(float min, float max, float percentageBetween)
    {
        float s = min - max > 0 ? -1f : 1f;
        return min + s * (MathF.Abs(min - max) * percentageBetween);
    }

    /// <summary>Like the float form, but a negative fraction moves toward max by its magnitude.</summary>
    public static double Lerp(double min, double max, double percentageBetween)
    {
        double s = min - max > 0 ? -1.0 : 1.0;
        return min + s * Math.Abs(min - max) * Math.Abs(percentageBetween);
    }

    public static Color Lerp(Color min, Color max, float percentageBetween) => new(
        Lerp(min.r, max.r, percentageBetween), Lerp(min.g, max.g, percentageBetween),
        Lerp(min.b, max.b, percentageBetween), Lerp(min.a, max.a, percentageBetween));

    public static Vector3 Lerp(Vector3 startPoint, Vector3 endPoint, float percentage) =>
        startPoint + (endPoint - startPoint) * percentage;

    public static Vector3 PointBetween(Vector3 startPoint, Vector3 endPoint, float percentage) =>
        startPoint + (endPoint - startPoint) * percentage;

    public static Vector3 PointBetween(Vector3 startPoint, Vector3 endPoint) => PointBetween(startPoint, endPoint, 0.5f);

    public static float SinWave(float amplitude, float time, int cycles) =>
        MathF.Sin((time * TwoPi) * (float)cycles) * amplitude;

    /// <summary>2 raised to (percentageValue * 3), in single precision.</summary>
    public static double EvaluateNaturalLogGraph(float percentageValue) => MathF.Pow(2f, percentageValue * 3f);

    public static Vector2 MoveInCircle(float time) => new(MathF.Cos(time), MathF.Sin(time));

    // Angles (radians unless said)

    /// <summary>The angle brought into [-pi, pi]; -pi and pi themselves stay. Not-a-number and infinities give not-a-number.</summary>
    public static float WrapAngle(float radians)
    {
        if (!float.IsFinite(radians)) return float.NaN;
        // Single-precision steps of 2 pi, as long as a step still changes the value; where it no longer
        // does (far from zero) the loop would never end, so the remainder is taken there instead.
        while (radians < -Pi)
        {
            float next = radians + TwoPi;
            radians = next == radians ? MathF.IEEERemainder(radians, TwoPi) : next;
        }
        while (radians > Pi)
        {
            float next = radians - TwoPi;
            radians = next == radians ? MathF.IEEERemainder(radians, TwoPi) : next;
        }
        return radians;
    }

    /// <summary>The heading from position to positionPlusForward in the x-z plane: atan2(dz, dx).</summary>
    public static float GetOrientation(Vector3 position, Vector3 positionPlusForward) =>
        MathF.Atan2(positionPlusForward.Z - position.Z, positionPlusForward.X - position.X);

    /// <summary>currentAngle turned toward faceThis by at most turnSpeed.</summary>
    public static float TurnToFace(Vector3 position, Vector3 faceThis, float currentAngle, float turnSpeed)
    {
        float d = WrapAngle(GetOrientation(position, faceThis) - currentAngle);
        if (d < -turnSpeed) d = -turnSpeed;
        if (d > turnSpeed) d = turnSpeed;
        return WrapAngle(currentAngle + d);
    }

    /// <summary>The turn speed that faces faceThis in maxTime; the division comes before the wrap.</summary>
    public static float CalculateSpeedForTTFOT(Vector3 position, Vector3 faceThis, float currentAngle, float maxTime) =>
        WrapAngle((GetOrientation(position, faceThis) - currentAngle) / maxTime);

    public static float TurnToFaceOverTime(float currentAngle, float speedValue, float deltaTime) =>
        WrapAngle(currentAngle + speedValue * deltaTime);

    /// <summary>Each negative component gets 360 added once.</summary>
    public static Vector3 FixRotations(Vector3 eulerInput) => new(
        eulerInput.X < 0 ? eulerInput.X + 360f : eulerInput.X,
        eulerInput.Y < 0 ? eulerInput.Y + 360f : eulerInput.Y,
        eulerInput.Z < 0 ? eulerInput.Z + 360f : eulerInput.Z);

    /// <summary>Signed degrees from a to b, with the sign of normal · (a × b).</summary>
    public static float AngleSigned(Vector3 a, Vector3 b, Vector3 normal) =>
        MathF.Atan2(Vector3.Dot(normal, Vector3.Cross(a, b)), Vector3.Dot(a, b)) * RadiansToDegrees;

    /// <summary>Degrees about the vertical axis, 0 along +z, growing toward +x, in [0, 360].</summary>
    public static float calculateRotation(Vector3 direction)
    {
        var n = Normalized(direction);
        float a = Acos(Vector3.Dot(n, Vector3.UnitZ)) * RadiansToDegrees;
        return n.X < 0 ? 360f - a : a;
    }

    /// <summary>The unsigned angle in radians between pos2 and +x.</summary>
    public static float calculateRotation(Vector2 pos2) => Acos(Vector2.Dot(Normalized(pos2), Vector2.UnitX));

    /// <summary>The unsigned angle in radians between two directions.</summary>
    public static float calculateRotation(Vector2 pos1, Vector2 pos2) => Acos(Vector2.Dot(Normalized(pos1), Normalized(pos2)));

    /// <summary>The rotation that takes startingRotation to target: conjugate(start) * target.</summary>
    public static Quaternion RotationBetween(Quaternion startingRotation, Quaternion target) =>
        new Quaternion(-startingRotation.X, -startingRotation.Y, -startingRotation.Z, startingRotation.W) * target;

    // The dot product of two unit vectors can land a rounding step outside [-1, 1]; acos would then give not-a-number.
    static float Acos(float cosine) => MathF.Acos(Math.Clamp(cosine, -1f, 1f));

    /// <summary>Normalised; a vector of length at most 0.00001 becomes zero.</summary>
    static Vector3 Normalized(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }

    static Vector2 Normalized(Vector2 v)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector2.Zero;
    }

    // Geometry

    /// <summary>Left: (-z, y, x); otherwise (z, y, -x).</summary>
    public static Vector3 GetPerpendicular(Vector3 direction, bool leftPerpendicular) => leftPerpendicular
        ? new Vector3(-direction.Z, direction.Y, direction.X)
        : new Vector3(direction.Z, direction.Y, -direction.X);

    /// <summary>(-y, x): the direction turned a quarter turn anticlockwise.</summary>
    public static Vector2 calculatePerpendicular(Vector2 direction) => new(-direction.Y, direction.X);

    /// <summary>A point on a circle in the x-y plane around centerPoint; angle 0 at +y, growing toward +x.</summary>
    public static Vector3 GetPositionOnCircle(Vector3 centerPoint, float radius, float angleDeg)
    {
        float a = angleDeg * DegreesToRadians;
        return new Vector3(centerPoint.X + MathF.Sin(a) * radius, centerPoint.Y + MathF.Cos(a) * radius, centerPoint.Z);
    }

    /// <summary>The velocity reflected about the normal (taken as given, not normalised) and scaled by Elasticity.</summary>
    public static Vector3 CalculateDeflection(Vector3 CurrentVelocity, float Elasticity, Vector3 CollisionNormal) =>
        ((-2f * Vector3.Dot(CurrentVelocity, CollisionNormal)) * CollisionNormal + CurrentVelocity) * Elasticity;

    /// <summary>Where the unbounded lines through the two pairs of points cross; (0, 0) for parallel lines.</summary>
    public static Vector2 FindLineIntersection(Vector2 start1, Vector2 end1, Vector2 start2, Vector2 end2)
    {
        float a1 = end1.Y - start1.Y, b1 = start1.X - end1.X, c1 = a1 * start1.X + b1 * start1.Y;
        float a2 = end2.Y - start2.Y, b2 = start2.X - end2.X, c2 = a2 * start2.X + b2 * start2.Y;
        float det = a1 * b2 - b1 * a2;
        if (det == 0) return Vector2.Zero;
        return new Vector2((b2 * c1 - b1 * c2) / det, (a1 * c2 - a2 * c1) / det);
    }

    /// <summary>True only when the point lies outside the closed range on every axis.</summary>
    public static bool OutsideBounds(Vector3 position, Vector3 minPoint, Vector3 maxPoint) =>
        (position.X < minPoint.X || position.X > maxPoint.X) &&
        (position.Y < minPoint.Y || position.Y > maxPoint.Y) &&
        (position.Z < minPoint.Z || position.Z > maxPoint.Z);

    public static bool OutsideBounds(Vector2 position, Vector2 minPoint, Vector2 maxPoint) =>
        (position.X < minPoint.X || position.X > maxPoint.X) &&
        (position.Y < minPoint.Y || position.Y > maxPoint.Y);

    public static Vector2 ConvertForShaders(Vector2 position, int screenWidth, int screenHeight) =>
        new(position.X / screenWidth, position.Y / screenHeight);

    // Random picks from the engine's shared random (never the seeded generator of world generation)

    public static bool RandomBool() => EngineRandom.Value < 0.5f;

    /// <summary>True with the given chance, a fraction from 0 to 1.</summary>
    public static bool PercentageChance(float percentage) => EngineRandom.Value < percentage;

    /// <summary>A value from [baseValue - deviation, baseValue + deviation], both ends possible.</summary>
    public static float Deviate(float baseValue, float deviation) => EngineRandom.Range(baseValue - deviation, baseValue + deviation);

    /// <summary>An index picked with chance proportional to its weight; 0 when nothing can be picked.</summary>
    public static int RandomFromList(int[] chances)
    {
        if (chances == null) return 0;
        int sum = 0;
        foreach (var c in chances) sum += c;
        int a = EngineRandom.Range(0, sum);
        for (int i = 0; i < chances.Length; i++)
        {
            if (a < chances[i]) return i;
            a -= chances[i];
        }
        return 0;
    }

    /// <summary>The float form; the draw includes the sum, and a draw equal to it picks 0.</summary>
    public static int RandomFromList(float[] chances)
    {
        if (chances == null) return 0;
        float sum = 0;
        foreach (var c in chances) sum += c;
        float a = EngineRandom.Range(0f, sum);
        for (int i = 0; i < chances.Length; i++)
        {
            if (a < chances[i]) return i;
            a -= chances[i];
        }
        return 0;
    }

    // Transforms and cameras

    public static void ResetTransform(Transform input)
    {
        input.LocalPosition = Vector3.Zero;
        input.LocalScale = Vector3.One;
        input.LocalRotation = Quaternion.Identity;
    }

    /// <summary>The destination takes the source's world position, local scale and world rotation.</summary>
    public static void CopyTransform(Transform destination, Transform source)
    {
        destination.Position = source.Position;
        destination.LocalScale = source.LocalScale;
        destination.Rotation = source.Rotation;
    }

    /// <summary>The world point seen by targetCamera where relativeCamera sees firstObjectPosition.</summary>
    public static Vector3 ConvertBetweenCameras(Vector3 firstObjectPosition, Camera relativeCamera, Camera targetCamera)
    {
        var viewport = relativeCamera.WorldToViewportPoint(firstObjectPosition);
        float t = MathF.Tan(targetCamera.FieldOfView * 0.5f * DegreesToRadians);
        var local = new Vector3((viewport.X * 2 - 1) * t * targetCamera.Aspect * viewport.Z, (viewport.Y * 2 - 1) * t * viewport.Z, viewport.Z);
        return targetCamera.Transform.TransformPoint(local);
    }

    // Screen to world

    /// <summary>The ray-cast mask of the layer named "Ground"; without such a layer, every layer from 8 up.</summary>
    static int GroundMask()
    {
        int layer = Layers.NameToLayer("Ground");
        return layer < 0 ? ~0 << 8 : 1 << layer;
    }

    /// <summary>Where a ray through the screen point (pixels, bottom-left origin) meets the ground within 1000 units, else zero.</summary>
    public static Vector3 ConvertInputToWorld(Camera camera, Vector3 startPoint)
    {
        var (origin, direction) = camera.ScreenPointToRay(startPoint);
        return Physics.Raycast(origin, direction, 1000f, GroundMask(), out var hit) ? origin + direction * hit.Distance : Vector3.Zero;
    }

    /// <summary>ConvertInputToWorld through the main camera; zero when there is none.</summary>
    public static Vector3 ConvertInputToWorld(Vector3 startPoint)
    {
        var camera = Camera.Main;
        if (camera == null) { Log.Warning("No main camera to convert input to the world"); return Vector3.Zero; }
        return ConvertInputToWorld(camera, startPoint);
    }

    /// <summary>
    /// Lifts the ground object under the screen point to yValue, casts again, and puts the object then hit back
    /// at the first object's height; returns the second hit point, or zero when either cast misses.
    /// </summary>
    public static Vector3 ProjectInputToGivenZ(Camera camera, Vector3 inputPoint, float yValue)
    {
        var (origin, direction) = camera.ScreenPointToRay(inputPoint);
        int mask = GroundMask();
        if (!Physics.Raycast(origin, direction, 500f, mask, out var first)) return Vector3.Zero;
        var lifted = first.Transform;
        float height = lifted.Position.Y;
        lifted.Position = new Vector3(lifted.Position.X, yValue, lifted.Position.Z);
        if (!Physics.Raycast(origin, direction, 500f, mask, out var second))
        {
            // Nothing to put back but the object that was lifted.
            lifted.Position = new Vector3(lifted.Position.X, height, lifted.Position.Z);
            return Vector3.Zero;
        }
        var hitObject = second.Transform;
        hitObject.Position = new Vector3(hitObject.Position.X, height, hitObject.Position.Z);
        return origin + direction * second.Distance;
    }

    // Arrays

    public static SceneObject[] SortAlphabetically(SceneObject[] input) => Framework.SortAlphabetically(input, true);

    /// <summary>A new array of the same objects ordered by name; objects sharing a name keep their input order.</summary>
    public static SceneObject[] SortAlphabetically(SceneObject[] input, bool sortAscending) => Framework.SortAlphabetically(input, sortAscending);

    /// <summary>Replaces the array with one that lacks the element at index; an index outside it removes nothing.</summary>
    public static void RemoveFromArray<T>(int index, ref T[] array) => Framework.RemoveFromArray(ref array, index);
}
