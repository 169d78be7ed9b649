// The gradient over vertex lists and meshes: global spans and the lasting switch from a diagonal,
// the local tables, colour matching in both modes, reversed quads, and the missing-target and
// empty-mesh cases.
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.Framework.Library;

/// <summary>
/// Drives Gradient with hand-made vertices and reads the tinted bytes back. Make builds a
/// one-object scene and sets the gradient to run from red to blue, and Column supplies white
/// vertices, so a vertex whose three channels all stay at 255 was left alone. Tests about colour
/// alone call ModifyVertices on a list, while those about vertex order, indices or an empty mesh go
/// through ModifyMesh. Make hands over a live Headless, so each test wraps it in a using block and
/// does its checks inside.
/// </summary>
public class GradientTests
{
    /// <summary>
    /// The two ends share no channel: red shows only in r and blue only in b, so a blend can be
    /// read from either byte.
    /// </summary>
    static readonly Color Red = new(1, 0, 0, 1), Blue = new(0, 0, 1, 1);

    /// <summary>
    /// The gradient is set up after the scene is built, on the components found again by name. The
    /// caller owns the returned Headless and must dispose it.
    /// </summary>
    static (Headless, Gradient, Image) Make(Gradient.GradientMode mode, Gradient.GradientDir dir)
    {
        var h = new Headless(s =>
        {
            var o = new SceneObject("Tinted");
            o.AddComponent<RectTransform>();
            var img = o.AddComponent<Image>();
            var g = o.AddComponent<Gradient>();
            g.targetGraphic = img;
        });
        var obj = h.Scene.FindByName("Tinted")!;
        var grad = obj.GetComponent<Gradient>()!;
        grad.gradientMode = mode;
        grad.gradientDir = dir;
        grad.vertex1 = Red;
        grad.vertex2 = Blue;
        return (h, grad, obj.GetComponent<Image>()!);
    }

    /// <summary>
    /// X is twice Y, so the same list has a span on both axes and a vertex lies at the same
    /// fraction of either one.
    /// </summary>
    static List<UiVertex> Column(params float[] ys) =>
        ys.Select(y => new UiVertex(new Vector3(y * 2, y, 0), Color.White, Vector2.Zero)).ToList();

    [Fact]
    public void GlobalSpansFirstToLastAndDropsDiagonalsForGood()
    {
        var (h, g, _) = Make(Gradient.GradientMode.Global, Gradient.GradientDir.DiagonalLeftToRight);
        using (h)
        {
            // The span runs from the first vertex (10, red) to the last (0, blue). The middle one
            // at 5 is halfway, and 127.5 comes out as 127.
            var list = Column(10, 5, 0);
            g.ModifyVertices(list);
            Assert.Equal(Gradient.GradientDir.Vertical, g.gradientDir);
            Assert.Equal((255, 0, 0), (list[0].r, list[0].g, list[0].b));
            Assert.Equal((127, 0, 127), (list[1].r, list[1].g, list[1].b));
            Assert.Equal((0, 0, 255), (list[2].r, list[2].g, list[2].b));

            // The direction has to be set again here, because the first call has replaced the
            // diagonal with Vertical on the component itself.
            g.gradientDir = Gradient.GradientDir.Horizontal;
            var across = Column(10, 0);
            g.ModifyVertices(across);                         // x runs 20 to 0
            Assert.Equal(255, across[0].r);
            Assert.Equal(255, across[1].b);
        }
    }

    [Fact]
    public void GlobalTintsOnlyExactMatchesUnlessOverwriting()
    {
        var (h, g, img) = Make(Gradient.GradientMode.Global, Gradient.GradientDir.Vertical);
        using (h)
        {
            img.Color = new Color(1, 1, 1, 0.999f);           // one step of 255 away from the vertices' white
            var list = Column(1, 0);
            g.ModifyVertices(list);
            Assert.Equal(255, list[1].r);                     // untouched
            // The first call left the list white, so the same vertices serve again. The last one
            // now turns blue, which takes its r from 255 to 0.
            g.overwriteAllColor = true;
            g.ModifyVertices(list);
            Assert.Equal(0, list[1].r);
        }
    }

