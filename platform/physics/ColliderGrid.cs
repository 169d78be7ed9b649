// The colliders the body step looks among, kept between steps: colliders marked Static sit in a hash of world
// cells by their cached world boxes, the others in two short lists (solid and trigger) read afresh each step.
// A collider enabled, disabled, destroyed, refreshed or switched between kinds is filed again at the next step.
namespace Cubeholm.Platform;

internal static class ColliderGrid
{
    const float CellSize = 16f;
    /// <summary>A static collider spanning more cells than this stays in the loose lists instead.</summary>
    const int MaxCells = 64;

    static readonly Dictionary<long, List<Collider>> cells = new();
    static readonly Stack<List<Collider>> spareCells = new();
    static readonly List<Collider> changed = new();
    /// <summary>Colliders not in the cells: the solid ones and the triggers.</summary>
    internal static readonly List<Collider> LooseSolid = new(), LooseTrigger = new();
    static int stamp;

    /// <summary>Files the collider again at the next step.</summary>
    internal static void Changed(Collider c)
    {
        if (c.gridQueued) return;
        c.gridQueued = true;
        changed.Add(c);
    }

    /// <summary>Forgets every filing and files every registered collider again (a fresh run).</summary>
    internal static void Reset()
    {
        ChangedBounds.Clear();
        foreach (var list in cells.Values) { list.Clear(); spareCells.Push(list); }
        cells.Clear();
        foreach (var c in LooseSolid) c.looseIndex = -1;
        foreach (var c in LooseTrigger) c.looseIndex = -1;
        LooseSolid.Clear();
        LooseTrigger.Clear();
        foreach (var c in changed) c.gridQueued = false;
        changed.Clear();
        foreach (var c in Collider.All) { c.inCells = false; Changed(c); }
    }

    /// <summary>Brings the filing up to date with the colliders changed since the last step.</summary>
    internal static void Update()
    {
        ChangedBounds.Clear();
        for (int i = 0; i < changed.Count; i++)
        {
            var c = changed[i];
            c.gridQueued = false;
            if (c.inCells) ChangedBounds.Add(c.filedBounds);
            Unfile(c);
            if (c.registered) File(c);
            if (c.inCells) ChangedBounds.Add(c.filedBounds);
        }
        changed.Clear();
    }

    /// <summary>The world boxes filed colliders left or took in the last update.</summary>
    internal static readonly List<Bounds> ChangedBounds = new();

    /// <summary>True when a filed collider changed within the box in the last update.</summary>
    internal static bool ChangedWithin(Bounds box)
    {
        for (int i = 0; i < ChangedBounds.Count; i++) if (ChangedBounds[i].Intersects(box)) return true;
        return false;
    }

    static void File(Collider c)
    {
        if (c.Static)
        {
            c.Placement(out var bounds, out _, out _, out bool invertible);
            if (invertible && CellRange(bounds, out c.cellMin, out c.cellMax))
            {
                c.inCells = true;
                c.gridStamp = 0;
                c.filedBounds = bounds;
                for (int z = c.cellMin.Z; z <= c.cellMax.Z; z++)
                    for (int y = c.cellMin.Y; y <= c.cellMax.Y; y++)
                        for (int x = c.cellMin.X; x <= c.cellMax.X; x++)
                        {
                            long key = Key(x, y, z);
                            if (!cells.TryGetValue(key, out var list))
                            {
                                list = spareCells.Count > 0 ? spareCells.Pop() : new List<Collider>();
                                cells[key] = list;
                            }
                            list.Add(c);
                        }
                return;
            }
        }
        var loose = c.IsTrigger ? LooseTrigger : LooseSolid;
        c.looseIndex = loose.Count;
        c.looseTrigger = c.IsTrigger;
        loose.Add(c);
    }

