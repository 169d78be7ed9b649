// A long array that holds only the slots written with a non-default value: sorted slot numbers and their
// values, replaced whole on every write so that readers on other threads always see a consistent set.
// Reads are a binary search; writes are rare and copy the set.
namespace Cubeholm.Platform;

public sealed class SparseArray<T> where T : struct, IEquatable<T>
{
    sealed class Set
    {
        public static readonly Set Empty = new(Array.Empty<int>(), Array.Empty<T>());
        public readonly int[] slots;
        public readonly T[] values;
        public Set(int[] slots, T[] values) { this.slots = slots; this.values = values; }
    }

    Set set = Set.Empty;

    /// <summary>An array of <paramref name="length"/> default slots.</summary>
    public SparseArray(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        Length = length;
    }

    /// <summary>The number of slots (all of them, written or not).</summary>
    public int Length { get; }

    /// <summary>Slots holding a value other than the default.</summary>
    public int Count => Volatile.Read(ref set).slots.Length;

    public T this[int slot]
    {
        get
        {
            if ((uint)slot >= (uint)Length) throw new IndexOutOfRangeException();
            var s = Volatile.Read(ref set);
            var at = Array.BinarySearch(s.slots, slot);
            return at >= 0 ? s.values[at] : default;
        }
        set => Write(slot, value);
    }

    void Write(int slot, T value)
    {
        if ((uint)slot >= (uint)Length) throw new IndexOutOfRangeException();
        var clear = value.Equals(default);
        while (true)
        {
            var old = Volatile.Read(ref set);
            var at = Array.BinarySearch(old.slots, slot);
            Set next;
            if (at >= 0)
            {
                if (old.values[at].Equals(value)) return;
                if (clear) next = Without(old, at);
                else
                {
                    var values = (T[])old.values.Clone();
                    values[at] = value;
                    next = new Set(old.slots, values);
                }
            }
            else if (clear) return;
            else next = With(old, ~at, slot, value);
            // Two writers at once: the later one starts again from the set the earlier one made.
            if (Interlocked.CompareExchange(ref set, next, old) == old) return;
        }
    }

    static Set With(Set old, int at, int slot, T value)
    {
        var n = old.slots.Length;
        var slots = new int[n + 1];
        var values = new T[n + 1];
        Array.Copy(old.slots, slots, at);
        Array.Copy(old.values, values, at);
        slots[at] = slot;
        values[at] = value;
        Array.Copy(old.slots, at, slots, at + 1, n - at);
        Array.Copy(old.values, at, values, at + 1, n - at);
        return new Set(slots, values);
    }

    static Set Without(Set old, int at)
    {
        var n = old.slots.Length;
        if (n == 1) return Set.Empty;
        var slots = new int[n - 1];
        var values = new T[n - 1];
        Array.Copy(old.slots, slots, at);
        Array.Copy(old.values, values, at);
        Array.Copy(old.slots, at + 1, slots, at, n - at - 1);
        Array.Copy(old.values, at + 1, values, at, n - at - 1);
        return new Set(slots, values);
    }

    /// <summary>Every slot back to the default.</summary>
    public void Clear() => Volatile.Write(ref set, Set.Empty);
}
