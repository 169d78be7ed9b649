// Builds the inventory window on a canvas: tabs, the scrolling grid of headings and rows of slots, the
// quick-bar strip, the templates of tabs, headings, slots and item icons, the pointer follower, the
// tooltip panel and the right-click menu with "Sort and Combine". Our stand-in for the editor's screen.
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.Screens;

namespace Cubeholm.Scenes;

/// <summary>
/// Assembles the inventory's UI objects in code and wires them to one InventoryScreen. Build lays
/// out the window, copies the size constants into the screen and hands it Tab, Heading, Slot and
/// Icon as factory functions, which make a fresh object under whatever parent they are given. The
/// pointer follower, tooltip and right-click menu are siblings of the window under the canvas root,
/// so switching the window off does not switch them off. Slot is also called directly to fill the
/// quick-bar strip. Tab takes its sprite from InventoryScreen.Instance when it runs, so the
/// instance and its sprites have to exist first.
/// </summary>
public static class InventoryScreenBuilder
{
    public const float SlotSize = 84;
    /// <summary>
    /// Used twice: as the spacing between cells, and as the amount the backing square is smaller
    /// than its cell. Neighbouring squares therefore appear 12 apart: 3 of inset, 6 of spacing, 3
    /// of inset.
    /// </summary>
    public const float SlotGap = 6;
    /// <summary>
    /// Leaves a border of 9 around the icon inside the 78-wide backing square of a slot.
    /// </summary>
    public const float IconSize = 60;
    public const float HeadingHeight = 50;
    public const int Columns = 9;
    /// <summary>
    /// Nine cells of 84 and eight gaps of 6 make 804. Static fields initialise in textual order, so
    /// this must stay above ScrollSize, which would otherwise read a width of 0.
    /// </summary>
    public static readonly float RowWidth = Columns * SlotSize + (Columns - 1) * SlotGap;
    /// <summary>
    /// The height has to hold 68 above the grid, the grid's 430 and the quick-bar strip. That
    /// leaves 162 at the bottom, of which the strip and its title take 134 (24 + 84 + 4 + 22).
    /// </summary>
    public static readonly Vector2 WindowSize = new(860, 660);
    /// <summary>
    /// Must stay above HeightWithoutStrip, which reads its height during static initialisation: 68
    /// + 430 + 24 = 522.
    /// </summary>
    public static readonly Vector2 ScrollSize = new(RowWidth, 430);
    /// <summary>Window centre offset from the canvas centre.</summary>
    public static readonly Vector2 WindowAt = new(0, 0);

    public static readonly Color WindowColour = new(0.16f, 0.17f, 0.21f, 0.97f);
    public static readonly Color GridColour = new(0.1f, 0.11f, 0.13f, 1f);
    public static readonly Color SlotColour = new(0.27f, 0.29f, 0.34f, 1f);
    public static readonly Color HeadingColour = new(0.22f, 0.24f, 0.3f, 1f);
    public static readonly Color Ink = new(0.93f, 0.93f, 0.9f, 1f);
    public static readonly Color TabColour = new(0.25f, 0.27f, 0.33f, 1f);
    public static readonly Color SelectedTabColour = new(0.36f, 0.48f, 0.7f, 1f);
    /// <summary>
    /// The alpha here is also the ceiling that Tooltips gives the panel's fade, so changing it
    /// alters both together.
    /// </summary>
    public static readonly Color TooltipColour = new(0.05f, 0.05f, 0.07f, 0.92f);

    /// <summary>The window's height without the quick-bar strip: the tabs, the grid and a margin.</summary>
    public static readonly float HeightWithoutStrip = 68 + ScrollSize.Y + 24;

