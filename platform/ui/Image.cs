// An image: a sprite (or a plain rectangle of its colour) stretched over the element's rectangle,
// optionally filled only in part, from one side.
namespace Cubeholm.Platform;

public enum FillMethod { None, Horizontal, Vertical }

public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public FillMethod FillMethod = FillMethod.None;
    /// <summary>The filled share of the rectangle, 0..1.</summary>
    public float FillAmount = 1f;
    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int FillOrigin;
    /// <summary>Keeps the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect;

    /// <summary>The part of the rectangle (element space) that shows, and the matching share of the sprite (0..1 from the bottom left).</summary>
    internal (UiRect area, UiRect uv) Visible()
    {
        var r = RectTransform.Rect;
        var uv = new UiRect(0, 0, 1, 1);
        if (PreserveAspect && Sprite != null && Sprite.Width > 0 && Sprite.Height > 0 && r.Width > 0 && r.Height > 0)
        {
            float aspect = Sprite.Width / Sprite.Height;
            if (r.Width / r.Height > aspect) { float w = r.Height * aspect; r = new UiRect(r.X + (r.Width - w) / 2, r.Y, w, r.Height); }
            else { float h = r.Width / aspect; r = new UiRect(r.X, r.Y + (r.Height - h) / 2, r.Width, h); }
        }
        float f = Math.Clamp(FillAmount, 0f, 1f);
        if (FillMethod == FillMethod.Horizontal)
        {
            float w = r.Width * f;
            r = FillOrigin == 0 ? new UiRect(r.X, r.Y, w, r.Height) : new UiRect(r.XMax - w, r.Y, w, r.Height);
            uv = FillOrigin == 0 ? new UiRect(0, 0, f, 1) : new UiRect(1 - f, 0, f, 1);
        }
        else if (FillMethod == FillMethod.Vertical)
        {
            float h = r.Height * f;
            r = FillOrigin == 0 ? new UiRect(r.X, r.Y, r.Width, h) : new UiRect(r.X, r.YMax - h, r.Width, h);
            uv = FillOrigin == 0 ? new UiRect(0, 0, 1, f) : new UiRect(0, 1 - f, 1, f);
        }
        return (r, uv);
    }
}
