// One key of a library curve: position, value, incoming and outgoing tangent and continuity.
// Keys compare by position and are equal when all five fields are exactly equal.
namespace Cubeholm.Framework.Curves;

/// <summary>
/// Holds one point of a curve under a position fixed at construction, so a key cannot drift out of
/// its sorted place in a CurveKeyCollection; moving one takes a new key. The other four fields stay
/// writable. Ordering looks at the position alone, while equality and the hash take in all five
/// fields, so two keys can tie in order and still differ.
/// </summary>
public sealed class CurveKey : IComparable<CurveKey>, IEquatable<CurveKey>
{
    CurveContinuity _continuity;
    readonly float _position;
    float _tangentIn;
    float _tangentOut;
    float _value;

    public CurveKey(float position, float value) : this(position, value, 0, 0, CurveContinuity.Smooth) { }

    public CurveKey(float position, float value, float tangentIn, float tangentOut)
        : this(position, value, tangentIn, tangentOut, CurveContinuity.Smooth) { }

    public CurveKey(float position, float value, float tangentIn, float tangentOut, CurveContinuity continuity)
    {
        _position = position;
        _value = value;
        _tangentIn = tangentIn;
        _tangentOut = tangentOut;
        _continuity = continuity;
    }

    public CurveContinuity Continuity { get => _continuity; set => _continuity = value; }
    public float Position => _position;
    public float TangentIn { get => _tangentIn; set => _tangentIn = value; }
    public float TangentOut { get => _tangentOut; set => _tangentOut = value; }
    public float Value { get => _value; set => _value = value; }

    /// <summary>
    /// Null sorts first. Position 2 against 5 gives -1; two keys at 2 give 0 even when their values
    /// differ.
    /// </summary>
    public int CompareTo(CurveKey? other) => other == null ? 1 : _position.CompareTo(other._position) switch { < 0 => -1, > 0 => 1, _ => 0 };

    public static bool operator ==(CurveKey? a, CurveKey? b)
    {
        // The null tests use "is" because == here would call this operator again without end.
        if (a is null) return b is null;
        if (b is null) return false;
        return a._position == b._position && a._value == b._value && a._tangentIn == b._tangentIn
            && a._tangentOut == b._tangentOut && a._continuity == b._continuity;
    }

    public static bool operator !=(CurveKey? a, CurveKey? b) => !(a == b);

    public bool Equals(CurveKey? other) => this == other;
    public override bool Equals(object? obj) => obj is CurveKey k && this == k;

    /// <summary>
    /// Mixes in writable fields, so changing a key while it sits in a hash set or serves as a
    /// dictionary key can make it unfindable.
    /// </summary>
    public override int GetHashCode() =>
        BitConverter.SingleToInt32Bits(_position).GetHashCode() ^ BitConverter.SingleToInt32Bits(_value).GetHashCode()
        ^ BitConverter.SingleToInt32Bits(_tangentIn).GetHashCode() ^ BitConverter.SingleToInt32Bits(_tangentOut).GetHashCode()
        ^ (int)_continuity;

    /// <summary>
    /// Gives an independent key, whereas CurveKeyCollection.Clone shares its keys.
    /// </summary>
    public CurveKey Clone() => new(_position, _value, _tangentIn, _tangentOut, _continuity);
}
