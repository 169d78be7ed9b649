// The base of everything drawn in the 3-D world. The window host asks every enabled renderer
// to draw in each pass; headless runs never draw.
using System.Numerics;

namespace Cubeholm.Platform;

public enum RenderPass { Opaque, Cutout, Transparent }

public abstract class Renderer : Behaviour
{
    static readonly List<Renderer> renderers = new();

    internal static List<Renderer> All => renderers;

    protected internal override void OnEnabled() { if (!renderers.Contains(this)) renderers.Add(this); }
    protected internal override void OnDisabled() => renderers.Remove(this);
    protected internal override void OnDestroyed() => renderers.Remove(this);

    /// <summary>Squared distance from the camera used to order the transparent pass, far first.</summary>
    internal virtual float SortDistance(Camera camera) => Vector3.DistanceSquared(camera.Transform.Position, Transform.Position);

    /// <summary>Draws this renderer's share of one pass, in Raylib's context (main thread, window only).</summary>
    internal abstract void Draw(RenderPass pass, Camera camera);
}