    /// <summary>
    /// In the expected arrays 1 stands for pure red, 2 for pure blue, and 50 or 55 for the
    /// percentage of red in a blend.
    /// </summary>
    [Theory]
    [InlineData(Gradient.GradientDir.Vertical, new[] { 1, 1, 2, 2, 2, 1 })]
    [InlineData(Gradient.GradientDir.Horizontal, new[] { 1, 2, 2, 2, 1, 1 })]
    [InlineData(Gradient.GradientDir.DiagonalLeftToRight, new[] { 1, 55, 2, 55, 1, 55 })]
    [InlineData(Gradient.GradientDir.DiagonalRightToLeft, new[] { 50, 1, 50, 2, 50, 1 })]
    public void LocalPicksTheColourByPlaceInTheStream(Gradient.GradientDir dir, int[] expected)
    {
        var (h, g, img) = Make(Gradient.GradientMode.Local, dir);
        using (h)
        {
            img.Color = new Color(1, 1, 1, 0.999f);           // within 0.003 of the vertices' white: matches
            // All six vertices share one position, so only their index in the stream can decide
            // the colour.
            var list = Column(0, 0, 0, 0, 0, 0);
            g.ModifyVertices(list);
            for (int i = 0; i < 6; i++)
            {
                var (r, b) = (list[i].r, list[i].b);
                // A blend is turned back into a percentage with rounding, which absorbs the loss
                // to bytes: 127 / 255 is 49.8 and reads as 50.
                int seen = (r, b) switch { (255, 0) => 1, (0, 255) => 2, _ => (int)MathF.Round(r / 255f * 100) };
                Assert.True(expected[i] == seen, $"vertex {i}: {r},{b}");
            }
        }
    }

    [Fact]
    public void QuadsReverseEachWholeGroupOfFour()
    {
        var (h, g, _) = Make(Gradient.GradientMode.Local, (Gradient.GradientDir)9);   // no table: colours stay
        using (h)
        {
            g.mode = Gradient.MeshMode.Quads;
            var mesh = new UiMesh();
            // Six vertices hold one whole group of four. The two left over (4 and 5) are gone from
            // the result, and the group comes back as 3, 2, 1, 0 with the indices of two
            // triangles.
            mesh.AddUIVertexTriangleStream(Column(0, 1, 2, 3, 4, 5));
            g.ModifyMesh(mesh);
            Assert.Equal(new[] { 3f, 2, 1, 0 }, mesh.Vertices.Select(v => v.position.Y));
            Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, mesh.Indices);
        }
    }

    [Fact]
    public void MissingTargetAndEmptyMeshLeaveTheMeshAsItIs()
    {
        var (h, g, _) = Make(Gradient.GradientMode.Global, Gradient.GradientDir.Vertical);
        using (h)
        {
            g.targetGraphic = null;
            var list = Column(1, 0);
            g.ModifyVertices(list);
            g.gradientMode = Gradient.GradientMode.Local;
            g.ModifyVertices(list);
            Assert.All(list, v => Assert.Equal((255, 255, 255), (v.r, v.g, v.b)));
            // Single demands exactly one match, so the two calls above may log the warning only
            // once between them.
            Assert.Single(h.Log.Warnings, w => w.Contains("no target graphic"));

            g.gradientMode = Gradient.GradientMode.Global;
            var empty = new UiMesh();
            g.ModifyMesh(empty);
            Assert.Equal(0, empty.VertexCount);
            Assert.Empty(h.Log.Errors);
        }
    }

    [Fact]
    public void ImageQuadWithoutASpanTakesTheFirstColour()
    {
        // An image's stream starts and ends at its bottom-left corner, so a global gradient has no span there.
        var (h, g, img) = Make(Gradient.GradientMode.Global, Gradient.GradientDir.Vertical);
        using (h)
        {
            var mesh = new UiMesh();
            // The vertices take the image's own colour because global mode tints only exact
            // matches.
            var w = new UiVertex(Vector3.Zero, img.Color, Vector2.Zero);
            // The corners run bottom left, top left, top right, bottom right. As triangles that is
            // 0, 1, 2, 2, 3, 0, so first and last Y are both 0 and the span is zero.
            mesh.AddUIVertexQuad(w, w with { position = Vector3.UnitY }, w with { position = Vector3.One }, w with { position = Vector3.UnitX });
            g.ModifyMesh(mesh);
            Assert.All(mesh.Vertices, v => Assert.Equal((255, 0, 0), (v.r, v.g, v.b)));
        }
    }
}
