// One tab of the inventory screen: the all-items tab or one super group, with its icon and highlight.
using Cubeholm.Framework;
using Cubeholm.Platform;

namespace Cubeholm.Screens;

public sealed class InventoryTabUI : Behaviour
{
    /// <summary>The tab clicked last; -1 none.</summary>
    public static int lastClickedTab = -1;

    public Image? tabBacking;
    public Image? icon;
    /// <summary>The tab's highlight.</summary>
    public Fadework? transition;
    public int tabIndex;

    /// <summary>The tab's button: builds its view and highlights it, unless it is already the clicked one.</summary>
    public void ClickedTab()
    {
        if (lastClickedTab == tabIndex) return;
        var screen = InventoryScreen.Instance;
        screen?.ClickedTab(tabIndex);
        if (tabBacking != null && screen != null) tabBacking.Sprite = screen.selectedTabSprite;
        transition?.TriggerTransition();
        lastClickedTab = tabIndex;
    }

    /// <summary>Another tab was chosen: the highlight fades and the backing goes plain.</summary>
    public void Unselect(Sprite? unselected)
    {
        transition?.TriggerFadeOut();
        if (tabBacking != null) tabBacking.Sprite = unselected;
    }
}
