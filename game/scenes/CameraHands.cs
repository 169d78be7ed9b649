// Hands for a camera that stands in for the player: a body below the camera, the first quick-bar stack in
// hand, the bare hand's strengths, and the camera's facing for placed blocks. Hunger, creatures and the
// motor's swimming and climbing are left alone.
using System.Numerics;
using Cubeholm.Gameplay;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Scenes;

public sealed class CameraHands(Transform camera) : IBlockInteractor
{
    public float height = 1.6f, radius = 0.3f;

    public Transform Transform => camera;
    public (Vector3 bottom, Vector3 top, float radius) Capsule =>
        (camera.Position - new Vector3(0, height - radius, 0), camera.Position - new Vector3(0, radius, 0), radius);
    public ItemData? HeldItem => ItemDatabase.Instance is { quickbarInventory.Length: > 0 } items ? items.quickbarInventory[0] : null;
    public ToolType CurrentToolType => ToolType.None;

    public float ToolStrength(BlockSubType subType)
    {
        var hand = ToolManager.Instance?.BareHand;
        if (hand == null) return 1;
        return subType switch
        {
            BlockSubType.Shovelled => hand.shovellingStrength,
            BlockSubType.Mined => hand.miningStrength,
            BlockSubType.Chopped => hand.choppingStrength,
            BlockSubType.Attacked => hand.attackingStrength,
            _ => 1,
        };
    }

    public float StrengthMultiplier => 1;
    public void UpdateHunger(float change) { }

    public Direction GetDirectionFacing(bool invertFrontAndBack)
    {
        var f = camera.Forward;
        if (MathF.Abs(f.X) > MathF.Abs(f.Z)) return f.X > 0 ? Direction.Right : Direction.Left;
        return f.Z > 0 ? Direction.Front : Direction.Back;
    }

    public void HoveringOverAnimal(SceneObject animal) { }
    public void SetIsSwimming(bool swimming) { }
    public void SetIsClimbing(bool climbing) { }
    public float holdingDelay => 0.5f;
    public float clickingDelay => 0.25f;
}
