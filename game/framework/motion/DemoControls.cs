// A demo panel in the overlay that drives two icon progress bars: their values, whole-number display
// of the health bar, and the icon count of each.
using Cubeholm.Platform;

namespace Cubeholm.Framework;

/// <summary>
/// Each overlay pass draws the controls from the bars' current values and writes the results
/// straight back, so the panel keeps no values of its own.
/// </summary>
public sealed class DemoControls : OverlayPanel
{
    public IIconBar? healthBar;
    public IIconBar? splitArmourBar;

    protected override void OnOverlay()
    {
        // Leaves before any group opens, keeping begin and end calls paired.
        if (healthBar == null || splitArmourBar == null) return;
        Overlay.BeginVertical(250);
        Overlay.Space(25);

        Row("Health");
        healthBar.currentValue = Overlay.HorizontalSlider(healthBar.currentValue, 0, healthBar.maxValue);
        Overlay.EndHorizontal();

        Row("Armour");
        splitArmourBar.currentValue = Overlay.HorizontalSlider(splitArmourBar.currentValue, 0, splitArmourBar.maxValue);
        Overlay.EndHorizontal();

        Row("Health Whole Numbers");
        // The toggle shows the inverse of showFractions: ticked means whole numbers, stored as
        // false.
        healthBar.showFractions = !Overlay.Toggle(!healthBar.showFractions);
        Overlay.EndHorizontal();

        Row("Health Icons");
        // The cast drops the fraction: 7.9 gives 7 icons and a maximum of 7.
        int icons = (int)Overlay.HorizontalSlider(healthBar.iconCount, 5, 10);
        healthBar.iconCount = icons;
        healthBar.maxValue = icons;
        Overlay.EndHorizontal();

        Row("Armour Icons");
        icons = (int)Overlay.HorizontalSlider(splitArmourBar.iconCount, 5, 10);
        splitArmourBar.iconCount = icons;
        splitArmourBar.maxValue = icons;
        Overlay.EndHorizontal();

        Overlay.EndVertical();
    }

    /// <summary>
    /// Opens a horizontal group that the caller must close after its control.
    /// </summary>
    static void Row(string label)
    {
        Overlay.BeginHorizontal();
        Overlay.Space(25);
        Overlay.Label(label);
    }
}
