// Tints the vertices of a user-interface element's mesh with a two-colour gradient: across the whole
// element by position (global), or per quad by the vertex's place in the stream (local).
using Cubeholm.Platform;

namespace Cubeholm.Framework;

/// <summary>
/// Hooks itself into a Graphic as its mesh modifier while enabled. ModifyMesh copies the mesh into
/// the reused stream list, has ModifyVertices tint that list, then clears the mesh and refills it
/// from the list. Global mode measures each vertex between the first and last of the stream, while
/// Local mode looks only at its index. The rebuild happens even when nothing was tinted.
/// </summary>
public sealed class Gradient : Behaviour, IMeshModifier
{
    public enum GradientMode { Global = 0, Local = 1 }
    public enum GradientDir { Vertical = 0, Horizontal = 1, DiagonalLeftToRight = 2, DiagonalRightToLeft = 3 }
    public enum MeshMode { Triangles = 0, Quads = 1 }

    public GradientMode gradientMode = GradientMode.Global;
    public GradientDir gradientDir = GradientDir.Vertical;
    /// <summary>
    /// When false, only vertices whose colour matches targetGraphic's are tinted, so text or parts
    /// with a colour of their own keep it.
    /// </summary>
    public bool overwriteAllColor;
    public Color vertex1 = Color.White;
    public Color vertex2 = Color.Black;
    public Graphic? targetGraphic;
    public MeshMode mode = MeshMode.Triangles;

    readonly List<UiVertex> stream = new();
    bool reportedNoTarget;

    protected override void OnEnabled()
    {
        var g = targetGraphic ?? GetComponent<Graphic>();
        if (g != null) g.MeshModifier = this;
    }

    protected override void OnDisabled()
    {
        var g = targetGraphic ?? GetComponent<Graphic>();
        // Detaches only itself, so a modifier that has since taken its place stays.
        if (g != null && g.MeshModifier == this) g.MeshModifier = null;
    }

    /// <summary>Tints the vertices in place.</summary>
    public void ModifyVertices(List<UiVertex> list)
    {
        int n = list.Count;
        if (gradientMode == GradientMode.Global)
        {
            // Global mode has no diagonal; this rewrites the public field, so a later switch to
            // Local finds Vertical as well.
            if (gradientDir is GradientDir.DiagonalLeftToRight or GradientDir.DiagonalRightToLeft) gradientDir = GradientDir.Vertical;
            if (n == 0) return;
            if (!overwriteAllColor && !Alive(targetGraphic))
            {
                ReportNoTarget();
                return;
            }
            bool vertical = gradientDir == GradientDir.Vertical;
            // The span runs from the last vertex (t = 0, vertex2) to the first (t = 1, vertex1),
            // whichever is higher, as the sign cancels in the division. With the first at 10 and
            // the last at -10, a vertex at 5 gets t = 15 / 20 = 0.75.
            float bottom = vertical ? list[n - 1].position.Y : list[n - 1].position.X;
            float top = vertical ? list[0].position.Y : list[0].position.X;
            float height = top - bottom;
            for (int i = 0; i < n; i++)
            {
                var v = list[i];
                if (!overwriteAllColor && !EngineEquals(v.color, targetGraphic!.Color)) continue;
                // An element whose first and last vertex share the height has no span: it takes vertex1.
                float t = height == 0 ? 1f : ((vertical ? v.position.Y : v.position.X) - bottom) / height;
                // The tint multiplies the existing colour even with overwriteAllColor set; that
                // flag only skips the comparison above.
                v.color *= Color.Lerp(vertex2, vertex1, t);
                list[i] = v;
            }
            return;
        }

        // Unlike Global mode, this needs a live target even when overwriteAllColor is set.
        if (!Alive(targetGraphic) || n == 0)
        {
            if (n > 0) ReportNoTarget();
            return;
        }
        for (int i = 0; i < n; i++)
        {
            var v = list[i];
            if (!overwriteAllColor && !CompareCarefully(v.color, targetGraphic!.Color)) continue;
            // Vertical and Horizontal repeat every six vertices, the two diagonals every four.
            // Index 9 is 9 % 6 = 3, so Vertical gives vertex2; it is 9 % 4 = 1, so
            // DiagonalRightToLeft gives vertex1. An undefined direction yields null and leaves the
            // vertex alone.
            Color? factor = gradientDir switch
            {
                GradientDir.Vertical => (i % 6) is 0 or 1 or 5 ? vertex1 : vertex2,
                GradientDir.Horizontal => (i % 6) is 0 or 4 or 5 ? vertex1 : vertex2,
                GradientDir.DiagonalLeftToRight => (i % 4) switch { 0 => vertex1, 2 => vertex2, _ => Color.Lerp(vertex2, vertex1, 0.55f) },
                GradientDir.DiagonalRightToLeft => (i % 4) switch { 1 => vertex1, 3 => vertex2, _ => Color.Lerp(vertex2, vertex1, 0.5f) },
                _ => null,
            };
            if (factor is not { } f) continue;
            v.color *= f;
            list[i] = v;
        }
    }

    /// <summary>Reads the mesh as a triangle stream, tints it and rebuilds the mesh as triangles or reversed quads.</summary>
    public void ModifyMesh(UiMesh mesh)
    {
        // The copy must come before Clear, since the refill has only this list to draw on.
        mesh.GetUIVertexStream(stream);
        ModifyVertices(stream);
        if (stream.Count == 0)
        {
            mesh.Clear();
            return;
        }
        try
        {
            mesh.Clear();
            // Quads takes four vertices at a time in reverse, which flips the winding. Fewer than
            // four leave the mesh empty, and a remainder is dropped: six vertices make one quad
            // from 3, 2, 1, 0.
            if (mode == MeshMode.Triangles) mesh.AddUIVertexTriangleStream(stream);
            else if (mode == MeshMode.Quads && stream.Count >= 4)
                for (int q = 0; q + 3 < stream.Count; q += 4)
                    mesh.AddUIVertexQuad(stream[q + 3], stream[q + 2], stream[q + 1], stream[q]);
        }
        catch (Exception e)
        {
            Log.Warning("Out of range???");
            Log.Warning(e.StackTrace ?? "");
        }
    }

    void ReportNoTarget()
    {
        // Warns once per component, as the flag is not reset and the mesh may be rebuilt often.
        if (reportedNoTarget) return;
        reportedNoTarget = true;
        Log.Warning("Gradient on " + Name + " has no target graphic to compare colours with; the mesh is left as it is", this);
    }

    /// <summary>
    /// Looser than EngineEquals: a gap of 0.002 in one channel passes here, yet its square,
    /// 0.000004, is far above 1e-10. One 8-bit step, about 0.0039, fails both.
    /// </summary>
    static bool CompareCarefully(Color a, Color b) =>
        MathF.Abs(a.r - b.r) < 0.003f && MathF.Abs(a.g - b.g) < 0.003f && MathF.Abs(a.b - b.b) < 0.003f && MathF.Abs(a.a - b.a) < 0.003f;

    /// <summary>The engine's colour equality: the squared distance of the two colours below 1e-10.</summary>
    static bool EngineEquals(Color a, Color b)
    {
        float dr = a.r - b.r, dg = a.g - b.g, db = a.b - b.b, da = a.a - b.a;
        return dr * dr + dg * dg + db * db + da * da < 1e-10f;
    }
}
