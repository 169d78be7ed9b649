// A stand-in for the player at the look-and-click road: a body of a chosen capsule under an eye, the first
// quick-bar stack in hand, a chosen tool strength, and a record of the hunger, hovers and motor switches.
using System.Numerics;
using Cubeholm.Gameplay;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Tests.GameplayTests;

public sealed class FakeHands : IBlockInteractor
{
    public readonly SceneObject Body = new("Player");
    public float Strength = 1;
    public ToolType Tool = ToolType.None;
    public float Hunger;
    public readonly List<SceneObject> Hovered = new();
    public bool Swimming, Climbing;
    public Direction Facing = Direction.Front;
    /// <summary>Feet below the body's position, and the body's radius.</summary>
    public float Height = 1.7f, Radius = 0.3f;

    public Transform Transform => Body.Transform;
    public (Vector3 bottom, Vector3 top, float radius) Capsule
    {
        get
        {
            var p = Transform.Position;
            return (p - new Vector3(0, Height - Radius, 0), p - new Vector3(0, Radius, 0), Radius);
        }
    }
    public ItemData? HeldItem => ItemDatabase.Instance is { quickbarInventory.Length: > 0 } items ? items.quickbarInventory[0] : null;
    public ToolType CurrentToolType => Tool;
    public float ToolStrength(BlockSubType subType) => subType == BlockSubType.Scooped ? 1 : Strength;
    public float StrengthMultiplier => 1;
    public void UpdateHunger(float change) => Hunger += change;
    public Direction GetDirectionFacing(bool invertFrontAndBack) => Facing;
    public void HoveringOverAnimal(SceneObject animal) => Hovered.Add(animal);
    public void SetIsSwimming(bool swimming) => Swimming = swimming;
    public void SetIsClimbing(bool climbing) => Climbing = climbing;
    public float holdingDelay => 0.5f;
    public float clickingDelay => 0.25f;
}
