// The heading over one item group's rows in the inventory: a click folds the rows away or brings them
// back, with the gap they leave opening or closing frame by frame as the shared fading layer fades.
using Cubeholm.Framework;
using Cubeholm.Items;
using Cubeholm.Platform;

namespace Cubeholm.Screens;

/// <summary>
/// Folds and unfolds one group's item rows. A click flips expanded, moves the linked rows onto the
/// inventory screen's fading layer and starts that layer's fade, then OnFrame resizes the heading's
/// layout element to match until the fade ends. At the end the rows either return to the groups
/// layout below the heading or are switched off. The component is enabled just while there is such
/// work to do. InventoryScreen fills linkedItemRows and calls ExpandNow when it reuses a heading.
/// </summary>
public sealed class InventoryGroupHeading : Behaviour
{
    public Image? icon;
    public Label? headingLabel;
    public LayoutElement? layoutElement;
    public readonly List<RectTransform> linkedItemRows = new();
    /// <summary>
    /// Negative until the height is read from the layout element, in OnStart or by a click that
    /// comes first.
    /// </summary>
    public float baseMinHeight = -1;
    public bool expanded = true;

    protected override void OnStart()
    {
        baseMinHeight = layoutElement?.MinHeight ?? 0;
        Enabled = false;
    }

    static InventoryScreen? Screen => InventoryScreen.Instance;

    public void ClickedHeading()
    {
        var screen = Screen;
        if (screen == null || screen.fadingLayer == null || screen.fadingLayerTransition == null) return;
        if (baseMinHeight < 0) baseMinHeight = layoutElement?.MinHeight ?? 0;
        expanded = !expanded;
        Enabled = true;
        var fade = screen.fadingLayerTransition;
        var layer = screen.fadingLayer.Transform;
        if (!expanded)
        {
            // The rows are about to leave the layout, so the heading takes over their height and
            // the headings below do not jump.
            if (layoutElement != null) layoutElement.MinHeight = baseMinHeight + linkedItemRows.Count * screen.itemSlotHeight;
            foreach (var row in linkedItemRows) UiParenting.PutUnder(row.Transform, layer, true);
            fade.JumpToEnd();
            fade.TriggerFadeOut();
            return;
        }
        fade.JumpToStart();
        fade.TriggerTransition();
        PutRowsBack();
        // The rows need their final places in the layout before they move to the fading layer, so
        // the rebuild cannot wait for the next frame.
        if (screen.itemGroupsLayout != null) LayoutRebuilder.RebuildNow(screen.itemGroupsLayout);
        foreach (var row in linkedItemRows) UiParenting.PutUnder(row.Transform, layer, true);
    }

    protected override void OnFrame()
    {
        var screen = Screen;
        var fade = screen?.fadingLayerTransition;
        if (screen == null || fade == null)
        {
            Enabled = false;
            return;
        }
        var state = fade.State;
        if (state != BaseTransition.TransitionState.Finished && state != BaseTransition.TransitionState.Waiting)
        {
            // With a heading of 50, slots of 106 and two rows, a half-done fade gives 50 + 0.5 *
            // 212 = 156.
            if (layoutElement != null)
                layoutElement.MinHeight = screen.headingHeight + fade.TransitionPercentage * screen.itemSlotHeight * linkedItemRows.Count;
            return;
        }
        Enabled = false;
        if (layoutElement != null) layoutElement.MinHeight = screen.headingHeight;
        if (expanded) PutRowsBack();
        else foreach (var row in linkedItemRows) row.SceneObject.SetActive(false);
    }

    /// <summary>The rows are shown again right after the heading, in order.</summary>
    void PutRowsBack()
    {
        var layout = Screen?.itemGroupsLayout;
        if (layout == null) return;
        int at = Transform.GetSiblingIndex();
        for (int k = 0; k < linkedItemRows.Count; k++)
        {
            var row = linkedItemRows[k];
            row.SceneObject.SetActive(true);
            UiParenting.PutUnder(row.Transform, layout.Transform, true);
            // The index counts within the new parent, so the move comes first; a heading at 3 gets
            // its rows at 4 and 5.
            row.Transform.SetSiblingIndex(at + 1 + k);
        }
    }

    /// <summary>Unfolded at once: the rows come back on the next frame.</summary>
    public void ExpandNow()
    {
        expanded = true;
        Enabled = true;
        if (layoutElement != null && Screen is { } screen) layoutElement.MinHeight = screen.headingHeight;
        Screen?.fadingLayerTransition?.JumpToEnd();
    }

    public void Collapse()
    {
        var layer = Screen?.fadingLayer;
        foreach (var row in linkedItemRows)
        {
            if (layer != null) UiParenting.PutUnder(row.Transform, layer.Transform, true);
            row.SceneObject.SetActive(false);
        }
    }
}
