// CPU-side mesh data: vertices, sub-meshes with their own index lists, UV0 as (u, v, layer), UV1 as
// two floats (the light channel of chunk meshes), colours, normals and tangents. Every setter copies its
// input into storage the mesh keeps and grows in power-of-two lengths, trading arrays with the spare storage
// of all meshes (callers may reuse their arrays; a refill allocates only when no mesh has given back long
// enough storage; the Swap hand-offs take the caller's arrays instead), changes happen on the main thread only,
// and the window host uploads the data the next time the mesh is drawn, with 32-bit indices.
using System.Numerics;
using System.Runtime.InteropServices;

namespace Cubeholm.Platform;

public sealed partial class Mesh
{
    // Each channel is its storage and the count in use. Storage outlives Clear and shorter refills and grows
    // when a refill is longer, so that refilling a slab's mesh in place does not allocate (getters hand out
    // exact copies). A channel is absent when its count is 0 and counts for the vertices only when its count
    // is the vertex count.
    Vector3[] vertices = Array.Empty<Vector3>(), uv0 = Array.Empty<Vector3>(), normals = Array.Empty<Vector3>();
    Vector2[] uv1 = Array.Empty<Vector2>();
    Color[] colors = Array.Empty<Color>();
    Vector4[] tangents = Array.Empty<Vector4>();
    int vertexCount, uv0Count, uv1Count, colorCount, normalCount, tangentCount;
    // One index list per sub-mesh; lists past the sub-mesh count are kept for when it grows again.
    readonly List<IndexList> subMeshes = new() { new IndexList() };
    int subMeshCount = 1;
    Bounds bounds;
    static Vector3[] scratchS = Array.Empty<Vector3>(), scratchT = Array.Empty<Vector3>();
    /// <summary>Bumped by every change; the GPU copy is refreshed when it differs.</summary>
    internal int Version { get; private set; } = 1;

    public string Name = "Mesh";
    public bool IsDestroyed { get; private set; }

    public Mesh() { }
    public Mesh(string name) => Name = name;

    sealed class IndexList
    {
        public int[] Items = Array.Empty<int>();
        public int Count;
        public ReadOnlySpan<int> Span => Items.AsSpan(0, Count);
    }

    public int VertexCount => vertexCount;
    /// <summary>Local bounds of the vertices, kept up to date by SetVertices.</summary>
    public Bounds Bounds { get => bounds; set { bounds = value; } }

    void Changing(string what)
    {
        if (!MainThread.IsMainThread) MainThread.Check("Mesh." + what);
        Version++;
        CpuDataDropped = false;
        QueueToUpload();
    }

    /// <summary>Removes vertices, every channel and every sub-mesh's indices; the sub-mesh count stays.</summary>
    public void Clear()
    {
        Changing(nameof(Clear));
        vertexCount = uv0Count = uv1Count = colorCount = normalCount = tangentCount = 0;
        foreach (var s in subMeshes) s.Count = 0;
        bounds = default;
    }

    // ---- vertices ----

    public Vector3[] Vertices { get => VerticesView.ToArray(); set => SetVertices(value); }

    public void SetVertices(ReadOnlySpan<Vector3> v)
    {
        Changing(nameof(SetVertices));
        vertexCount = Store(v, ref vertices);
        RecalculateBounds();
    }

    public void SetVertices(List<Vector3>? v) => SetVertices(v == null ? default : CollectionsMarshal.AsSpan(v));

    public void GetVertices(List<Vector3> into) { into.Clear(); into.AddRange(VerticesView); }

    public void RecalculateBounds()
    {
        var all = VerticesView;
        if (all.IsEmpty) { bounds = default; return; }
        Vector3 min = all[0], max = all[0];
        // The native forms: one instruction each, the same as Min and Max for every number but NaN.
        foreach (var p in all) { min = Vector3.MinNative(min, p); max = Vector3.MaxNative(max, p); }
        bounds = Bounds.FromMinMax(min, max);
    }

