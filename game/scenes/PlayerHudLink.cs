// What the heads-up display reads of the player: its vitals and their maxima, the breath left while it
// swims, its place and heading; the tool it now holds goes to the held item. The display fades in once
// the player has entered the world.
using System.Numerics;
using Cubeholm.Gameplay;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.Screens;

namespace Cubeholm.Scenes;

public sealed class PlayerHudLink : Behaviour, IHudPlayer
{
    public Player? player;
    public HeldItem? held;
    public HUDScreen? hud;
    bool shown;

    public new bool Enabled => player is { Entered: true };
    public Vector3 Position => player?.Transform.Position ?? Vector3.Zero;
    public float Heading => player?.Transform.EulerAngles.Y ?? 0;
    public float Health => player?.health ?? 0;
    public float MaxHealth => player?.maxHealth ?? 0;
    public float Armour => player?.armour ?? 0;
    public float MaxArmour => player?.maxArmour ?? 0;
    public float Hunger => player?.hunger ?? 0;
    public float MaxHunger => player?.maxHunger ?? 0;
    public float MaxOxygen => player == null ? 0 : player.baseUnderwaterBreathTime * player.underWaterBreathingMultiplier;
    public float Oxygen => player is { Swimming: true } ? Math.Max(0, player.OxygenLeft) : MaxOxygen;
    public bool Underwater => player is { Swimming: true };

    public void SetCurrentTool(Gameplay.Tools tool, ItemData? item) => held?.SetCurrentTool(tool, item);

    protected override void OnStart() => hud?.CheckForTools();

    protected override void OnFrame()
    {
        if (shown || !Enabled) return;
        shown = true;
        hud?.Show();
    }
}
