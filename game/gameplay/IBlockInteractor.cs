// The player as the look-and-click road sees it: where it stands and its body, what it holds, its tool's
// strengths, the hunger a hit costs, the facing of placed blocks and its motor's swimming and climbing.
using System.Numerics;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Gameplay;

public interface IBlockInteractor
{
    Transform Transform { get; }
    /// <summary>The body's capsule in world space: the centres of its two end spheres and its radius.</summary>
    (Vector3 bottom, Vector3 top, float radius) Capsule { get; }
    /// <summary>The selected quick-bar stack, or none.</summary>
    ItemData? HeldItem { get; }
    /// <summary>The kind of the current tool; None with none.</summary>
    ToolType CurrentToolType { get; }
    /// <summary>The current tool's (or the bare hand's) strength against blocks of a sub type; 1 for scooped blocks.</summary>
    float ToolStrength(BlockSubType subType);
    float StrengthMultiplier { get; }
    /// <summary>Adds to hunger (a hit passes a negative change).</summary>
    void UpdateHunger(float change);
    /// <summary>The facing a placed block takes; negative when it is placed upside down.</summary>
    Direction GetDirectionFacing(bool invertFrontAndBack);
    /// <summary>The look ray rests on a creature this frame.</summary>
    void HoveringOverAnimal(SceneObject animal);
    void SetIsSwimming(bool swimming);
    void SetIsClimbing(bool climbing);
    /// <summary>Seconds between repeated hits while the primary button is held.</summary>
    float holdingDelay { get; }
    /// <summary>Minimum seconds between two clicks on blocks.</summary>
    float clickingDelay { get; }
}
