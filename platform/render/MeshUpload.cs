// The GPU copy of a mesh: one interleaved vertex buffer (position, UV0 with its layer, UV1, normal,
// colour), one 32-bit index buffer with the sub-meshes back to back, and a vertex array, made or
// refreshed on the main thread when the mesh is drawn after a change, built in scratch kept between
// uploads. Missing channels get defaults: UV1 (1, 1) (full light), white colour, zero normal.
using System.Numerics;
using System.Runtime.InteropServices;

namespace Cubeholm.Platform;

public sealed partial class Mesh
{
    /// <summary>Bytes per vertex in the GPU buffer.</summary>
    internal const int Stride = 48;
    internal const uint PositionLocation = 0, Uv0Location = 1, Uv1Location = 2, NormalLocation = 3, ColorLocation = 4;

    uint vao, vbo, ebo;
    int uploadedVersion, uploadedContext;
    (int offset, int count)[] ranges = Array.Empty<(int, int)>();

    // Main-thread scratch for the data handed to the GPU: kept and grown, never shrunk, so that uploads
    // stop allocating once they have met the largest mesh.
    static byte[] vertexScratch = Array.Empty<byte>();
    static uint[] indexScratch = Array.Empty<uint>();
    static (int offset, int count)[] rangeScratch = Array.Empty<(int, int)>();

    /// <summary>The interleaved vertex data as uploaded (main thread): a view of shared scratch, valid until
    /// the next call on any mesh. A channel whose count is not the vertex count gets the defaults.</summary>
    internal ReadOnlySpan<byte> BuildVertexData()
    {
        int n = vertexCount;
        Grow(ref vertexScratch, n * Stride);
        var data = vertexScratch.AsSpan(0, n * Stride);
        var floats = MemoryMarshal.Cast<byte, float>(data);
        var positions = VerticesView;
        ReadOnlySpan<Vector3> uvs = uv0Count == n ? Uv0View : default;
        ReadOnlySpan<Vector2> light = uv1Count == n ? Uv1View : default;
        ReadOnlySpan<Vector3> norms = normalCount == n ? NormalsView : default;
        ReadOnlySpan<Color> tints = colorCount == n ? ColorsView : default;
        bool hasUv0 = !uvs.IsEmpty, hasUv1 = !light.IsEmpty, hasNormals = !norms.IsEmpty, hasColors = !tints.IsEmpty;
        for (int i = 0; i < n; i++)
        {
            int f = i * (Stride / 4);
            var p = positions[i];
            floats[f] = p.X; floats[f + 1] = p.Y; floats[f + 2] = p.Z;
            var t = hasUv0 ? uvs[i] : Vector3.Zero;
            floats[f + 3] = t.X; floats[f + 4] = t.Y; floats[f + 5] = t.Z;
            var l = hasUv1 ? light[i] : Vector2.One;
            floats[f + 6] = l.X; floats[f + 7] = l.Y;
            var nn = hasNormals ? norms[i] : Vector3.Zero;
            floats[f + 8] = nn.X; floats[f + 9] = nn.Y; floats[f + 10] = nn.Z;
            var (r, g, b, a) = hasColors ? tints[i].ToBytes() : ((byte)255, (byte)255, (byte)255, (byte)255);
            int c = i * Stride + 44;
            data[c] = r; data[c + 1] = g; data[c + 2] = b; data[c + 3] = a;
        }
        return data;
    }

