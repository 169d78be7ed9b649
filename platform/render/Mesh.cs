// CPU-side mesh data: vertices, sub-meshes with their own index lists, UV0 as (u, v, layer), UV1 as
// two floats (the light channel of chunk meshes), colours, normals and tangents. Every setter copies its
// input (callers may reuse their arrays), changes happen on the main thread only, and the window host
// uploads the data lazily the next time the mesh is drawn, with 32-bit indices.
using System.Numerics;
using System.Runtime.InteropServices;

namespace Cubeholm.Platform;

public sealed partial class Mesh
{
    Vector3[] vertices = Array.Empty<Vector3>();
    readonly List<int[]> subMeshes = new() { Array.Empty<int>() };
    Vector3[]? uv0;
    Vector2[]? uv1;
    Color[]? colors;
    Vector3[]? normals;
    Vector4[]? tangents;
    Bounds bounds;
    // The storage of each channel outlives Clear and is reused by the next array of the same length,
    // so that refilling a slab's mesh in place does not allocate (getters hand out copies).
    Vector3[]? vertexStore, uv0Store, normalStore;
    Vector2[]? uv1Store;
    Color[]? colorStore;
    Vector4[]? tangentStore;
    readonly List<int[]?> triangleStores = new() { null };
    static Vector3[] scratchS = Array.Empty<Vector3>(), scratchT = Array.Empty<Vector3>();
    /// <summary>Bumped by every change; the GPU copy is refreshed when it differs.</summary>
    internal int Version { get; private set; } = 1;

    public string Name = "Mesh";
    public bool IsDestroyed { get; private set; }

    public Mesh() { }
    public Mesh(string name) => Name = name;

    public int VertexCount => vertices.Length;
    /// <summary>Local bounds of the vertices, kept up to date by SetVertices.</summary>
    public Bounds Bounds { get => bounds; set { bounds = value; } }

    void Changing(string what)
    {
        if (!MainThread.IsMainThread) MainThread.Check("Mesh." + what);
        Version++;
    }

    /// <summary>Removes vertices, every channel and every sub-mesh's indices; the sub-mesh count stays.</summary>
    public void Clear()
    {
        Changing(nameof(Clear));
        vertices = Array.Empty<Vector3>();
        for (int i = 0; i < subMeshes.Count; i++) subMeshes[i] = Array.Empty<int>();
        uv0 = null; uv1 = null; colors = null; normals = null; tangents = null;
        bounds = default;
    }

    // ---- vertices ----

    public Vector3[] Vertices { get => (Vector3[])vertices.Clone(); set => SetVertices(value); }

    public void SetVertices(ReadOnlySpan<Vector3> v)
    {
        Changing(nameof(SetVertices));
        vertices = v.IsEmpty ? Array.Empty<Vector3>() : Store(v, ref vertexStore);
        RecalculateBounds();
    }

    public void SetVertices(List<Vector3>? v) => SetVertices(v == null ? default : CollectionsMarshal.AsSpan(v));