    /// <summary>Everything the inventory needs, under the canvas root; the window starts hidden. Without
    /// <paramref name="quickBarStrip"/> the window ends under its grid, for a scene whose heads-up display shows
    /// the quick bar.</summary>
    public static InventoryScreen Build(Canvas canvas, bool quickBarStrip = true)
    {
        var root = canvas.Transform;
        // Tabs, close button and grid are anchored to the window's top edge, so they keep their
        // places under it at either height; only the space below the grid changes.
        var window = RectTransform.Create("Inventory Screen", root,
            quickBarStrip ? WindowSize : new Vector2(WindowSize.X, HeightWithoutStrip));
        window.AnchoredPosition = WindowAt;
        var wo = window.SceneObject;
        wo.AddComponent<Image>().Color = WindowColour;
        var group = wo.AddComponent<CanvasGroup>();
        var fade = wo.AddComponent<Fadework>();
        var alpha = wo.AddComponent<AlphaTransition>();
        // Starting faded matches the inactive state Build leaves the window in, and disabling
        // after the fade-out returns it to that state when it closes.
        alpha.startFaded = true;
        alpha.transitionInTime = 0.15f;
        alpha.fadeOutTime = 0.15f;
        alpha.disableAfterFadeOut = true;
        fade.transitions = new BaseTransition[] { alpha };
        fade.affectedCanvasGroups = new[] { group };
        // One entry for the one canvas group listed above; a further group would need its own
        // maximum here.
        fade.childrenMaxAlpha = new[] { 1f };
        var transitionGroup = wo.AddComponent<TransitionGroup>();
        transitionGroup.transitions = new[] { fade };

        var screen = wo.AddComponent<InventoryScreen>();
        screen.mainTransition = transitionGroup;
        // These repeat the constants that Heading and Slot build with. The screen lays out by its
        // own copies, so a size changed only here would no longer match the objects the templates
        // make.
        screen.headingHeight = HeadingHeight;
        screen.itemSlotHeight = SlotSize;
        screen.rowWidth = RowWidth;
        screen.slotSpacing = SlotGap;
        screen.itemSlotColumnCount = Columns;
        screen.selectedTabSprite = Sprite.Solid("Selected Tab", SelectedTabColour, 64);
        screen.unselectedTabSprite = Sprite.Solid("Tab", TabColour, 64);
        screen.tabSpacing = 6;

        var tabs = RectTransform.Create("Tabs", window.Transform, new Vector2(ScrollSize.X, 48));
        tabs.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        tabs.Pivot = new Vector2(0, 1);
        // Indents the tabs by (860 - 804) / 2 = 28, which lines them up with the centred grid's
        // left edge. With 12 above and a height of 48 they end at 60, 8 short of the grid.
        tabs.AnchoredPosition = new Vector2((WindowSize.X - RowWidth) / 2, -12);
        screen.tabParent = tabs;

        var close = RectTransform.Create("Close Button", window.Transform, new Vector2(40, 40));
        close.SetAnchors(Vector2.One, Vector2.One);
        close.Pivot = Vector2.One;
        close.AnchoredPosition = new Vector2(-12, -14);
        close.SceneObject.AddComponent<Image>().Color = new Color(0.55f, 0.22f, 0.22f, 1f);
        close.SceneObject.AddComponent<Button>().OnClick.Add(screen.ClickedCloseButton);
        Text(close.Transform, "X", "X", Vector2.Zero, new Vector2(40, 40), 24, TextAnchor.MiddleCenter);

        var view = RectTransform.Create("Scroll View", window.Transform, ScrollSize);
        view.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        view.Pivot = new Vector2(0.5f, 1);
        // The same 68 is written into HeightWithoutStrip; change both together or the bottom
        // margin of the window without a strip will be off.
        view.AnchoredPosition = new Vector2(0, -68);
        view.SceneObject.AddComponent<Image>().Color = GridColour;
        view.SceneObject.AddComponent<Mask>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        // Starts with no height. The top anchor and top pivot keep its upper edge in place, so any
        // height it gains extends downwards.
        var content = RectTransform.Create("Item Groups", view.Transform, new Vector2(RowWidth, 0));
        content.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = new Vector2(0, -4);
        content.SceneObject.AddComponent<VerticalLayoutGroup>();
        scroll.Content = content;
        scroll.Viewport = view;
        screen.scrollView = scroll;
        screen.itemGroupsLayout = content;

        // Lives inside the scrolled content and is stretched over it, so it moves with the rows.
        // LayoutIgnore keeps the vertical layout from treating it as one more row.
        var layer = RectTransform.Create("Fading Layer", content.Transform);
        layer.Stretch();
        layer.SceneObject.AddComponent<LayoutIgnore>();
        var layerGroup = layer.SceneObject.AddComponent<CanvasGroup>();
        var layerFade = layer.SceneObject.AddComponent<Fadework>();
        var layerAlpha = layer.SceneObject.AddComponent<AlphaTransition>();
        // Unlike the window's fade, this one neither starts faded nor disables its object after
        // fading out.
        layerAlpha.transitionInTime = 0.25f;
        layerAlpha.fadeOutTime = 0.25f;
        layerFade.transitions = new BaseTransition[] { layerAlpha };
        layerFade.affectedCanvasGroups = new[] { layerGroup };
        layerFade.childrenMaxAlpha = new[] { 1f };
        screen.fadingLayer = layerGroup;
        screen.fadingLayerTransition = layerFade;

        if (quickBarStrip) QuickBarStrip(window.Transform);

        // The pool object is inactive, so icons parented to it are neither drawn nor updated while
        // they wait there.
        var pool = new SceneObject("Icon Pool", window.Transform);
        pool.AddComponent<RectTransform>();
        pool.SetActive(false);
        screen.objectPoolTransform = pool.Transform;

        // Hangs on the window and not inside the scroll view, whose Mask would cut off an icon
        // carried past the grid's edge.
        var dragging = RectTransform.Create("Dragged Icons", window.Transform, Vector2.Zero);
        screen.dragginParent = dragging.Transform;

        // These assign the methods themselves and create nothing yet; the screen decides when to
        // call them and with which parent.
        screen.inventoryTabTemplate = Tab;
        screen.groupHeadingTemplate = Heading;
        screen.emptyItemSlotTemplate = Slot;
        screen.inventoryItemTemplate = Icon;

        Follower(canvas);
        Tooltips(root);
        Menu(root, screen);
        // Done last, once the whole tree is wired. Code that searches the hidden window for
        // components must ask for inactive ones too, as the inventory demo does when it looks up
        // the quick bar.
        wo.SetActive(false);
        return screen;
    }

