// What colour effects change on a 3-D renderer: the colour of each of its materials. The shared colour
// is what the material was authored with; setting a colour gives the renderer its own instance.
namespace Cubeholm.Platform;

public interface IColorTarget
{
    /// <summary>Number of materials (colours) the renderer draws with.</summary>
    int ColorCount { get; }
    /// <summary>The authored (shared) colour of material i.</summary>
    Color GetSharedColor(int index);
    /// <summary>The colour material i draws with now.</summary>
    Color GetColor(int index);
    /// <summary>Sets the colour of this renderer's own instance of material i; a colour below full alpha draws in the transparent pass.</summary>
    void SetColor(int index, Color color);
}
