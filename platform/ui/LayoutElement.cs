// What an element asks of the layout group that places it: a least width or height. The group gives the
// element at least that much room along its axis, without resizing the element itself, so an animated
// least height opens or closes a gap below the element frame by frame.
namespace Cubeholm.Platform;

public sealed class LayoutElement : Behaviour
{
    /// <summary>The least width in canvas units; negative leaves it unset.</summary>
    public float MinWidth = -1;
    /// <summary>The least height in canvas units; negative leaves it unset.</summary>
    public float MinHeight = -1;
}
