// Draws every canvas over the 3-D view in the window: images as textured or plain quads, texts with
// the user-interface font, masks as scissor rectangles. Only this file and the font touch Raylib.
using System.Numerics;
using Raylib_cs;

namespace Cubeholm.Platform;

/// <summary>
/// Draws the canvases as an overlay on the window. Install registers Draw and Release as render
/// hooks; Draw lays out each canvas, then walks its items, keeping one scissor region current and
/// passing visible images and labels to DrawImage and DrawLabel. Element space has y upwards and
/// Raylib has it downwards, so each drawing path flips y with the screen height. Upload makes
/// textures on first use and lists their sprites in uploaded, from which Release frees them when
/// the window closes.
/// </summary>
internal static class UiDrawer
{
    static bool installed;
    static readonly List<Sprite> uploaded = new();

    internal static void Install()
    {
        // A second registration would draw every canvas twice a frame, so repeated calls do
        // nothing.
        if (installed) return;
        installed = true;
        RenderHooks.Overlay.Add(Draw);
        RenderHooks.OnWindowClosing.Add(Release);
    }

    static void Release()
    {
        foreach (var s in uploaded) if (s.texture is { } t) Raylib.UnloadTexture(t);
        // Clearing the handles makes Upload create a new texture if a sprite is drawn again,
        // instead of returning a freed one.
        foreach (var s in uploaded) s.texture = null;
        uploaded.Clear();
        UiFont.Unload();
    }

    static void Draw()
    {
        var screen = Input.ScreenSize;
        int height = (int)screen.Y;
        foreach (var canvas in Canvas.Sorted())
        {
            canvas.Layout(screen);
            UiRect? scissor = null;
            foreach (var item in canvas.Items)
            {
                if (item.Graphic.IsDestroyed) continue;
                var clip = item.Clip;
                if (clip.Width <= 0 || clip.Height <= 0) continue;
                // A clip that covers the whole screen counts as no clip, which spares unmasked
                // items a scissor change.
                bool full = clip.X <= 0 && clip.Y <= 0 && clip.XMax >= screen.X && clip.YMax >= screen.Y;
                UiRect? want = full ? null : clip;
                // The scissor changes only when the clip does, so consecutive items under the same
                // mask share one Begin and End pair.
                if (want != scissor)
                {
                    if (scissor != null) Raylib.EndScissorMode();
                    // Raylib wants the top edge measured downwards: on a 720-pixel-high screen, a
                    // clip from y 100 to 300 starts at 720 - 300 = 420.
                    if (want is { } w)
                        Raylib.BeginScissorMode((int)MathF.Floor(w.X), (int)MathF.Floor(height - w.YMax),
                            (int)MathF.Ceiling(w.Width), (int)MathF.Ceiling(w.Height));
                    scissor = want;
                }
                var g = item.Graphic;
                var c = g.Color * g.StateTint;
                c.a *= item.Alpha;
                if (c.a <= 0.002f) continue;
                if (g is Image image) DrawImage(image, c, height);
                else if (g is Label label) DrawLabel(label, c, height);
            }
            // The next canvas starts with scissor at null, so a mode left open here would go on
            // clipping it.
            if (scissor != null) Raylib.EndScissorMode();
        }
    }

    /// <summary>Where a rectangle of the element's space lands on screen: top-left pixel, size, rotation in Raylib's sense.</summary>
    static (Vector2 topLeft, Vector2 size, float rotation, Vector2 axisX, Vector2 axisY) Place(RectTransform rt, UiRect r, int height)
    {
        // The first two matrix rows are the element's x and y axes on screen: their lengths are
        // the scales, and the direction of the x axis is the rotation.
        var m = rt.ToScreen;
        var axisX = new Vector2(m.M11, m.M12);
        var axisY = new Vector2(m.M21, m.M22);
        float sx = axisX.Length(), sy = axisY.Length();
        float angle = MathF.Atan2(m.M12, m.M11);
        // The rectangle's top-left corner in element space, then on screen with y downwards.
        var corner = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        // Flipping y reverses the sense of rotation, hence the minus: a quarter turn
        // anticlockwise, +90 degrees in element space, becomes -90 for Raylib.
        return (new Vector2(corner.X, height - corner.Y), new Vector2(r.Width * sx, r.Height * sy), -angle * 180f / MathF.PI, axisX, axisY);
    }