    /// <summary>All sub-meshes' indices back to back as 32-bit values, with each sub-mesh's (offset, count)
    /// (main thread; both views of shared scratch, valid until the next call on any mesh). A sub-mesh with
    /// an index past the vertex count (vertices shrank after it was set) is left out, logged.</summary>
    internal ReadOnlySpan<uint> BuildIndexData(out ReadOnlySpan<(int offset, int count)> ranges)
    {
        int total = 0;
        for (int s = 0; s < subMeshCount; s++) total += subMeshes[s].Count;
        Grow(ref indexScratch, total);
        Grow(ref rangeScratch, subMeshCount);
        var indices = indexScratch.AsSpan();
        var r = rangeScratch.AsSpan(0, subMeshCount);
        int at = 0;
        for (int s = 0; s < subMeshCount; s++)
        {
            var tris = subMeshes[s].Span;
            if (FirstOutOfRange(tris, vertexCount) >= 0)
            {
                Log.Error($"Mesh {Name}: sub-mesh {s} refers to vertices it no longer has; not drawn");
                r[s] = (at, 0);
                continue;
            }
            MemoryMarshal.Cast<int, uint>(tris).CopyTo(indices.Slice(at));
            r[s] = (at, tris.Length);
            at += tris.Length;
        }
        ranges = r;
        return indices.Slice(0, at);
    }

    /// <summary>When set, the CPU channels go back to the spare storage once the GPU copy is made: the mesh still
    /// draws, reads as empty on the CPU, and is filled in full again (Clear, then every channel) to change. In a
    /// window such a mesh is uploaded after the frame it changed in, drawn or not (see UploadChanged).</summary>
    public bool DropCpuDataOnUpload;

    // Meshes that drop their CPU channels on upload and changed in a window since: uploaded at the end of a frame
    // ahead of their first draw, so that meshes out of view do not keep their CPU copy either (main thread).
    static readonly Queue<Mesh> changedToUpload = new();
    bool queuedToUpload;

    void QueueToUpload()
    {
        if (queuedToUpload || !DropCpuDataOnUpload || !Application.HasWindow || !MainThread.IsMainThread) return;
        queuedToUpload = true;
        changedToUpload.Enqueue(this);
    }

