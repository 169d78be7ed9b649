// The render output of one slab pass, kept from the pass until the main thread hands it to the slab's mesh:
// vertices, texture coordinates, light, normals and the index lists, in arrays from the shared spares sized to
// the result, so that a builder waiting with nothing to hand off holds no storage. The pass writes straight into
// them, and the hand-off moves them into the mesh: neither copies the output.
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

    /// <summary>Lends the result's storage to the mesher's output lists for its next pass, which writes straight
    /// into it; <see cref="TakeBack"/> ends the loan. With <paramref name="lit"/> false the light of the last lit pass
    /// stays, as the mesher keeps it.</summary>
    public void LendTo(SlabMesher mesher, bool lit)
    {
        mesher.Vertices.Lend(vertices);
        mesher.Uvs.Lend(uvs);
        mesher.Normals.Lend(normals);
        if (lit) mesher.Light.Lend(light);
        int materials = mesher.Triangles.Length;
        if (triangles.Length != materials)
        {
            ReleaseTriangles();
            triangles = new int[materials][];
            triangleCounts = new int[materials];
            for (int m = 0; m < materials; m++) triangles[m] = Array.Empty<int>();
        }
        for (int m = 0; m < materials; m++) mesher.Triangles[m].Lend(triangles[m]);
        vertices = uvs = normals = Array.Empty<Vector3>();
        if (lit) light = Array.Empty<Vector2>();
        for (int m = 0; m < materials; m++) triangles[m] = Array.Empty<int>();
    }

    /// <summary>Takes the storage back from the mesher after its pass (also after a pass that threw), holding
    /// what the pass wrote.</summary>
    public void TakeBack(SlabMesher mesher, bool lit)
    {
        vertexCount = Fit(mesher.Vertices, ref vertices);
        uvCount = Fit(mesher.Uvs, ref uvs);
        normalCount = Fit(mesher.Normals, ref normals);
        if (lit) lightCount = Fit(mesher.Light, ref light);
        for (int m = 0; m < triangles.Length; m++) triangleCounts[m] = Fit(mesher.Triangles[m], ref triangles[m]);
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

    // Storage more than four times too long is traded for a spare of the result's size; an empty result holds none.
    static int Fit<T>(GrowBuffer<T> lent, ref T[] store)
    {
        store = lent.TakeBack(out int count);
        if (count == 0) SpareArrays<T>.Release(ref store);
        else if (store.Length > 4 * count)
        {
            var fitted = SpareArrays<T>.Rent(count);
            store.AsSpan(0, count).CopyTo(fitted);
            SpareArrays<T>.Return(store);
            store = fitted;
        }
        return count;
    }
}
