// The keys of a library curve, kept in ascending position by Add (an equal position goes after the
// keys already there). Writing through the indexer does not restore the order.
using System.Collections;

namespace Cubeholm.Framework.Curves;

public sealed class CurveKeyCollection : ICollection<CurveKey>
{
    readonly List<CurveKey> _innerlist = new();

    public bool IsReadOnly => false;
    public int Count => _innerlist.Count;

    public CurveKey this[int index]
    {
        get => _innerlist[index];
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (index >= _innerlist.Count) throw new IndexOutOfRangeException();
            if (_innerlist[index].Position == value.Position) _innerlist[index] = value;
            else
            {
                _innerlist.RemoveAt(index);
                _innerlist.Add(value);
            }
        }
    }

    public void Add(CurveKey item)
    {
        ArgumentNullException.ThrowIfNull(item);
        for (int i = 0; i < _innerlist.Count; i++)
        {
            if (item.Position < _innerlist[i].Position)
            {
                _innerlist.Insert(i, item);
                return;
            }
        }
        _innerlist.Add(item);
    }

    public void Clear() => _innerlist.Clear();
    public bool Contains(CurveKey item) => _innerlist.Contains(item);
    public void CopyTo(CurveKey[] array, int arrayIndex) => _innerlist.CopyTo(array, arrayIndex);
    public bool Remove(CurveKey item) => _innerlist.Remove(item);
    public int IndexOf(CurveKey item) => _innerlist.IndexOf(item);
    public void RemoveAt(int index) => _innerlist.RemoveAt(index);

    public IEnumerator<CurveKey> GetEnumerator() => _innerlist.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _innerlist.GetEnumerator();

    /// <summary>A new collection holding the same key objects.</summary>
    public CurveKeyCollection Clone()
    {
        var c = new CurveKeyCollection();
        foreach (var k in _innerlist) c.Add(k);
        return c;
    }
}
