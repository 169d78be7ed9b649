// Vertex light made as the pass goes: the corner sums of the slab's rows are made when the first cube needs them,
// each cube face reads its four corners from them, and the vertices of other pieces are lit from their positions.
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Cubeholm.Meshing;

public sealed partial class SlabMesher
{
    // The light lookup of the pass under way, null when the pass writes no light.
    VertexLight? vertexLight;
    bool cornersReady;
    // Whether the corners are packed sums (scratch PackedCorners, read through cornerIntensity) rather than
    // intensities (scratch CornerLight).
    bool cornersPacked;
    float[] cornerIntensity = Array.Empty<float>();
    // The pass's light sums, lit counts and intensities per vertex corner, rows lightRow0 to lightTop (see
    // VertexLight.Corners), are kept in the thread's scratch.
    int lightRow0, lightTop;
    // Per face in the order of the face bits and per corner, its index in the corner arrays less its cell's.
    readonly int[] cornerSteps = new int[24];
    int stepsWidth = -1;

    // Working arrays a pass needs only while it runs, shared by the meshers of a thread (a pass runs on one thread
    // from start to end).
    sealed class Scratch
    {
        public readonly GrowBuffer<CubeFace> Pending = new(InitialListSize);
        public int[]? LightCells, CornerSums, CornerCounts;
        public ushort[]? PackedCorners;
        public float[]? CornerLight;
    }

    [ThreadStatic] static Scratch? threadScratch;
    Scratch scratch = null!;

    void BeginLight(VertexLight? light, int minY, int top)
    {
        vertexLight = light;
        cornersReady = false;
        // Cube vertices of rows minY + 1 to top have their corners' y from minY + 1 to top + 1.
        lightRow0 = minY + 1;
        lightTop = Math.Max(top + 1, lightRow0);
        if (stepsWidth != pw)
        {
            for (int i = 0; i < 24; i++)
            {
                var c = FaceCorners[i];
                cornerSteps[i] = (c.X > 0 ? 1 : 0) + pw * ((c.Z > 0 ? 1 : 0) + (c.Y > 0 ? 1 : 0) * pw);
            }
            stepsWidth = pw;
        }
    }

    void MakeCorners()
    {
        var light = vertexLight!;
        var s = scratch;
        cornersPacked = light.PackedCorners(cells, lightRow0, lightTop, ref s.PackedCorners);
        if (cornersPacked) cornerIntensity = light.PackedIntensities;
        else
        {
            light.Corners(cells, lightRow0, lightTop, ref s.LightCells, ref s.CornerSums, ref s.CornerCounts);
            light.Intensities(s.CornerSums!, s.CornerCounts!, pw * pw * (lightTop - lightRow0 + 2), ref s.CornerLight);
        }
        cornersReady = true;
    }

    /// <summary>Lights the vertices appended since the last lit one (pieces other than cubes), in order, and makes
    /// the corner sums if they are not made yet.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void CatchUpLight()
    {
        if (!cornersReady) MakeCorners();
        if (Light.Count != Vertices.Count) LightPieces();
    }

    void LightPieces()
    {
        var light = vertexLight!;
        int from = Light.Count, n = Vertices.Count - from;
        int at = Light.Reserve(n);
        var items = Light.Items;
        var vertices = Vertices.Items;
        var intensities = scratch.CornerLight;
        for (int i = 0; i < n; i++)
        {
            var p = vertices[from + i];
            int a = (int)MathF.Ceiling(p.X), b = (int)MathF.Ceiling(p.Y), c = (int)MathF.Ceiling(p.Z);
            float intensity;
            if ((uint)a <= (uint)w && (uint)c <= (uint)w && b >= lightRow0 && b <= lightTop)
            {
                int k = a + pw * (c + (b - lightRow0) * pw);
                intensity = cornersPacked ? cornerIntensity[scratch.PackedCorners![k]] : intensities![k];
            }
            else intensity = light.Intensity(p, cells);
            items[at + i] = new Vector2(intensity, intensity);
        }
    }
}
