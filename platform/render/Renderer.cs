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

    /// <summary>The world box this renderer covers: the object's scale about its position unless the renderer knows its shape.</summary>
    public virtual Bounds WorldBounds => new(Transform.Position, Vector3.Abs(Transform.LossyScale));

    /// <summary>True while the renderer is enabled and its box lies in the view of an enabled camera that draws its layer.</summary>
    public bool IsVisible
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            var cameras = Camera.All;
            for (int i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (c.IsActiveAndEnabled && (c.CullingMask & (1 << SceneObject.Layer)) != 0 && c.Frustum.Intersects(WorldBounds)) return true;
            }
            return false;
        }
    }

    /// <summary>Squared distance from the camera used to order the transparent pass, far first.</summary>
    internal virtual float SortDistance(Camera camera) => Vector3.DistanceSquared(camera.Transform.Position, Transform.Position);

    /// <summary>Draws this renderer's share of one pass, in Raylib's context (main thread, window only).</summary>
    internal abstract void Draw(RenderPass pass, Camera camera);
}