    static void Unfile(Collider c)
    {
        if (c.inCells)
        {
            c.inCells = false;
            for (int z = c.cellMin.Z; z <= c.cellMax.Z; z++)
                for (int y = c.cellMin.Y; y <= c.cellMax.Y; y++)
                    for (int x = c.cellMin.X; x <= c.cellMax.X; x++)
                    {
                        long key = Key(x, y, z);
                        if (!cells.TryGetValue(key, out var list)) continue;
                        list.Remove(c);
                        if (list.Count == 0) { cells.Remove(key); spareCells.Push(list); }
                    }
        }
        if (c.looseIndex >= 0)
        {
            var loose = c.looseTrigger ? LooseTrigger : LooseSolid;
            int last = loose.Count - 1;
            var moved = loose[last];
            loose[c.looseIndex] = moved;
            moved.looseIndex = c.looseIndex;
            loose.RemoveAt(last);
            c.looseIndex = -1;
        }
    }

    static bool CellRange(Bounds b, out (int X, int Y, int Z) min, out (int X, int Y, int Z) max)
    {
        var lo = b.Min / CellSize; var hi = b.Max / CellSize;
        min = max = default;
        if (!(float.IsFinite(lo.X) && float.IsFinite(lo.Y) && float.IsFinite(lo.Z) && float.IsFinite(hi.X) && float.IsFinite(hi.Y) && float.IsFinite(hi.Z))) return false;
        if (MathF.Max(MathF.Abs(lo.X), MathF.Max(MathF.Abs(lo.Y), MathF.Abs(lo.Z))) > 1e6f || MathF.Max(MathF.Abs(hi.X), MathF.Max(MathF.Abs(hi.Y), MathF.Abs(hi.Z))) > 1e6f) return false;
        min = ((int)MathF.Floor(lo.X), (int)MathF.Floor(lo.Y), (int)MathF.Floor(lo.Z));
        max = ((int)MathF.Floor(hi.X), (int)MathF.Floor(hi.Y), (int)MathF.Floor(hi.Z));
        long count = (long)(max.X - min.X + 1) * (max.Y - min.Y + 1) * (max.Z - min.Z + 1);
        return count <= MaxCells;
    }

    static long Key(int x, int y, int z) =>
        ((long)x & 0x1FFFFF) | (((long)y & 0x1FFFFF) << 21) | (((long)z & 0x1FFFFF) << 42);

    /// <summary>Appends to list (from count on, growing it) each collider filed in a cell the box meets, once.
    /// The loose colliders are not included; callers check each one's state, bounds and layer themselves.</summary>
    internal static void Near(Bounds box, ref Collider[] list, ref int count)
    {
        if (cells.Count == 0) return;
        if (++stamp == int.MaxValue) { foreach (var l in cells.Values) foreach (var c in l) c.gridStamp = 0; stamp = 1; }
        var lo = box.Min / CellSize; var hi = box.Max / CellSize;
        if (!(MathF.Abs(lo.X) < 1e6f && MathF.Abs(lo.Y) < 1e6f && MathF.Abs(lo.Z) < 1e6f && MathF.Abs(hi.X) < 1e6f && MathF.Abs(hi.Y) < 1e6f && MathF.Abs(hi.Z) < 1e6f))
        {
            // A box too far out for cell numbers: every filed collider, if the box is a box at all.
            if (box.Min.X <= box.Max.X && box.Min.Y <= box.Max.Y && box.Min.Z <= box.Max.Z) foreach (var l in cells.Values) Append(l, ref list, ref count);
            return;
        }
        int x0 = (int)MathF.Floor(lo.X), y0 = (int)MathF.Floor(lo.Y), z0 = (int)MathF.Floor(lo.Z);
        int x1 = (int)MathF.Floor(hi.X), y1 = (int)MathF.Floor(hi.Y), z1 = (int)MathF.Floor(hi.Z);
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1) > cells.Count)
        {
            // A box over more cells than are filed: every filed collider.
            foreach (var l in cells.Values) Append(l, ref list, ref count);
            return;
        }
        for (int z = z0; z <= z1; z++)
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                    if (cells.TryGetValue(Key(x, y, z), out var l)) Append(l, ref list, ref count);
    }

    static void Append(List<Collider> l, ref Collider[] list, ref int count)
    {
        for (int i = 0; i < l.Count; i++)
        {
            var c = l[i];
            if (c.gridStamp == stamp) continue;
            c.gridStamp = stamp;
            if (count == list.Length) Array.Resize(ref list, Math.Max(16, count * 2));
            list[count++] = c;
        }
    }
}
