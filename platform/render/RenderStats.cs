// Counts of the last drawn frame, for demos, benchmarks and debug read-outs.
namespace Cubeholm.Platform;

public static class RenderStats
{
    /// <summary>Sub-mesh draws issued in the last frame.</summary>
    public static int DrawCalls { get; internal set; }
    /// <summary>Renderers skipped because their bounds were outside the view.</summary>
    public static int Culled { get; internal set; }
    /// <summary>Point lights within the view in the last frame.</summary>
    public static int VisibleLights { get; internal set; }

    internal static void BeginFrame() { DrawCalls = 0; Culled = 0; VisibleLights = 0; }
}
