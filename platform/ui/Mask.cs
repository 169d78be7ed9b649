// Cuts the drawing of an element's children (and the pointer's hits on them) to the element's rectangle.
namespace Cubeholm.Platform;

public sealed class Mask : Behaviour
{
    /// <summary>Whether the mask's own graphic is drawn.</summary>
    public bool ShowMaskGraphic = true;
}