    // ---- sub-meshes ----

    public int SubMeshCount
    {
        get => subMeshCount;
        set
        {
            Changing(nameof(SubMeshCount));
            if (value < 1) { Log.Error("Mesh " + Name + ": sub-mesh count must be at least 1, not " + value); value = 1; }
            while (subMeshes.Count < value) subMeshes.Add(new IndexList());
            // Sub-meshes that come back start empty.
            for (int s = subMeshCount; s < value; s++) subMeshes[s].Count = 0;
            subMeshCount = value;
        }
    }

    /// <summary>Sets one sub-mesh's triangle indices (three per triangle, each below the vertex count).
    /// Bad input is logged and leaves the sub-mesh as it was.</summary>
    public void SetTriangles(ReadOnlySpan<int> indices, int subMesh)
    {
        Changing(nameof(SetTriangles));
        if (!TrianglesFit(indices, subMesh)) return;
        var list = subMeshes[subMesh];
        list.Count = Store(indices, ref list.Items);
    }

    // Whether the sub-mesh exists and the indices make whole triangles of existing vertices; logs what does not.
    bool TrianglesFit(ReadOnlySpan<int> indices, int subMesh)
    {
        if ((uint)subMesh >= (uint)subMeshCount)
        {
            Log.Error($"Mesh {Name}: sub-mesh {subMesh} out of range (count {subMeshCount})");
            return false;
        }
        if (indices.Length % 3 != 0)
        {
            Log.Error($"Mesh {Name}: {indices.Length} indices is not a whole number of triangles");
            return false;
        }
        int bad = FirstOutOfRange(indices, vertexCount);
        if (bad >= 0)
        {
            Log.Error($"Mesh {Name}: index {indices[bad]} out of range (vertices {vertexCount})");
            return false;
        }
        return true;
    }

