// A solid box of one colour, or only its edges, the size of the object's scale: test objects, markers and
// the selection outline.
using Raylib_cs;

namespace Cubeholm.Platform;

public sealed class BoxRenderer : Renderer, IColorTarget
{
    public Color Color = Color.White;
    /// <summary>Draws only the edges (a selection outline), in the colour itself.</summary>
    public bool Wireframe;

    int IColorTarget.ColorCount => 1;
    Color IColorTarget.GetSharedColor(int index) => Color;
    Color IColorTarget.GetColor(int index) => Color;
    void IColorTarget.SetColor(int index, Color color) => Color = color;

    public override Bounds WorldBounds => new Bounds(System.Numerics.Vector3.Zero, System.Numerics.Vector3.One).Transformed(Transform.LocalToWorld);

    internal override void Draw(RenderPass pass, Camera camera)
    {
        bool transparent = Color.a < 0.999f;
        if ((pass == RenderPass.Transparent) != transparent) return;
        RaylibConvert.PushModel(Transform.LocalToWorld);
        var (r, g, b, a) = Color.ToBytes();
        if (Wireframe)
        {
            Raylib.DrawCubeWires(System.Numerics.Vector3.Zero, 1, 1, 1, new Raylib_cs.Color(r, g, b, a));
            Rlgl.PopMatrix();
            return;
        }
        Raylib.DrawCube(System.Numerics.Vector3.Zero, 1, 1, 1, new Raylib_cs.Color(r, g, b, a));
        Raylib.DrawCubeWires(System.Numerics.Vector3.Zero, 1.002f, 1.002f, 1.002f, new Raylib_cs.Color((byte)(r / 2), (byte)(g / 2), (byte)(b / 2), a));
        Rlgl.PopMatrix();
    }
}
