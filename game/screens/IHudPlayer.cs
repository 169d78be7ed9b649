// What the heads-up display reads of the player and tells it: the four vitals and their maxima, the
// breath left under water, where it stands and which way it faces, and which tool it now holds.
using System.Numerics;
using Cubeholm.Gameplay;
using Cubeholm.Items;

namespace Cubeholm.Screens;

public interface IHudPlayer
{
    /// <summary>False until the player has spawned into the world.</summary>
    bool Enabled { get; }
    Vector3 Position { get; }
    /// <summary>The yaw of the player's object in degrees (0 facing +z).</summary>
    float Heading { get; }

    float Health { get; }
    float MaxHealth { get; }
    float Armour { get; }
    float MaxArmour { get; }
    float Hunger { get; }
    float MaxHunger { get; }
    /// <summary>Seconds of breath left (the breath time when not under water).</summary>
    float Oxygen { get; }
    /// <summary>The breath time the oxygen bar is full at.</summary>
    float MaxOxygen { get; }
    bool Underwater { get; }

    /// <summary>The player now holds this tool entry and item (null: the bare hand).</summary>
    void SetCurrentTool(Gameplay.Tools tool, ItemData? item);
}