    /// <summary>A one-line label in the screens' ink.</summary>
    internal static Label Text(Transform parent, string name, string text, Vector2 at, Vector2 size, float fontSize, TextAnchor align)
    {
        // Anchors and pivot stay at their defaults; a caller wanting the label against an edge
        // must set them on its RectTransform and then position it again.
        var rt = RectTransform.Create(name, parent, size);
        rt.AnchoredPosition = at;
        var label = rt.SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = align;
        label.Color = Ink;
        label.Wrap = false;
        return label;
    }

    /// <summary>A slot: a hit area the size of a row's cell with a darker square inside.</summary>
    public static SceneObject Slot(Transform? parent)
    {
        var rt = RectTransform.Create("Item Slot", parent, new Vector2(SlotSize, SlotSize));
        var o = rt.SceneObject;
        // Fully transparent, yet still the pointer's target, so the whole 84-wide cell accepts
        // drops and not just the visible square.
        o.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        var inner = RectTransform.Create("Backing", rt.Transform, new Vector2(SlotSize - SlotGap, SlotSize - SlotGap));
        var backing = inner.SceneObject.AddComponent<Image>();
        backing.Color = SlotColour;
        // Lets the pointer through to the cell's own image, which shares its object with
        // DropGridItem.
        backing.RaycastTarget = false;
        o.AddComponent<DropGridItem>();
        return o;
    }

    /// <summary>An item icon: the picture (the pointer's target), the count at the lower right, a tooltip and a glide home.</summary>
    public static SceneObject Icon(Transform? parent)
    {
        var rt = RectTransform.Create("Item Icon", parent, new Vector2(IconSize, IconSize));
        var o = rt.SceneObject;
        var picture = o.AddComponent<Image>();
        picture.PreserveAspect = true;
        // The label is as wide as the icon but shifted 8 right and 24 down, so right-aligned
        // digits overhang the picture's corner slightly.
        var count = Text(rt.Transform, "Count", "", new Vector2(8, -24), new Vector2(IconSize, 22), 18, TextAnchor.LowerRight);
        var group = o.AddComponent<CanvasGroup>();
        var fade = o.AddComponent<Fadework>();
        var glide = o.AddComponent<MovingTransition>();
        glide.type = MovingTransition.MovementType.Local;
        glide.transitionInTime = 0.12f;
        fade.transitions = new BaseTransition[] { glide };
        var tip = o.AddComponent<TooltipTrigger>();
        var icon = o.AddComponent<InventoryUIItem>();
        icon.sprite = picture;
        icon.countLabel = count;
        icon.toolTip = tip;
        icon.canvasGroup = group;
        // The item gets the Fadework and not the glide itself; the glide is the only transition
        // that Fadework holds.
        icon.snapBackTransition = fade;
        icon.swapWithTarget = true;
        return o;
    }

