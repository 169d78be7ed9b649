// Draws the overlay's list of boxes and texts in the window, in screen pixels from the top left.
using Raylib_cs;

namespace Cubeholm.Platform;

internal static class OverlayDraw
{
    internal static void Draw(List<Overlay.Command> commands)
    {
        foreach (var c in commands)
        {
            var color = RaylibConvert.ToRaylib(c.Color);
            if (c.Shape == Overlay.Shape.Box)
                Raylib.DrawRectangleRec(new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height), color);
            else if (c.Text != null)
                UiFont.Draw(c.Text, new System.Numerics.Vector2(c.Rect.X + 2, c.Rect.Y + (c.Rect.Height - Overlay.FontSize) / 2),
                    Overlay.FontSize, 0, System.Numerics.Vector2.Zero, color);
        }
    }
}