    public void GetVertices(List<Vector3> into) { into.Clear(); into.AddRange(vertices); }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { bounds = default; return; }
        Vector3 min = vertices[0], max = vertices[0];
        // The native forms: one instruction each, the same as Min and Max for every number but NaN.
        foreach (var p in vertices) { min = Vector3.MinNative(min, p); max = Vector3.MaxNative(max, p); }
        bounds = Bounds.FromMinMax(min, max);
    }

    // ---- sub-meshes ----

    public int SubMeshCount
    {
        get => subMeshes.Count;
        set
        {
            Changing(nameof(SubMeshCount));
            if (value < 1) { Log.Error("Mesh " + Name + ": sub-mesh count must be at least 1, not " + value); value = 1; }
            while (subMeshes.Count < value) subMeshes.Add(Array.Empty<int>());
            if (subMeshes.Count > value) subMeshes.RemoveRange(value, subMeshes.Count - value);
            while (triangleStores.Count < value) triangleStores.Add(null);
        }
    }

    /// <summary>Sets one sub-mesh's triangle indices (three per triangle, each below the vertex count).
    /// Bad input is logged and leaves the sub-mesh as it was.</summary>
    public void SetTriangles(ReadOnlySpan<int> indices, int subMesh)
    {
        Changing(nameof(SetTriangles));
        if ((uint)subMesh >= (uint)subMeshes.Count)
        {
            Log.Error($"Mesh {Name}: sub-mesh {subMesh} out of range (count {subMeshes.Count})");
            return;
        }
        if (indices.Length % 3 != 0)
        {
            Log.Error($"Mesh {Name}: {indices.Length} indices is not a whole number of triangles");
            return;
        }
        int bad = FirstOutOfRange(indices, vertices.Length);
        if (bad >= 0)
        {
            Log.Error($"Mesh {Name}: index {indices[bad]} out of range (vertices {vertices.Length})");
            return;
        }
        if (indices.IsEmpty) { subMeshes[subMesh] = Array.Empty<int>(); return; }
        var store = triangleStores[subMesh];
        subMeshes[subMesh] = Store(indices, ref store);
        triangleStores[subMesh] = store;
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
            var all = new List<int>();
            foreach (var s in subMeshes) all.AddRange(s);
            return all.ToArray();
        }
        set { SubMeshCount = 1; SetTriangles(value, 0); }
    }

    /// <summary>A copy of one sub-mesh's indices (empty for a bad sub-mesh number).</summary>
    public int[] GetTriangles(int subMesh) =>
        (uint)subMesh < (uint)subMeshes.Count ? (int[])subMeshes[subMesh].Clone() : Array.Empty<int>();

    public int GetIndexCount(int subMesh) => (uint)subMesh < (uint)subMeshes.Count ? subMeshes[subMesh].Length : 0;

    internal ReadOnlySpan<int> TrianglesView(int subMesh) => subMeshes[subMesh];
    internal ReadOnlySpan<Vector3> VerticesView => vertices;

    // ---- texture channels ----

    /// <summary>Channel 0 takes (u, v, layer); channel 1 keeps x and y. Null or empty removes the channel.</summary>
    public void SetUVs(int channel, ReadOnlySpan<Vector3> uvs)
    {
        Changing(nameof(SetUVs));
        switch (channel)
        {
            case 0: uv0 = uvs.IsEmpty ? null : Store(uvs, ref uv0Store); break;
            case 1:
                if (uvs.IsEmpty) { uv1 = null; break; }
                uv1 = Rent(ref uv1Store, uvs.Length);
                for (int i = 0; i < uvs.Length; i++) uv1[i] = new Vector2(uvs[i].X, uvs[i].Y);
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
                if (uvs.IsEmpty) { uv0 = null; break; }
                uv0 = Rent(ref uv0Store, uvs.Length);
                for (int i = 0; i < uvs.Length; i++) uv0[i] = new Vector3(uvs[i], 0);
                break;
            case 1: uv1 = uvs.IsEmpty ? null : Store(uvs, ref uv1Store); break;
            default: Log.Error($"Mesh {Name}: texture channel {channel} is not supported (0 and 1 are)"); break;
        }
    }

    public void SetUVs(int channel, List<Vector3>? uvs) => SetUVs(channel, uvs == null ? default : CollectionsMarshal.AsSpan(uvs));
    public void SetUVs(int channel, List<Vector2>? uvs) => SetUVs(channel, uvs == null ? default : CollectionsMarshal.AsSpan(uvs));

    /// <summary>Reads a channel back (empty when it is not set).</summary>
    public void GetUVs(int channel, List<Vector2> into)
    {
        into.Clear();
        if (channel == 0 && uv0 != null) foreach (var u in uv0) into.Add(new Vector2(u.X, u.Y));
        if (channel == 1 && uv1 != null) into.AddRange(uv1);
    }

    public void GetUVs(int channel, List<Vector3> into)
    {
        into.Clear();
        if (channel == 0 && uv0 != null) into.AddRange(uv0);
        if (channel == 1 && uv1 != null) foreach (var u in uv1) into.Add(new Vector3(u, 0));
    }

    // ---- colours, normals, tangents ----

    public void SetColors(ReadOnlySpan<Color> c) { Changing(nameof(SetColors)); colors = c.IsEmpty ? null : Store(c, ref colorStore); }
    public Color[] Colors { get => colors == null ? Array.Empty<Color>() : (Color[])colors.Clone(); set => SetColors(value); }

    public void SetNormals(ReadOnlySpan<Vector3> n) { Changing(nameof(SetNormals)); normals = n.IsEmpty ? null : Store(n, ref normalStore); }
    public Vector3[] Normals { get => normals == null ? Array.Empty<Vector3>() : (Vector3[])normals.Clone(); set => SetNormals(value); }

    public void SetTangents(ReadOnlySpan<Vector4> t) { Changing(nameof(SetTangents)); tangents = t.IsEmpty ? null : Store(t, ref tangentStore); }
    public void SetTangents(List<Vector4>? t) => SetTangents(t == null ? default : CollectionsMarshal.AsSpan(t));
    public Vector4[] Tangents { get => tangents == null ? Array.Empty<Vector4>() : (Vector4[])tangents.Clone(); set => SetTangents(value); }

    /// <summary>Per-vertex normals: the area-weighted sum of the normals of the triangles (all sub-meshes) that use
    /// the vertex. A triangle (a, b, c) faces along (b − a) × (c − a). Vertices are not merged by position, so
    /// cube faces with their own corners come out flat.</summary>
    public void RecalculateNormals()
    {
        Changing(nameof(RecalculateNormals));
        var n = Rent(ref normalStore, vertices.Length);
        Array.Clear(n);
        foreach (var tris in subMeshes) AccumulateNormals(vertices, tris, n);
        NormalizeNormals(n);
        normals = n;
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
        if (normals == null || normals.Length != vertices.Length) RecalculateNormals();
        Changing(nameof(RecalculateTangents));
        int count = vertices.Length;
        if (scratchS.Length < count) { scratchS = new Vector3[count]; scratchT = new Vector3[count]; }
        var sdir = scratchS;
        var tdir = scratchT;
        Array.Clear(sdir, 0, count);
        Array.Clear(tdir, 0, count);
        var uv = uv0 != null && uv0.Length == count ? uv0 : null;
        if (uv != null)
            foreach (var tris in subMeshes)
                for (int t = 0; t + 2 < tris.Length; t += 3)
                {
                    int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                    var e1 = vertices[b] - vertices[a];
                    var e2 = vertices[c] - vertices[a];
                    float s1 = uv[b].X - uv[a].X, s2 = uv[c].X - uv[a].X;
                    float t1 = uv[b].Y - uv[a].Y, t2 = uv[c].Y - uv[a].Y;
                    float det = s1 * t2 - s2 * t1;
                    float r = MathF.Abs(det) < 1e-20f ? 0f : 1f / det;
                    var sd = (t2 * e1 - t1 * e2) * r;
                    var td = (s1 * e2 - s2 * e1) * r;
                    sdir[a] += sd; sdir[b] += sd; sdir[c] += sd;
                    tdir[a] += td; tdir[b] += td; tdir[c] += td;
                }
        var result = Rent(ref tangentStore, count);
        for (int i = 0; i < count; i++)
        {
            var n = normals![i];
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
        tangents = result;
    }

    static T[] Rent<T>(ref T[]? store, int length)
    {
        if (store == null || store.Length != length) store = new T[length];
        return store;
    }

    static T[] Store<T>(ReadOnlySpan<T> source, ref T[]? store)
    {
        var a = Rent(ref store, source.Length);
        source.CopyTo(a);
        return a;
    }

    /// <summary>Frees the GPU copy now (main thread); the mesh draws nothing afterwards.</summary>
    public void Destroy()
    {
        MainThread.Check("Mesh.Destroy");
        if (IsDestroyed) return;
        IsDestroyed = true;
        ReleaseGpu();
    }

    public override string ToString() => $"Mesh {Name} ({vertices.Length} vertices, {subMeshes.Count} sub-meshes)";
}