    /// <summary>The position of the first index outside 0 .. count − 1, or −1; whole vectors at a time.</summary>
    static int FirstOutOfRange(ReadOnlySpan<int> indices, int count)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated && indices.Length >= Vector<uint>.Count)
        {
            var limit = new Vector<uint>((uint)count);
            var all = MemoryMarshal.Cast<int, uint>(indices);
            for (; i + Vector<uint>.Count <= all.Length; i += Vector<uint>.Count)
                if (Vector.GreaterThanOrEqualAny(new Vector<uint>(all.Slice(i, Vector<uint>.Count)), limit)) break;
        }
        for (; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)count) return i;
        return -1;
    }

    public void SetTriangles(List<int>? indices, int subMesh) =>
        SetTriangles(indices == null ? default : CollectionsMarshal.AsSpan(indices), subMesh);

    /// <summary>One sub-mesh with all its vertices: sets the vertices' triangles of sub-mesh 0 and the count to 1.</summary>
    public int[] Triangles
    {
        get
        {
            int total = 0;
            for (int s = 0; s < subMeshCount; s++) total += subMeshes[s].Count;
            if (total == 0) return Array.Empty<int>();
            var all = new int[total];
            int at = 0;
            for (int s = 0; s < subMeshCount; s++) { subMeshes[s].Span.CopyTo(all.AsSpan(at)); at += subMeshes[s].Count; }
            return all;
        }
        set { SubMeshCount = 1; SetTriangles(value, 0); }
    }

    /// <summary>A copy of one sub-mesh's indices (empty for a bad sub-mesh number).</summary>
    public int[] GetTriangles(int subMesh) =>
        (uint)subMesh < (uint)subMeshCount ? subMeshes[subMesh].Span.ToArray() : Array.Empty<int>();

    public int GetIndexCount(int subMesh) => (uint)subMesh < (uint)subMeshCount ? subMeshes[subMesh].Count : 0;

    // Views of exactly the counts in use, valid until the next change.
    internal ReadOnlySpan<int> TrianglesView(int subMesh) =>
        (uint)subMesh < (uint)subMeshCount ? subMeshes[subMesh].Span : throw new ArgumentOutOfRangeException(nameof(subMesh));
    internal ReadOnlySpan<Vector3> VerticesView => vertices.AsSpan(0, vertexCount);
    internal ReadOnlySpan<Vector3> Uv0View => uv0.AsSpan(0, uv0Count);
    internal ReadOnlySpan<Vector2> Uv1View => uv1.AsSpan(0, uv1Count);
    internal ReadOnlySpan<Color> ColorsView => colors.AsSpan(0, colorCount);
    internal ReadOnlySpan<Vector3> NormalsView => normals.AsSpan(0, normalCount);
    internal ReadOnlySpan<Vector4> TangentsView => tangents.AsSpan(0, tangentCount);

    // ---- texture channels ----

    /// <summary>Channel 0 takes (u, v, layer); channel 1 keeps x and y. Null or empty removes the channel.</summary>
    public void SetUVs(int channel, ReadOnlySpan<Vector3> uvs)
    {
        Changing(nameof(SetUVs));
        switch (channel)
        {
            case 0: uv0Count = Store(uvs, ref uv0); break;
            case 1:
                Fit(ref uv1, uvs.Length);
                for (int i = 0; i < uvs.Length; i++) uv1[i] = new Vector2(uvs[i].X, uvs[i].Y);
                uv1Count = uvs.Length;
                break;
            default: Log.Error($"Mesh {Name}: texture channel {channel} is not supported (0 and 1 are)"); break;
        }
    }

    /// <summary>Channel 1 holds two floats (the light pair); on channel 0 the layer becomes 0. Null or empty removes the channel.</summary>
    public void SetUVs(int channel, ReadOnlySpan<Vector2> uvs)
    {
        Changing(nameof(SetUVs));
        switch (channel)
        {
            case 0:
                Fit(ref uv0, uvs.Length);
                for (int i = 0; i < uvs.Length; i++) uv0[i] = new Vector3(uvs[i], 0);
                uv0Count = uvs.Length;
                break;
            case 1: uv1Count = Store(uvs, ref uv1); break;
            default: Log.Error($"Mesh {Name}: texture channel {channel} is not supported (0 and 1 are)"); break;
        }
    }

    public void SetUVs(int channel, List<Vector3>? uvs) => SetUVs(channel, uvs == null ? default : CollectionsMarshal.AsSpan(uvs));
    public void SetUVs(int channel, List<Vector2>? uvs) => SetUVs(channel, uvs == null ? default : CollectionsMarshal.AsSpan(uvs));

    /// <summary>Reads a channel back (empty when it is not set).</summary>
    public void GetUVs(int channel, List<Vector2> into)
    {
        into.Clear();
        if (channel == 0) foreach (var u in Uv0View) into.Add(new Vector2(u.X, u.Y));
        if (channel == 1) into.AddRange(Uv1View);
    }

    public void GetUVs(int channel, List<Vector3> into)
    {
        into.Clear();
        if (channel == 0) into.AddRange(Uv0View);
        if (channel == 1) foreach (var u in Uv1View) into.Add(new Vector3(u, 0));
    }

    // ---- colours, normals, tangents ----

    public void SetColors(ReadOnlySpan<Color> c) { Changing(nameof(SetColors)); colorCount = Store(c, ref colors); }
    public Color[] Colors { get => ColorsView.ToArray(); set => SetColors(value); }

    public void SetNormals(ReadOnlySpan<Vector3> n) { Changing(nameof(SetNormals)); normalCount = Store(n, ref normals); }
    public Vector3[] Normals { get => NormalsView.ToArray(); set => SetNormals(value); }

    public void SetTangents(ReadOnlySpan<Vector4> t) { Changing(nameof(SetTangents)); tangentCount = Store(t, ref tangents); }
    public void SetTangents(List<Vector4>? t) => SetTangents(t == null ? default : CollectionsMarshal.AsSpan(t));
    public Vector4[] Tangents { get => TangentsView.ToArray(); set => SetTangents(value); }

    /// <summary>Per-vertex normals: the area-weighted sum of the normals of the triangles (all sub-meshes) that use
    /// the vertex. A triangle (a, b, c) faces along (b − a) × (c − a). Vertices are not merged by position, so
    /// cube faces with their own corners come out flat.</summary>
    public void RecalculateNormals()
    {
        Changing(nameof(RecalculateNormals));
        Fit(ref normals, vertexCount);
        var n = normals.AsSpan(0, vertexCount);
        n.Clear();
        for (int s = 0; s < subMeshCount; s++) AccumulateNormals(VerticesView, subMeshes[s].Span, n);
        NormalizeNormals(n);
        normalCount = vertexCount;
    }

    /// <summary>The first half of RecalculateNormals over plain arrays (any thread): adds each triangle's
    /// (b − a) × (c − a) to its three vertices. Called once per index list, in sub-mesh order, over zeroed normals.</summary>
    public static void AccumulateNormals(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> tris, Span<Vector3> normals)
    {
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            normals[a] += face; normals[b] += face; normals[c] += face;
        }
    }

    /// <summary>The second half of RecalculateNormals: unit length, or zero for a vertex no triangle turns.</summary>
    public static void NormalizeNormals(Span<Vector3> n)
    {
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-20f ? n[i] / len : Vector3.Zero;
        }
    }

    /// <summary>Per-vertex tangents (xyz, handedness w) from the positions, all triangles and UV0 (u, v),
    /// by the per-triangle method, orthonormalised against the normals (recomputed first when missing).</summary>
    public void RecalculateTangents()
    {
        if (normalCount != vertexCount) RecalculateNormals();
        Changing(nameof(RecalculateTangents));
        int count = vertexCount;
        var positions = VerticesView;
        var normalsIn = NormalsView;
        if (scratchS.Length < count) { scratchS = new Vector3[count]; scratchT = new Vector3[count]; }
        var sdir = scratchS;
        var tdir = scratchT;
        Array.Clear(sdir, 0, count);
        Array.Clear(tdir, 0, count);
        if (uv0Count == count)
        {
            var uv = Uv0View;
            for (int s = 0; s < subMeshCount; s++)
            {
                var tris = subMeshes[s].Span;
                for (int t = 0; t + 2 < tris.Length; t += 3)
                {
                    int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                    var e1 = positions[b] - positions[a];
                    var e2 = positions[c] - positions[a];
                    float s1 = uv[b].X - uv[a].X, s2 = uv[c].X - uv[a].X;
                    float t1 = uv[b].Y - uv[a].Y, t2 = uv[c].Y - uv[a].Y;
                    float det = s1 * t2 - s2 * t1;
                    float r = MathF.Abs(det) < 1e-20f ? 0f : 1f / det;
                    var sd = (t2 * e1 - t1 * e2) * r;
                    var td = (s1 * e2 - s2 * e1) * r;
                    sdir[a] += sd; sdir[b] += sd; sdir[c] += sd;
                    tdir[a] += td; tdir[b] += td; tdir[c] += td;
                }
            }
        }
        Fit(ref tangents, count);
        var result = tangents.AsSpan(0, count);
        for (int i = 0; i < count; i++)
        {
            var n = normalsIn[i];
            var t = sdir[i];
            var ortho = t - n * Vector3.Dot(n, t);
            if (ortho.LengthSquared() < 1e-20f)
            {
                // No usable texture direction: any unit vector across the normal.
                ortho = MathF.Abs(n.X) < 0.9f ? Vector3.Cross(n, Vector3.UnitX) : Vector3.Cross(n, Vector3.UnitY);
                if (ortho.LengthSquared() < 1e-20f) ortho = Vector3.UnitX;
            }
            ortho = Vector3.Normalize(ortho);
            float w = Vector3.Dot(Vector3.Cross(n, ortho), tdir[i]) < 0f ? -1f : 1f;
            result[i] = new Vector4(ortho, w);
        }
        tangentCount = count;
    }

    // ---- hand-offs without a copy ----
    // Each takes the caller's array as the channel's storage, with the first count items in use, and hands the
    // mesh's old storage back in its place (empty when it had none). Arrays from the spare storage are traded
    // on as the mesh's own.

    public void SwapVertices(ref Vector3[] storage, int count)
    {
        Changing(nameof(SwapVertices));
        vertexCount = Swap(ref vertices, ref storage, count);
        RecalculateBounds();
    }

    /// <summary>Channel 0's (u, v, layer).</summary>
    public void SwapUv0(ref Vector3[] storage, int count) { Changing(nameof(SwapUv0)); uv0Count = Swap(ref uv0, ref storage, count); }

    /// <summary>Channel 1's two floats.</summary>
    public void SwapUv1(ref Vector2[] storage, int count) { Changing(nameof(SwapUv1)); uv1Count = Swap(ref uv1, ref storage, count); }

    public void SwapNormals(ref Vector3[] storage, int count) { Changing(nameof(SwapNormals)); normalCount = Swap(ref normals, ref storage, count); }

    /// <summary>One sub-mesh's indices, checked as SetTriangles checks them; bad input is logged and neither the
    /// sub-mesh nor the caller's array changes.</summary>
    public void SwapTriangles(ref int[] storage, int count, int subMesh)
    {
        Changing(nameof(SwapTriangles));
        if ((uint)count > (uint)storage.Length)
        {
            Log.Error($"Mesh {Name}: {count} indices handed over in an array of {storage.Length}");
            return;
        }
        if (!TrianglesFit(storage.AsSpan(0, count), subMesh)) return;
        var list = subMeshes[subMesh];
        list.Count = Swap(ref list.Items, ref storage, count);
    }

    static int Swap<T>(ref T[] store, ref T[] storage, int count)
    {
        count = Math.Clamp(count, 0, storage.Length);
        (store, storage) = (storage, store);
        return count;
    }

    /// <summary>Makes scratch storage hold at least <paramref name="needed"/> items, growing by half at least so that
    /// slowly growing refills settle; the old contents are not kept.</summary>
    internal static void Grow<T>(ref T[] store, int needed)
    {
        if (store.Length >= needed) return;
        store = new T[Math.Max(needed, store.Length + store.Length / 2)];
    }

    /// <summary>Makes a channel's storage hold at least <paramref name="needed"/> items, trading it with the spare
    /// storage of all meshes; the old contents are not kept.</summary>
    static void Fit<T>(ref T[] store, int needed) => SpareArrays<T>.Grow(ref store, needed);

    /// <summary>Copies the source into the storage (grown when short) and returns its count.</summary>
    static int Store<T>(ReadOnlySpan<T> source, ref T[] store)
    {
        Fit(ref store, source.Length);
        source.CopyTo(store);
        return source.Length;
    }

    /// <summary>Empties the mesh as Clear does and gives its storage to the spare storage that every mesh grows
    /// from (a mesh put away until it is filled again).</summary>
    public void ReleaseStorage()
    {
        Clear();
        SpareArrays<Vector3>.Release(ref vertices);
        SpareArrays<Vector3>.Release(ref uv0);
        SpareArrays<Vector3>.Release(ref normals);
        SpareArrays<Vector2>.Release(ref uv1);
        SpareArrays<Color>.Release(ref colors);
        SpareArrays<Vector4>.Release(ref tangents);
        foreach (var s in subMeshes) SpareArrays<int>.Release(ref s.Items);
    }

    /// <summary>Frees the GPU copy now (main thread); the mesh draws nothing afterwards.</summary>
    public void Destroy()
    {
        MainThread.Check("Mesh.Destroy");
        if (IsDestroyed) return;
        IsDestroyed = true;
        ReleaseGpu();
    }

    public override string ToString() => $"Mesh {Name} ({vertexCount} vertices, {subMeshCount} sub-meshes)";
}