    /// <summary>A tab: its backing, the super group's icon ("All" on the first tab) and a highlight bar.</summary>
    public static SceneObject Tab(Transform? parent)
    {
        var rt = RectTransform.Create("Inventory Tab", parent, new Vector2(64, 48));
        rt.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        rt.Pivot = new Vector2(0, 0.5f);
        var o = rt.SceneObject;
        var backing = o.AddComponent<Image>();
        // Null when no screen instance exists yet, in which case the tab is made without a backing
        // sprite.
        backing.Sprite = InventoryScreen.Instance?.unselectedTabSprite;
        var iconRt = RectTransform.Create("Icon", rt.Transform, new Vector2(36, 36));
        var icon = iconRt.SceneObject.AddComponent<Image>();
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        // Created for every tab, since the factory does not know which one it is making; TabLabel
        // later decides whether it shows.
        var all = Text(rt.Transform, "All", "All", Vector2.Zero, new Vector2(64, 48), 20, TextAnchor.MiddleCenter);
        var bar = RectTransform.Create("Highlight", rt.Transform, new Vector2(64, 5));
        bar.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        bar.Pivot = new Vector2(0.5f, 0);
        var barImage = bar.SceneObject.AddComponent<Image>();
        // Alpha 0 keeps the bar invisible until the tab's fade raises it towards the maximum of 1
        // set below.
        barImage.Color = new Color(0.95f, 0.8f, 0.35f, 0);
        barImage.RaycastTarget = false;
        var fade = bar.SceneObject.AddComponent<Fadework>();
        var alpha = bar.SceneObject.AddComponent<AlphaTransition>();
        alpha.transitionInTime = alpha.fadeOutTime = 0.15f;
        fade.transitions = new BaseTransition[] { alpha };
        fade.affectedImages = new Graphic[] { barImage };
        fade.childrenMaxAlpha = new[] { 1f };
        var tab = o.AddComponent<InventoryTabUI>();
        tab.tabBacking = backing;
        tab.icon = icon;
        tab.transition = fade;
        o.AddComponent<Button>().OnClick.Add(tab.ClickedTab);
        o.AddComponent<TabLabel>().all = all;
        return o;
    }

    /// <summary>A heading: a strip across the grid with the group's icon and name; a click folds its rows.</summary>
    public static SceneObject Heading(Transform? parent)
    {
        var rt = RectTransform.Create("Group Heading", parent, new Vector2(RowWidth, HeadingHeight));
        var o = rt.SceneObject;
        o.AddComponent<Image>().Color = HeadingColour;
        var element = o.AddComponent<LayoutElement>();
        element.MinHeight = HeadingHeight;
        var iconRt = RectTransform.Create("Icon", rt.Transform, new Vector2(38, 38));
        iconRt.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        iconRt.AnchoredPosition = new Vector2(30, 0);
        var icon = iconRt.SceneObject.AddComponent<Image>();
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        // Centred and 140 narrower than the row, so the text starts at 70, clear of the icon,
        // which covers 11 to 49.
        var label = Text(rt.Transform, "Label", "", Vector2.Zero, new Vector2(RowWidth - 140, HeadingHeight), 22, TextAnchor.MiddleLeft);
        var heading = o.AddComponent<InventoryGroupHeading>();
        heading.icon = icon;
        heading.headingLabel = label;
        // The heading shares this element, so it can reach the minimum height the layout reads.
        heading.layoutElement = element;
        o.AddComponent<Button>().OnClick.Add(heading.ClickedHeading);
        return o;
    }

    static void Follower(Canvas canvas)
    {
        var rt = RectTransform.Create("Pointer Follower", canvas.Transform, Vector2.Zero);
        var o = rt.SceneObject;
        var fade = o.AddComponent<Fadework>();
        var glide = o.AddComponent<MovingTransition>();
        glide.type = MovingTransition.MovementType.Local;
        glide.transitionInTime = 0.15f;
        fade.transitions = new BaseTransition[] { glide };
        var follower = o.AddComponent<FollowMouse>();
        follower.transition = fade;
        follower.canvas = canvas;
        // Runs FinishGlide when the glide enters its Waiting state, so the follower learns that
        // the movement is over without polling.
        glide.AddEvent(BaseTransition.TransitionState.Waiting, follower.FinishGlide);
    }

