// The render output of one slab pass, kept from the pass until the main thread hands it to the slab's mesh:
// vertices, texture coordinates, light, normals and the index lists, in arrays from the shared spares sized to
// the result, so that a builder waiting with nothing to hand off holds no storage. The pass writes its last faces
// straight into them, and the hand-off moves them into the mesh rather than copying them.
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Meshing;

public sealed class SlabResult
{
    Vector3[] vertices = Array.Empty<Vector3>(), uvs = Array.Empty<Vector3>(), normals = Array.Empty<Vector3>();
    Vector2[] light = Array.Empty<Vector2>();
    int[][] triangles = Array.Empty<int[]>();
    int[] triangleCounts = Array.Empty<int>();
    int vertexCount, uvCount, lightCount, normalCount;

    public ReadOnlySpan<Vector3> Vertices => vertices.AsSpan(0, vertexCount);
    public ReadOnlySpan<Vector3> Uvs => uvs.AsSpan(0, uvCount);
    public ReadOnlySpan<Vector2> Light => light.AsSpan(0, lightCount);
    public ReadOnlySpan<Vector3> Normals => normals.AsSpan(0, normalCount);
    /// <summary>The number of index lists (materials) of the pass.</summary>
    public int MaterialCount => triangles.Length;
    public ReadOnlySpan<int> Triangles(int material) =>
        (uint)material < (uint)triangles.Length ? triangles[material].AsSpan(0, triangleCounts[material]) : default;

    /// <summary>Takes over the mesher's render lists in the middle of its pass, once their sizes are known
    /// (<paramref name="vertices"/> vertices, <paramref name="uvs"/> texture coordinates, and per material the
    /// triangles listed so far plus six per quad of <paramref name="materialQuads"/>): what they hold moves into this
    /// result's storage, sized to it, and the pass writes the rest there. With <paramref name="lit"/> false the light
    /// of the last lit pass stays, as the mesher keeps it.</summary>
    public void Receive(SlabMesher mesher, int vertices, int uvs, ReadOnlySpan<int> materialQuads, bool lit)
    {
        Lend(mesher.Vertices, ref this.vertices, vertices);
        Lend(mesher.Uvs, ref this.uvs, uvs);
        Lend(mesher.Normals, ref normals, vertices);
        if (lit) Lend(mesher.Light, ref light, vertices);
        int materials = mesher.Triangles.Length;
        if (triangles.Length != materials)
        {
            ReleaseTriangles();
            triangles = new int[materials][];
            triangleCounts = new int[materials];
            for (int m = 0; m < materials; m++) triangles[m] = Array.Empty<int>();
        }
        for (int m = 0; m < materials; m++)
        {
            var list = mesher.Triangles[m];
            Lend(list, ref triangles[m], list.Count + (m < materialQuads.Length ? 6 * materialQuads[m] : 0));
        }
    }

    /// <summary>Takes the storage back from the mesher once its pass has ended (also after a pass that threw),
    /// holding what the pass wrote; lists the pass never handed over leave the result as it was.</summary>
    public void TakeBack(SlabMesher mesher, bool lit)
    {
        TakeBack(mesher.Vertices, ref vertices, ref vertexCount);
        TakeBack(mesher.Uvs, ref uvs, ref uvCount);
        TakeBack(mesher.Normals, ref normals, ref normalCount);
        if (lit) TakeBack(mesher.Light, ref light, ref lightCount);
        int materials = Math.Min(triangles.Length, mesher.Triangles.Length);
        for (int m = 0; m < materials; m++) TakeBack(mesher.Triangles[m], ref triangles[m], ref triangleCounts[m]);
    }

    /// <summary>Moves the output into <paramref name="mesh"/> with <paramref name="materialCount"/> sub-meshes
    /// (main thread): the mesh takes the arrays, and the storage it had goes back to the spares. Normals are worked
    /// out by the mesh when the pass made none for these materials. The result reads as empty afterwards.</summary>
    public void MoveInto(Mesh mesh, int materialCount)
    {
        mesh.Clear();
        mesh.SwapVertices(ref vertices, vertexCount);
        mesh.SubMeshCount = materialCount;
        mesh.SwapUv1(ref light, lightCount);
        for (int s = 0; s < materialCount; s++)
        {
            if (s < triangles.Length) mesh.SwapTriangles(ref triangles[s], triangleCounts[s], s);
            else mesh.SetTriangles(ReadOnlySpan<int>.Empty, s);
        }
        mesh.SwapUv0(ref uvs, uvCount);
        if (triangles.Length == materialCount && normalCount == vertexCount) mesh.SwapNormals(ref normals, normalCount);
        else mesh.RecalculateNormals();
        Release();
    }

    /// <summary>Gives every array back to the spares; the result reads as empty.</summary>
    public void Release()
    {
        vertexCount = uvCount = lightCount = normalCount = 0;
        SpareArrays<Vector3>.Release(ref vertices);
        SpareArrays<Vector3>.Release(ref uvs);
        SpareArrays<Vector3>.Release(ref normals);
        SpareArrays<Vector2>.Release(ref light);
        ReleaseTriangles();
    }

    void ReleaseTriangles()
    {
        for (int m = 0; m < triangles.Length; m++)
        {
            triangleCounts[m] = 0;
            SpareArrays<int>.Release(ref triangles[m]);
        }
    }

    // Storage that is too short, or more than four times too long, is traded for a spare of the result's size; an
    // empty result holds none. The result holds nothing of a list while the list writes into its storage.
    static void Lend<T>(GrowBuffer<T> list, ref T[] store, int total)
    {
        if (total == 0) SpareArrays<T>.Release(ref store);
        else if (store.Length < total || store.Length > 4 * total)
        {
            var fitted = SpareArrays<T>.Rent(total);
            SpareArrays<T>.Return(store);
            store = fitted;
        }
        list.MoveTo(store);
        store = Array.Empty<T>();
    }

    static void TakeBack<T>(GrowBuffer<T> list, ref T[] store, ref int count)
    {
        if (!list.Lent) return;
        store = list.TakeBack(out count);
        if (count == 0) SpareArrays<T>.Release(ref store);
    }
}