    /// <summary>Uploads the queued meshes, oldest first, for about <paramref name="budgetMilliseconds"/> (main
    /// thread, in the window's GL context, after the frame is drawn); the rest wait for the next frame.</summary>
    internal static void UploadChanged(double budgetMilliseconds)
    {
        if (changedToUpload.Count == 0) return;
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (changedToUpload.Count > 0)
        {
            var mesh = changedToUpload.Dequeue();
            mesh.queuedToUpload = false;
            if (mesh.DropCpuDataOnUpload && !mesh.IsDestroyed && mesh.uploadedVersion != mesh.Version) mesh.Upload();
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budgetMilliseconds) break;
        }
    }

    /// <summary>Forgets the queued meshes when the window closes: their GPU copies go with it.</summary>
    internal static void ForgetChanged()
    {
        foreach (var mesh in changedToUpload) mesh.queuedToUpload = false;
        changedToUpload.Clear();
    }

    /// <summary>Meshes waiting for their upload after a change (tests).</summary>
    internal static int ChangedToUploadCount => changedToUpload.Count;

    /// <summary>True while the mesh draws from its GPU copy alone, its CPU channels handed back.</summary>
    public bool CpuDataDropped { get; private set; }

    /// <summary>Something to draw: CPU vertices, or a GPU copy whose CPU channels were handed back.</summary>
    internal bool Drawable => vertexCount > 0 || CpuDataDropped;

    /// <summary>Indices drawn for one sub-mesh: those of the GPU copy once the CPU channels are handed back.</summary>
    internal int DrawnIndexCount(int subMesh) =>
        !CpuDataDropped ? GetIndexCount(subMesh) : (uint)subMesh < (uint)ranges.Length ? ranges[subMesh].count : 0;

    // The CPU channels go to the spare storage; the version stays, so the GPU copy stays current.
    void DropCpuData()
    {
        vertexCount = uv0Count = uv1Count = colorCount = normalCount = tangentCount = 0;
        SpareArrays<Vector3>.Release(ref vertices);
        SpareArrays<Vector3>.Release(ref uv0);
        SpareArrays<Vector3>.Release(ref normals);
        SpareArrays<Vector2>.Release(ref uv1);
        SpareArrays<Color>.Release(ref colors);
        SpareArrays<Vector4>.Release(ref tangents);
        foreach (var s in subMeshes)
        {
            s.Count = 0;
            SpareArrays<int>.Release(ref s.Items);
        }
        CpuDataDropped = true;
    }

    /// <summary>Makes the GPU copy current; false when there is nothing to draw.</summary>
    internal unsafe bool Upload()
    {
        if (IsDestroyed || !Gl.Ready) return false;
        if (uploadedContext != Gl.Context)
        {
            vao = vbo = ebo = 0;
            uploadedVersion = 0;
            uploadedContext = Gl.Context;
            // The GPU copy went with the old context and the CPU channels were handed back: nothing to draw
            // until the owner fills the mesh again.
            if (CpuDataDropped)
            {
                Log.Warning($"Mesh {Name}: drawn in a new window after its CPU copy was dropped; empty until refilled");
                CpuDataDropped = false;
            }
        }
        if (uploadedVersion == Version) return vao != 0;
        uploadedVersion = Version;
        if (vertexCount == 0) return false;
        var data = BuildVertexData();
        var indices = BuildIndexData(out var r);
        if (ranges.Length != r.Length) ranges = new (int, int)[r.Length];
        r.CopyTo(ranges);
        if (vao == 0)
        {
            uint id;
            Gl.GenVertexArrays(1, &id); vao = id;
            Gl.GenBuffers(1, &id); vbo = id;
            Gl.GenBuffers(1, &id); ebo = id;
            Gl.BindVertexArray(vao);
            Gl.BindBuffer(Gl.ARRAY_BUFFER, vbo);
            Gl.BindBuffer(Gl.ELEMENT_ARRAY_BUFFER, ebo);
            Gl.VertexAttribPointer(PositionLocation, 3, Gl.FLOAT, 0, Stride, (void*)0);
            Gl.VertexAttribPointer(Uv0Location, 3, Gl.FLOAT, 0, Stride, (void*)12);
            Gl.VertexAttribPointer(Uv1Location, 2, Gl.FLOAT, 0, Stride, (void*)24);
            Gl.VertexAttribPointer(NormalLocation, 3, Gl.FLOAT, 0, Stride, (void*)32);
            Gl.VertexAttribPointer(ColorLocation, 4, Gl.UNSIGNED_BYTE, 1, Stride, (void*)44);
            for (uint l = 0; l <= ColorLocation; l++) Gl.EnableVertexAttribArray(l);
        }
        else
        {
            Gl.BindVertexArray(vao);
            Gl.BindBuffer(Gl.ARRAY_BUFFER, vbo);
            Gl.BindBuffer(Gl.ELEMENT_ARRAY_BUFFER, ebo);
        }
        fixed (byte* d = data) Gl.BufferData(Gl.ARRAY_BUFFER, data.Length, d, Gl.STATIC_DRAW);
        fixed (uint* ix = indices) Gl.BufferData(Gl.ELEMENT_ARRAY_BUFFER, indices.Length * 4, indices.Length > 0 ? ix : null, Gl.STATIC_DRAW);
        Gl.BindVertexArray(0);
        Gl.BindBuffer(Gl.ARRAY_BUFFER, 0);
        if (DropCpuDataOnUpload) DropCpuData();
        return true;
    }

    /// <summary>Draws one sub-mesh with the program and state already set (main thread, inside a draw).</summary>
    internal unsafe void DrawSubMesh(int subMesh)
    {
        if ((uint)subMesh >= (uint)ranges.Length) return;
        var (offset, count) = ranges[subMesh];
        if (count == 0) return;
        Gl.BindVertexArray(vao);
        Gl.DrawElements(Gl.TRIANGLES, count, Gl.UNSIGNED_INT, (void*)(offset * 4L));
    }

    void ReleaseGpu()
    {
        if (vao == 0) return;
        GpuGarbage.Add(GpuGarbage.Kind.VertexArray, vao, uploadedContext);
        GpuGarbage.Add(GpuGarbage.Kind.Buffer, vbo, uploadedContext);
        GpuGarbage.Add(GpuGarbage.Kind.Buffer, ebo, uploadedContext);
        vao = vbo = ebo = 0;
        uploadedVersion = 0;
    }

    ~Mesh() => ReleaseGpu();
}
