// A clip of keyed curves over an object's local position and local Euler angles (degrees), with named
// events at times of the clip. Axes without a curve keep the object's rest pose.
using System.Numerics;

namespace Cubeholm.Platform;

/// <summary>A method called by name, as a message to the animated object's components, when the clip passes Time.</summary>
public readonly record struct AnimationEvent(float Time, string FunctionName);

public sealed class AnimationClip
{
    public readonly string Name;
    /// <summary>Seconds of one pass.</summary>
    public float Length;
    /// <summary>Whether the clip starts again after each pass; otherwise it holds its last pose.</summary>
    public bool Loop;
    public KeyedCurve? PositionX, PositionY, PositionZ;
    public KeyedCurve? RotationX, RotationY, RotationZ;
    readonly List<AnimationEvent> events = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        Name = name;
        Length = length;
        Loop = loop;
    }

    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>Adds an event, kept in time order.</summary>
    public AnimationClip AddEvent(float time, string functionName)
    {
        int at = 0;
        while (at < events.Count && events[at].Time <= time) at++;
        events.Insert(at, new AnimationEvent(time, functionName));
        return this;
    }

    /// <summary>The pose at a time of the clip (looping clips wrap, others hold their ends), from the rest pose.</summary>
    public void Sample(float time, Vector3 restPosition, Vector3 restEuler, out Vector3 position, out Quaternion rotation)
    {
        float t = ClipTime(time);
        position = new Vector3(
            PositionX?.Evaluate(t) ?? restPosition.X, PositionY?.Evaluate(t) ?? restPosition.Y, PositionZ?.Evaluate(t) ?? restPosition.Z);
        var euler = new Vector3(
            RotationX?.Evaluate(t) ?? restEuler.X, RotationY?.Evaluate(t) ?? restEuler.Y, RotationZ?.Evaluate(t) ?? restEuler.Z);
        rotation = Transform.FromEuler(euler);
    }

    /// <summary>The time within one pass that a state time shows.</summary>
    public float ClipTime(float time)
    {
        if (!(Length > 0)) return 0;
        if (!Loop) return Math.Clamp(time, 0, Length);
        float t = time % Length;
        return t < 0 ? t + Length : t;
    }
}