    static void Tooltips(Transform root)
    {
        var rt = RectTransform.Create("Tooltip", root, new Vector2(280, 40));
        // With the pivot at the lower left, the panel extends up and to the right of the point it
        // is placed at.
        rt.Pivot = new Vector2(0, 0);
        var o = rt.SceneObject;
        var back = o.AddComponent<Image>();
        back.Color = TooltipColour;
        // Keeps the panel's background from taking the pointer away from the item beneath it.
        back.RaycastTarget = false;
        var label = Text(rt.Transform, "Text", "", Vector2.Zero, new Vector2(264, 36), 18, TextAnchor.MiddleLeft);
        var fade = o.AddComponent<Fadework>();
        var alpha = o.AddComponent<AlphaTransition>();
        alpha.startFaded = true;
        alpha.transitionInTime = 0.15f;
        alpha.fadeOutTime = 0.15f;
        alpha.disableAfterFadeOut = true;
        fade.transitions = new BaseTransition[] { alpha };
        fade.affectedImages = new Graphic[] { back, label };
        // Listed in the same order as affectedImages: the background stops at its own 0.92 while
        // the text reaches full opacity. Swapping one list alone would swap the limits.
        fade.childrenMaxAlpha = new[] { TooltipColour.a, 1f };
        var tips = o.AddComponent<ToolTips>();
        tips.label = label;
        tips.transition = fade;
    }

    static void Menu(Transform root, InventoryScreen screen)
    {
        var holder = RectTransform.Create("Right Click Menu", root);
        holder.Stretch();
        var menu = holder.SceneObject.AddComponent<RightClickMenu>();
        menu.prefab = ContextMenuLook.Menu;
        // Both conditions are lambdas, so the menu gets the state at the moment it asks and not
        // the state at build time.
        menu.inventoryShown = () => screen.IsShown;
        menu.pointerHoldsItem = () => FollowMouse.Carrying;
        menu.combineExcessItems = screen.CombineExcessItems;
    }

    /// <summary>Shows the tab's "All" text when the tab has no icon.</summary>
    public sealed class TabLabel : Behaviour
    {
        public Label? all;
        protected override void OnLateFrame()
        {
            // Copies the opposite of the icon's Enabled flag in the late pass, after the frame's
            // ordinary updates, so a change made there shows in the same frame. A missing tab,
            // icon or label leaves things as they are.
            var tab = GetComponent<InventoryTabUI>();
            if (all != null && tab?.icon != null) all.Enabled = !tab.icon.Enabled;
        }
    }

    /// <summary>The strip of quick-bar slots along the window's bottom, with its title.</summary>
    static void QuickBarStrip(Transform window)
    {
        var strip = RectTransform.Create("Quick Bar", window, new Vector2(RowWidth, SlotSize));
        strip.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        strip.Pivot = new Vector2(0.5f, 0);
        strip.AnchoredPosition = new Vector2(0, 24);
        var stripLayout = strip.SceneObject.AddComponent<HorizontalLayoutGroup>();
        stripLayout.Spacing = SlotGap;
        var quickBar = strip.SceneObject.AddComponent<InventoryQuickBar>();
        for (int k = 0; k < ItemDatabase.DefaultQuickBarSize; k++)
        {
            var slot = Slot(strip.Transform).GetComponent<DropGridItem>()!;
            slot.inventoryType = InventoryType.QuickBar;
            // The slot's index equals its position in quickBar.slots, because slots are added in
            // the same order as they are numbered.
            slot.gridIndex = k;
            // Quick-bar slots belong to no heading group, so they carry an index that no list
            // position can have.
            slot.groupIndex = -1;
            quickBar.slots.Add(slot);
        }
        var stripTitle = Text(window, "Quick Bar Title", "Quick bar", new Vector2(0, 24 + SlotSize + 4), new Vector2(RowWidth, 22), 18, TextAnchor.LowerLeft);
        var titleRt = stripTitle.GetComponent<RectTransform>()!;
        titleRt.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        titleRt.Pivot = new Vector2(0.5f, 0);
        // Set again because the offset counts from the anchor, which has just moved to the
        // window's bottom edge. 24 + 84 + 4 = 112 puts the title 4 above the slots.
        titleRt.AnchoredPosition = new Vector2(0, 24 + SlotSize + 4);
    }
}
