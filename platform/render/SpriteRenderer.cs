// A camera-facing picture: a quad of the sprite's size (times the object's scale) centred on the
// object, turned to face the camera every draw, textured from one layer of an array texture and lit
// like chunk meshes. Drawn in the cutout pass, or the transparent pass when its colour is translucent.
using System.Numerics;

namespace Cubeholm.Platform;

/// <summary>One layer of an array texture shown as a picture of the given world size.</summary>
public sealed class WorldSprite
{
    public readonly TextureArray Texture;
    public readonly int Layer;
    public readonly Vector2 Size;

    public WorldSprite(TextureArray texture, int layer, Vector2 size)
    {
        Texture = texture;
        Layer = Math.Clamp(layer, 0, Math.Max(0, texture.LayerCount - 1));
        Size = size;
    }

    /// <summary>A one-layer sprite from pixels, one world unit tall.</summary>
    public static WorldSprite FromPixels(Pixels pixels, string name = "Sprite") =>
        new(new TextureArray(new[] { pixels }, name), 0, new Vector2((float)pixels.Width / Math.Max(1, pixels.Height), 1));
}

public sealed class SpriteRenderer : Renderer, IColorTarget
{
    int IColorTarget.ColorCount => 1;
    Color IColorTarget.GetSharedColor(int index) => Color;
    Color IColorTarget.GetColor(int index) => Color;
    void IColorTarget.SetColor(int index, Color color) => Color = color;

    WorldSprite? sprite;
    Mesh? quad;
    Vector2 quadLight;
    readonly Material cutout = new(Shader.Chunk, RenderMode.Cutout, "Sprite");
    readonly Material blended = new(Shader.Chunk, RenderMode.Transparent, "Sprite");

    public Color Color = Color.White;
    /// <summary>The light pair the sprite is drawn with (as the light channel of a chunk mesh).</summary>
    public Vector2 Light = Vector2.One;

    public WorldSprite? Sprite
    {
        get => sprite;
        set
        {
            MainThread.Check("SpriteRenderer.Sprite");
            sprite = value;
            quad?.Destroy();
            quad = null;
        }
    }

    Mesh BuildQuad(WorldSprite s)
    {
        var m = new Mesh("Sprite quad");
        float hx = s.Size.X * 0.5f, hy = s.Size.Y * 0.5f;
        m.SetVertices(new[] { new Vector3(-hx, -hy, 0), new Vector3(hx, -hy, 0), new Vector3(hx, hy, 0), new Vector3(-hx, hy, 0) });
        m.SetUVs(0, new[] { new Vector3(0, 0, s.Layer), new Vector3(1, 0, s.Layer), new Vector3(1, 1, s.Layer), new Vector3(0, 1, s.Layer) });
        m.SetNormals(new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ });
        m.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 }, 0);
        return m;
    }

    internal override void Draw(RenderPass pass, Camera camera)
    {
        if (sprite == null || sprite.Texture.IsDestroyed) return;
        var material = Color.a < 0.999f ? blended : cutout;
        if (material.Pass != pass) return;
        DirectDraw.Prepare(camera);
        if (quad == null || quadLight != Light)
        {
            quad ??= BuildQuad(sprite);
            quadLight = Light;
            quad.SetUVs(1, new[] { Light, Light, Light, Light });
        }
        var scale = Transform.LossyScale;
        var model = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(camera.Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
        var world = quad.Bounds.Transformed(model);
        if (!DirectDraw.Frustum.Intersects(world)) { RenderStats.Culled++; return; }
        material.Texture = sprite.Texture;
        material.Color = Color;
        material.SetInt("_Cull", 0);
        if (!DirectDraw.Begin()) return;
        try
        {
            if (!quad.Upload()) return;
            int lights = DirectDraw.PickLights(world);
            if (!DirectDraw.Apply(material, model, lights)) return;
            quad.DrawSubMesh(0);
            RenderStats.DrawCalls++;
        }
        finally { DirectDraw.End(); }
    }

    protected internal override void OnDestroyed()
    {
        base.OnDestroyed();
        quad?.Destroy();
    }
}
