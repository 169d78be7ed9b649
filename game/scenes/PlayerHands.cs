// The player as block interaction sees it: its capsule and facing, the held quick-bar stack and the tool in
// hand from the heads-up display, the tool's strengths, hunger through the player, swimming and climbing
// through its motor, and its hits on the creature under the look.
using System.Numerics;
using Cubeholm.Gameplay;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.Screens;
using Cubeholm.World;

namespace Cubeholm.Scenes;

public sealed class PlayerHands(Player player, HeldItem held, HUDScreen hud) : IBlockInteractor
{
    public float holdingDelay { get; set; } = 0.5f;
    public float clickingDelay { get; set; } = 0.25f;

    public Transform Transform => player.Transform;

    public (Vector3 bottom, Vector3 top, float radius) Capsule
    {
        get
        {
            var controller = player.motor?.controller;
            if (controller == null)
            {
                var p = player.Transform.Position;
                return (p, p, 0);
            }
            controller.WorldSegment(out var bottom, out var top, out var radius);
            return (bottom, top, radius);
        }
    }

    public ItemData? HeldItem => hud.GetCurrentItem();

    /// <summary>The tool the display last put in hand; the bare hand before it has.</summary>
    Gameplay.Tools CurrentTool => held.currentTool ?? ToolManager.Instance?.BareHand ?? PlainHand;
    static readonly Gameplay.Tools PlainHand = new();

    public ToolType CurrentToolType => held.currentTool?.type ?? ToolType.None;

    public float ToolStrength(BlockSubType subType)
    {
        var tool = CurrentTool;
        return subType switch
        {
            BlockSubType.Shovelled => tool.shovellingStrength,
            BlockSubType.Mined => tool.miningStrength,
            BlockSubType.Chopped => tool.choppingStrength,
            BlockSubType.Attacked => tool.attackingStrength,
            _ => 1,
        };
    }

    public float StrengthMultiplier => player.strengthMultiplier;

    public void UpdateHunger(float change) => player.UpdateHunger(change);

    public Direction GetDirectionFacing(bool invertFrontAndBack) => player.GetDirectionFacing(invertFrontAndBack);

    /// <summary>A creature under the look is hit on the frame the left button goes down: its health drops by the
    /// held tool's attacking strength (1 with no tool record; the strength multiplier does not count), and it turns
    /// aggressive when it can be, else flees.</summary>
    public void HoveringOverAnimal(SceneObject animal)
    {
        if (!Input.GetMouseButtonDown(0)) return;
        var creature = animal.GetComponentInParent<Animal>();
        if (creature == null || creature.Dead) return;
        creature.TakeDamage(held.currentTool?.attackingStrength ?? 1);
        if (creature.aggressive && !creature.Dead) creature.state = Animal.State.Aggressive;
    }

    public void SetIsSwimming(bool swimming) => player.motor?.SetIsSwimming(swimming);

    public void SetIsClimbing(bool climbing) => player.motor?.SetIsClimbing(climbing);
}
