// Keeps the vitals bars in step with the player: each bar shows its vital's share of the bar's maximum,
// and the oxygen bar fades in while the player is under water and out again when it surfaces.
using Cubeholm.Framework;
using Cubeholm.Platform;

namespace Cubeholm.Screens;

public sealed class HudVitals : Behaviour
{
    public HUDScreen? hud;
    public IHudPlayer? player;
    bool underwater;

    protected override void OnFrame()
    {
        if (hud == null || player is not { Enabled: true }) return;
        Show(hud.healthBar, player.Health, player.MaxHealth);
        Show(hud.armourBar, player.Armour, player.MaxArmour);
        Show(hud.hungerBar, player.Hunger, player.MaxHunger);
        Show(hud.oxygenBar, player.Oxygen, player.MaxOxygen);
        if (player.Underwater == underwater) return;
        underwater = player.Underwater;
        if (underwater) hud.oxygenTransition?.TriggerTransitionIfIdle();
        else hud.oxygenTransition?.TriggerFadeOutIfActive();
    }

    static void Show(IconProgressBar? bar, float value, float maximum)
    {
        if (bar == null) return;
        float shown = maximum > 0 ? Math.Clamp(value / maximum, 0, 1) * bar.maxValue : 0;
        if (shown != bar.CurrentValue) bar.CurrentValue = shown;
    }
}