    static void DrawImage(Image image, Color c, int height)
    {
        var (area, uv) = image.Visible();
        if (area.Width <= 0 || area.Height <= 0) return;
        var (topLeft, size, rotation, _, _) = Place(image.RectTransform, area, height);
        if (size.X <= 0 || size.Y <= 0) return;
        // DrawTexturePro takes only a rectangle and one colour, so a modified mesh needs its own
        // path.
        if (image.MeshModifier != null)
        {
            DrawModified(image, area, uv, c, height);
            return;
        }
        var color = RaylibConvert.ToRaylib(c);
        var dest = new Rectangle(topLeft.X, topLeft.Y, size.X, size.Y);
        var sprite = image.Sprite;
        if (sprite == null)
        {
            Raylib.DrawRectanglePro(dest, Vector2.Zero, rotation, color);
            return;
        }
        var texture = Upload(sprite);
        // For a region 64 pixels high starting at 0, a uv from 0 to 0.5 gives a source top of (1 -
        // 0.5) * 64 = 32 and a height of 32, the lower half.
        var reg = sprite.Region;
        // uv runs from the bottom left; the sprite's region from the top left.
        var source = new Rectangle(reg.X + uv.X * reg.Width, reg.Y + (1 - uv.YMax) * reg.Height, uv.Width * reg.Width, uv.Height * reg.Height);
        Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, rotation, color);
    }

    /// <summary>
    /// Shared by all modified images, so it must be cleared before each quad is added.
    /// </summary>
    static readonly UiMesh modified = new();

    /// <summary>An image whose mesh a modifier changes: its quad in the graphic's own colour, modified, then
    /// drawn as coloured triangles tinted by the state and alpha of this draw.</summary>
    static void DrawModified(Image image, UiRect area, UiRect uv, Color drawn, int height)
    {
        var own = image.Color;
        // Dividing the final colour by the graphic's own leaves just state tint and alpha, to be
        // applied after the modifier has set vertex colours: own 0.5 drawn at 0.375 gives 0.75. A
        // zero channel gets 0 instead of a division by zero.
        var tint = new Color(own.r != 0 ? drawn.r / own.r : 0, own.g != 0 ? drawn.g / own.g : 0, own.b != 0 ? drawn.b / own.b : 0, own.a != 0 ? drawn.a / own.a : 0);
        var sprite = image.Sprite;
        var reg = sprite?.Region ?? new UiRect(0, 0, 1, 1);
        float texW = sprite?.Pixels.Width ?? 1, texH = sprite?.Pixels.Height ?? 1;
        // Unlike DrawTexturePro, Rlgl takes texture coordinates as fractions of the whole texture,
        // so region pixels are divided by its size. Without a sprite all sizes are 1.
        Vector2 Uv(float fx, float fy) => new((reg.X + (uv.X + fx * uv.Width) * reg.Width) / texW,
            (reg.Y + (1 - (uv.Y + fy * uv.Height)) * reg.Height) / texH);
        modified.Clear();
        modified.AddUIVertexQuad(
            new UiVertex(new Vector3(area.X, area.Y, 0), own, Uv(0, 0)),
            new UiVertex(new Vector3(area.X, area.YMax, 0), own, Uv(0, 1)),
            new UiVertex(new Vector3(area.XMax, area.YMax, 0), own, Uv(1, 1)),
            new UiVertex(new Vector3(area.XMax, area.Y, 0), own, Uv(1, 0)));
        image.MeshModifier!.ModifyMesh(modified);
        // Leaves before any Rlgl state is touched when the modifier kept no whole triangle.
        if (modified.IndexCount < 3) return;
        var m = image.RectTransform.ToScreen;
        // Rlgl collects vertices and draws them later, so what is pending must go out before
        // culling changes. The quad's corners run clockwise on screen, which back-face culling
        // would discard.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        if (sprite != null) Rlgl.SetTexture(Upload(sprite).Id);
        Rlgl.Begin(DrawMode.Triangles);
        var verts = modified.Vertices;
        var idx = modified.Indices;
        for (int i = 0; i + 2 < idx.Count; i += 3)
            for (int k = 0; k < 3; k++)
            {
                var v = verts[idx[i + k]];
                var col = v.color * tint;
                var (r, g, b, a) = col.ToBytes();
                Rlgl.Color4ub(r, g, b, a);
                Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
                var p = Vector3.Transform(v.position, m);
                Rlgl.Vertex2f(p.X, height - p.Y);
            }
        Rlgl.End();
        // Draws the triangles while culling is still off; only then are texture and culling
        // restored for later draws.
        Rlgl.DrawRenderBatchActive();
        if (sprite != null) Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    static unsafe Texture2D Upload(Sprite s)
    {
        if (s.texture is { } t)
        {
            if (!s.changed) return t;
            s.changed = false;
            // A texture can be overwritten in place only at the same size; otherwise it is freed
            // and unlisted, and the code below makes and lists a new one.
            if (t.Width == s.Pixels.Width && t.Height == s.Pixels.Height)
            {
                fixed (byte* d = s.Pixels.Data) Raylib.UpdateTexture(t, d);
                return t;
            }
            Raylib.UnloadTexture(t);
            uploaded.Remove(s);
        }
        s.changed = false;
        // The image only borrows the pinned pixel array, so it must not be unloaded as a Raylib
        // image; loading the texture copies the pixels to the GPU.
        fixed (byte* p = s.Pixels.Data)
        {
            var img = new Raylib_cs.Image
            {
                Data = p, Width = s.Pixels.Width, Height = s.Pixels.Height, Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var tex = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(tex, s.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            s.texture = tex;
            uploaded.Add(s);
            return tex;
        }
    }

    static void DrawLabel(Label label, Color c, int height)
    {
        if (string.IsNullOrEmpty(label.Text)) return;
        var rt = label.RectTransform;
        var r = rt.Rect;
        var lines = label.Lines(r.Width);
        float lineHeight = label.FontSize * label.LineSpacing;
        float blockHeight = lines.Count * lineHeight;
        // Alignment counts three columns by three rows: 5 gives column 2 and row 1, so fx = 1
        // (right) and fy = 0.5 (middle).
        int a = (int)label.Alignment;
        float fx = (a % 3) * 0.5f, fy = (a / 3) * 0.5f;
        var m = rt.ToScreen;
        float scale = new Vector2(m.M21, m.M22).Length();
        float angle = MathF.Atan2(m.M12, m.M11);
        var color = RaylibConvert.ToRaylib(c);
        // The free height is shared out by fy: a block of 40 in a height of 100 at 0.5 starts 30
        // below the top edge. A block taller than the rectangle makes this negative and spills
        // over evenly when centred.
        float top = r.YMax - (r.Height - blockHeight) * fy;
        for (int i = 0; i < lines.Count; i++)
        {
            // Wrapping and measuring use canvas units; only the drawing below multiplies the font
            // size by the screen scale.
            float w = UiFont.Measure(lines[i], label.FontSize);
            float x = r.X + (r.Width - w) * fx;
            float y = top - i * lineHeight;
            var p = Vector3.Transform(new Vector3(x, y, 0), m);
            UiFont.Draw(lines[i], new Vector2(p.X, height - p.Y), label.FontSize * scale, -angle * 180f / MathF.PI, Vector2.Zero, color);
        }
    }
}
