// The main inventory window: the main list as a scrolling grid split into tabs by super group and, within
// a tab, into item groups under headings that fold. Every stack is an item icon in a slot; tabs, headings,
// rows and icons are pooled and reused in order, so a rebuild makes objects only when a pool runs short.
using Cubeholm.Framework;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Screens;

/// <summary>
/// Builds the inventory window's view from the item database. Show refreshes the tabs and picks
/// one; ClickedTab then switches off the pooled headings, rows and icons and lays the view out
/// again, group by group, through NextHeading, GenerateItemSlots and CreateItemIcon. An inactive
/// row or icon counts as free, so the switching off must come before the building. Each record and
/// its icon refer to each other, and Bound checks that link before stacks are combined. The item
/// database reports icons that leave the main list through a callback set in OnCreate.
/// </summary>
public sealed class InventoryScreen : Behaviour, IScreenPanel
{
    public static InventoryScreen? Instance;

    public TransitionGroup? mainTransition;
    public Template? inventoryTabTemplate;
    public Template? groupHeadingTemplate;
    public Template? emptyItemSlotTemplate;
    public Template? inventoryItemTemplate;
    public ScrollRect? scrollView;
    public RectTransform? tabParent;
    public RectTransform? itemGroupsLayout;
    public Transform? objectPoolTransform;
    public float tabSpacing = 6;
    public Sprite? selectedTabSprite, unselectedTabSprite;
    /// <summary>
    /// Entry 0 is None and stands for the all-items tab; the other indices match tabElements.
    /// </summary>
    public readonly List<SuperGroups> superGroups = new();
    public int itemSlotColumnCount = 9;
    public int itemSlotMinRows = 2;
    /// <summary>
    /// The tab whose view was built last, or -1 before the first one; it is kept while the window
    /// is closed, so the window reopens there.
    /// </summary>
    public int previousTabIndex = -1;
    /// <summary>
    /// Slots of the group being built, in grid order: a slot's position here equals its gridIndex.
    /// The list is emptied for each group, so after a build it holds the last group's slots.
    /// </summary>
    public readonly List<DropGridItem> currentItemSlots = new();
    public readonly List<InventoryTabUI> tabElements = new();
    public readonly List<InventoryGroupHeading> groupHeadings = new();
    public readonly List<RectTransform> itemSlotRows = new();
    /// <summary>
    /// Doubles as the icon pool and the list of shown main stacks. Entries can be destroyed
    /// objects, so check Alive before using one.
    /// </summary>
    public readonly List<InventoryUIItem?> inventoryItems = new();
    public CanvasGroup? fadingLayer;
    public Fadework? fadingLayerTransition;
    public Transform? dragginParent;
    public float headingHeight = 50;
    public float itemSlotHeight = 106;
    /// <summary>Width of a row of slots; the layout's width follows it.</summary>
    public float rowWidth;
    /// <summary>Gap between the slots of a row.</summary>
    public float slotSpacing;

    readonly List<ItemGroups> viewGroups = new();
    /// <summary>
    /// How many entries of groupHeadings the present view has taken; also the index of the next one
    /// to reuse.
    /// </summary>
    int headingsUsed;
    int rowsShown;
    /// <summary>
    /// While true, LeaveIconList does nothing, so indices into inventoryItems stay valid during
    /// CombineExcessItems.
    /// </summary>
    bool combining;

    protected override void OnCreate()
    {
        Instance = this;
        // The field is static and outlives a scene; without the reset a new screen's first tab
        // click could be taken for a repeat and build nothing.
        InventoryTabUI.lastClickedTab = -1;
        ItemDatabase.IconLeftMainList = icon => { if (icon is InventoryUIItem i) LeaveIconList(i); };
    }

    protected override void OnDestroyed()
    {
        // A newer screen may have taken over Instance and the callback, and those must survive
        // this one's end.
        if (Instance != this) return;
        Instance = null;
        ItemDatabase.IconLeftMainList = null;
    }

    public bool IsShown => SceneObject.ActiveInHierarchy;
    /// <summary>Shown and not hiding: false from the hide on, while the window still fades out.</summary>
    bool IScreenPanel.Showing => shown && IsShown;
    bool shown;

    // Showing and hiding

    public void Show()
    {
        shown = true;
        SceneObject.SetActive(true);
        mainTransition?.TriggerGroupTransition();
        // Runs before the index check because the set of super groups follows the stock and may
        // have shrunk since the last opening.
        InitialiseTabs();
        if (previousTabIndex < 0 || previousTabIndex >= superGroups.Count)
        {
            previousTabIndex = 0;
            InventoryTabUI.lastClickedTab = -1;
        }
        var tab = tabElements[previousTabIndex];
        // A tab ignores a click when it was the last one clicked, so in that case the view is
        // rebuilt directly; the stock may have changed while the window was closed.
        if (InventoryTabUI.lastClickedTab != previousTabIndex) tab.ClickedTab();
        else ClickedTab(previousTabIndex);
        Log.Info("Inventory open on tab " + previousTabIndex + " of " + superGroups.Count);
    }

    public void Hide()
    {
        if (shown) Log.Info("Inventory closed");
        shown = false;
        // A carried or dragged icon goes home: nothing rides on the pointer over the game.
        FollowMouse.Instance?.StopFollowing(false);
        // Counts down so that an icon leaving this parent as its drag ends does not shift the
        // children still to visit.
        if (dragginParent != null)
            for (int i = dragginParent.ChildCount - 1; i >= 0; i--)
                dragginParent.GetChild(i).SceneObject.GetComponent<DraggableGridItem>()?.EndPointerDrag();
        if (mainTransition != null) mainTransition.TriggerGroupFadeOut();
        else SceneObject.SetActive(false);
        // A tooltip still coming in would otherwise stay over the game.
        ToolTips.Instance?.Close();
    }

    /// <summary>A close button's action.</summary>
    public Action? closeGUI;

    public void ClickedCloseButton()
    {
        // When set, the action replaces Hide altogether, so whoever sets it must see to the
        // closing.
        if (closeGUI != null) closeGUI();
        else Hide();
    }

    /// <summary>A new item icon at scale one that drags on the top layer.</summary>
    public InventoryUIItem CreateIcon()
    {
        if (inventoryItemTemplate == null) throw new InvalidOperationException("InventoryScreen has no item icon template");
        var o = Templates.Instantiate(inventoryItemTemplate, objectPoolTransform ?? Transform);
        o.Transform.LocalScale = System.Numerics.Vector3.One;
        var icon = o.GetComponent<InventoryUIItem>() ?? o.AddComponent<InventoryUIItem>();
        icon.draggingParent = dragginParent;
        return icon;
    }

    // Tabs

    void InitialiseTabs()
    {
        // Super groups get tabs in the order they first appear in the inventory. Records of groups
        // A, B, A give None, A, B: three tabs.
        superGroups.Clear();
        superGroups.Add(SuperGroups.None);
        var db = ItemDatabase.Instance;
        if (db != null)
            foreach (var record in db.inventory)
            {
                if (record == null || record.type == ItemType.None) continue;
                var s = record.superGroup;
                if (s != SuperGroups.None && !superGroups.Contains(s)) superGroups.Add(s);
            }
        // With no selected sprite and the default spacing the step is 64 + 6 = 70, which puts the
        // third tab at 140.
        float step = (selectedTabSprite?.Width ?? 64) + tabSpacing;
        for (int t = 0; t < superGroups.Count; t++)
        {
            InventoryTabUI tab;
            if (t < tabElements.Count && Alive(tabElements[t]))
            {
                tab = tabElements[t];
                tab.SceneObject.SetActive(true);
            }
            else
            {
                tab = Templates.Instantiate(inventoryTabTemplate!, tabParent?.Transform ?? Transform).GetComponent<InventoryTabUI>()!;
                // A destroyed tab is replaced at its own index, so the list keeps matching
                // superGroups.
                if (t < tabElements.Count) tabElements[t] = tab; else tabElements.Add(tab);
                var rt = tab.GetComponent<RectTransform>();
                if (rt != null) rt.AnchoredPosition = new System.Numerics.Vector2(t * step, 0);
                tab.Transform.LocalScale = System.Numerics.Vector3.One;
            }
            tab.tabIndex = t;
            // The all-items tab has no super group and so no icon; its image is disabled below
            // instead of being drawn without a sprite.
            var icon = t == 0 ? null : db?.SuperGroupIcon(superGroups[t]);
            if (tab.icon != null)
            {
                tab.icon.Sprite = icon;
                tab.icon.Enabled = icon != null;
            }
        }
        // Tabs beyond the present super groups are switched off and kept for a later opening that
        // needs them.
        for (int t = superGroups.Count; t < tabElements.Count; t++)
            if (Alive(tabElements[t])) tabElements[t].SceneObject.SetActive(false);
    }

    /// <summary>Builds one view: all items (tab 0) or the groups of one super group.</summary>
    public void ClickedTab(int index)
    {
        if (index < 0 || index >= superGroups.Count) index = 0;
        // Scrolling stays off while the content is taken apart and rebuilt, and comes back at the
        // end with the view at the top.
        if (scrollView != null) scrollView.Enabled = false;
        // A carried or gliding icon has to settle first, since the icons are about to go back to
        // the pool.
        FollowMouse.Instance?.StopFollowing(false);
        FollowMouse.Instance?.FinishGlide();
        if (previousTabIndex != index && previousTabIndex >= 0 && previousTabIndex < tabElements.Count && Alive(tabElements[previousTabIndex]))
            tabElements[previousTabIndex].Unselect(unselectedTabSprite);
        previousTabIndex = index;

        // Switching objects off is what frees them: GenerateItemSlots looks for inactive rows and
        // CreateItemIcon for inactive icons.
        foreach (var h in groupHeadings) if (Alive(h)) h.SceneObject.SetActive(false);
        foreach (var r in itemSlotRows) if (Alive(r)) r.SceneObject.SetActive(false);
        foreach (var icon in inventoryItems)
        {
            if (!Alive(icon)) continue;
            icon!.SceneObject.SetActive(false);
            if (objectPoolTransform != null) UiParenting.PutUnder(icon.Transform, objectPoolTransform, false);
        }
        headingsUsed = 0;
        rowsShown = 0;

        var db = ItemDatabase.Instance;
        ViewGroups(db, index);
        bool allItems = index == 0;
        foreach (var group in viewGroups)
        {
            var heading = NextHeading(group, db);
            // Grid positions start at 0 again in each group.
            currentItemSlots.Clear();
            // The minimum rows appear even with nothing to show; by default that is 2 rows of 9,
            // or 18 slots.
            for (int r = 0; r < itemSlotMinRows; r++) GenerateItemSlots(group, heading);
            if (db == null) continue;
            for (int i = 0; i < db.inventory.Count; i++)
            {
                var record = db.inventory[i];
                if (record == null || record.type == ItemType.None) continue;
                // The all-items view has the single group None, which must not filter by the
                // record's own group.
                if (!allItems && record.group != group) continue;
                CreateItemIcon(record, i, allItems, heading, group);
            }
        }
        if (itemGroupsLayout != null)
        {
            // The height comes from the counters kept during the build: three rows and one heading
            // give 3 * 106 + 50 = 368.
            float width = rowWidth > 0 ? rowWidth : itemGroupsLayout.Size.X;
            itemGroupsLayout.SetSize(new System.Numerics.Vector2(width, rowsShown * itemSlotHeight + headingsUsed * headingHeight));
        }
        if (scrollView != null)
        {
            scrollView.Enabled = true;
            scrollView.ScrollToTop();
        }
    }

    void ViewGroups(ItemDatabase? db, int tab)
    {
        viewGroups.Clear();
        if (tab == 0 || db == null)
        {
            viewGroups.Add(ItemGroups.None);
            return;
        }
        var wanted = superGroups[tab];
        foreach (var record in db.inventory)
        {
            if (record == null || record.type == ItemType.None || record.superGroup != wanted) continue;
            if (!viewGroups.Contains(record.group)) viewGroups.Add(record.group);
        }
        // Keeps at least one group in the view, so a tab whose last item has gone still shows a
        // heading and empty slots.
        if (viewGroups.Count == 0) viewGroups.Add(ItemGroups.None);
    }

    InventoryGroupHeading NextHeading(ItemGroups group, ItemDatabase? db)
    {
        InventoryGroupHeading heading;
        if (headingsUsed < groupHeadings.Count && Alive(groupHeadings[headingsUsed]))
        {
            heading = groupHeadings[headingsUsed];
            heading.SceneObject.SetActive(true);
            // The rows of the earlier view must be unlinked before ExpandNow, which lets the
            // heading put its linked rows back on a later frame; by then the new rows are linked.
            heading.linkedItemRows.Clear();
            heading.ExpandNow();
        }
        else
        {
            if (itemGroupsLayout == null) Log.Error("InventoryScreen: no groups layout to put a heading in", this);
            var o = Templates.Instantiate(groupHeadingTemplate!, itemGroupsLayout?.Transform ?? Transform);
            o.Transform.LocalScale = System.Numerics.Vector3.One;
            heading = o.GetComponent<InventoryGroupHeading>()!;
            if (headingsUsed < groupHeadings.Count) groupHeadings[headingsUsed] = heading; else groupHeadings.Add(heading);
        }
        headingsUsed++;
        int g = (int)group;
        // A group with no entry in the description list falls back to its enum name.
        if (heading.headingLabel != null)
            heading.headingLabel.Text = db != null && g >= 0 && g < db.groupDescriptions.Count ? db.groupDescriptions[g] : group.ToString();
        var icon = db?.GroupIcon(group);
        if (heading.icon != null)
        {
            heading.icon.Sprite = icon;
            heading.icon.Enabled = icon != null;
        }
        // Pooled headings keep their old sibling order. Moving each to the end as it is taken, and
        // then its rows likewise, restores the order heading, rows, next heading.
        heading.Transform.SetAsLastSibling();
        return heading;
    }

    /// <summary>One more row of slots for a group under its heading: a hidden row again, or a new one.</summary>
    void GenerateItemSlots(ItemGroups group, InventoryGroupHeading heading)
    {
        RectTransform? row = null;
        // An active row already belongs to the view being built, so a hidden one is needed.
        foreach (var r in itemSlotRows)
            if (Alive(r) && !r.SceneObject.ActiveSelf) { row = r; break; }
        if (row != null)
        {
            row.SceneObject.SetActive(true);
            // A row that was folded away may still be under the fading layer.
            if (itemGroupsLayout != null && row.Transform.Parent != itemGroupsLayout.Transform)
                UiParenting.PutUnder(row.Transform, itemGroupsLayout.Transform, false);
            var t = row.Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var slot = t.GetChild(i).SceneObject.GetComponent<DropGridItem>();
                if (slot == null) continue;
                currentItemSlots.Add(slot);
                slot.groupIndex = (int)group;
                // Clears what the slot held in the earlier view; otherwise CreateItemIcon would
                // see it as taken.
                slot.DetachChild(objectPoolTransform ?? Transform);
            }
        }
        else
        {
            row = RectTransform.Create("Item Row " + itemSlotRows.Count, itemGroupsLayout?.Transform ?? Transform,
                new System.Numerics.Vector2(rowWidth, itemSlotHeight));
            var layout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
            layout.ControlCrossSize = false;
            layout.Spacing = slotSpacing;
            for (int i = 0; i < itemSlotColumnCount; i++)
            {
                var o = Templates.Instantiate(emptyItemSlotTemplate!, row.Transform);
                o.Transform.LocalScale = System.Numerics.Vector3.One;
                var slot = o.GetComponent<DropGridItem>()!;
                slot.groupIndex = (int)group;
                slot.inventoryType = InventoryType.Main;
                currentItemSlots.Add(slot);
            }
            itemSlotRows.Add(row);
        }
        heading.linkedItemRows.Add(row);
        row.Transform.SetAsLastSibling();
        rowsShown++;
        // Renumbers the whole list, so the first slot of a third row of nine gets 18.
        for (int i = 0; i < currentItemSlots.Count; i++) currentItemSlots[i].gridIndex = i;
    }

    /// <summary>The icon of one main record, in the slot it remembers for this view or the next free one.</summary>
    void CreateItemIcon(ItemData record, int index, bool unsorted, InventoryGroupHeading heading, ItemGroups group)
    {
        var db = ItemDatabase.Instance!;
        // A record remembers one slot per view: key 0 for all items, otherwise the number of its
        // group. A negative entry means no slot yet.
        int v = unsorted ? 0 : (int)record.group;
        int s;
        if (record.gridIndex.Count > v && record.gridIndex[v] >= 0) s = record.gridIndex[v];
        else
        {
            s = db.GetFreeVisualIndex(v);
            if (record.gridIndex.Count > v) record.gridIndex[v] = s;
        }

        InventoryUIItem? icon = null;
        // Takes the first destroyed or inactive entry. A destroyed one is replaced where it
        // stands, an inactive one is woken, and the list grows when neither exists.
        for (int k = 0; k < inventoryItems.Count && icon == null; k++)
        {
            var e = inventoryItems[k];
            if (!Alive(e)) { icon = CreateIcon(); inventoryItems[k] = icon; }
            else if (!e!.SceneObject.ActiveSelf) { icon = e; icon.SceneObject.SetActive(true); }
        }
        if (icon == null)
        {
            icon = CreateIcon();
            inventoryItems.Add(icon);
        }
        icon.groupIndex = (int)record.group;
        icon.splitParentInventoryIndex = -1;
        icon.state = DraggableGridItem.State.None;
        // A glide left from the last view would carry the icon away from its new slot.
        if (icon.snapBackTransition != null && icon.snapBackTransition.Enabled) icon.snapBackTransition.Stop();
        while (record.gridIndex.Count <= v) record.gridIndex.Add(-1);
        // Bound relies on this link back from the record to tell a current icon from a stale one.
        record.visuals = icon;
        icon.inventoryType = InventoryType.Main;
        icon.inventoryIndex = index;
        icon.tabIndex = v;
        if (icon.sprite != null) icon.sprite.Color = Color.White;

        var viewGroup = unsorted ? ItemGroups.None : group;
        while (s >= currentItemSlots.Count) GenerateItemSlots(viewGroup, heading);
        // Two records can remember the same slot; the later one moves on to the next free slot,
        // with a new row once the list ends. If 4 and 5 are taken, it lands in 6.
        while (currentItemSlots[s].attachedChild != null)
        {
            s++;
            if (s >= currentItemSlots.Count) GenerateItemSlots(viewGroup, heading);
        }
        // Passes on the slot really used, which may differ from the remembered one after the
        // search above.
        icon.UpdateGridIndex(s, InventoryType.Main);
        icon.SetSpriteIcon(record.type, record.blockType);
        icon.UpdateCountLabel(record.count);
        currentItemSlots[s].AttachChild(icon);
    }

    /// <summary>The first shown slot without an icon; a row is added under the first heading when all are full.</summary>
    public int GetEmptyGridIndex()
    {
        // The first pass searches the present slots; if none is free, a row is added and the
        // second pass searches again.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < currentItemSlots.Count; i++)
                if (currentItemSlots[i].SceneObject.ActiveInHierarchy && currentItemSlots[i].attachedChild == null) return i;
            if (groupHeadings.Count == 0 || !Alive(groupHeadings[0])) break;
            GenerateItemSlots(ItemGroups.None, groupHeadings[0]);
        }
        // Nothing was free, so the result is one past the last index and must not be used to index
        // the list unchecked.
        return currentItemSlots.Count;
    }

    /// <summary>A pick-up reached the player: its whole count goes to the item database's add rule.</summary>
    public int PickUpItem(ItemType type, BlockType subType, int count)
    {
        var db = ItemDatabase.Instance;
        if (db == null)
        {
            Log.Error("No item database to take " + count + " " + type + " into", this);
            // Reports a missing database as -1, since nothing was taken.
            return -1;
        }
        return db.PickUpItem(type, subType, count);
    }

    // The icon list

    /// <summary>An icon that now shows a main record joins the list (and remembers its slot in the shown view).</summary>
    public void JoinIconList(InventoryUIItem icon)
    {
        if (!inventoryItems.Contains(icon)) inventoryItems.Add(icon);
        // A negative tabIndex means the icon has no view key yet; one that has a key keeps it.
        if (icon.tabIndex < 0) icon.tabIndex = CurrentViewKey(icon);
    }

    /// <summary>An icon that no longer shows a main record leaves the list (kept in place while stacks combine).</summary>
    public void LeaveIconList(IItemIcon icon)
    {
        if (combining || icon is not InventoryUIItem i) return;
        int k = inventoryItems.IndexOf(i);
        if (k >= 0) inventoryItems.RemoveAt(k);
        // Clears the view key so that a later join works it out afresh.
        i.tabIndex = -1;
    }

    int CurrentViewKey(InventoryUIItem icon)
    {
        // Yields the same keys as CreateItemIcon: 0 for the all-items view or before any view,
        // otherwise the record's group.
        if (previousTabIndex <= 0) return 0;
        return icon.data is { } record ? (int)record.group : 0;
    }

    /// <summary>"Sort and Combine": part-filled stacks of a kind take from later stacks of that kind; emptied ones go.</summary>
    public void CombineExcessItems()
    {
        combining = true;
        try
        {
            for (int i = 0; i < inventoryItems.Count; i++)
            {
                var a = inventoryItems[i];
                var ra = Bound(a);
                if (ra == null || ra.FreeSlots <= 0) continue;
                // Looks at later entries alone, so stacks gather towards the front of the list,
                // and stops once the first stack is full.
                for (int j = i + 1; j < inventoryItems.Count && ra.FreeSlots > 0; j++)
                {
                    var b = inventoryItems[j];
                    var rb = Bound(b);
                    if (rb == null || ReferenceEquals(ra, rb) || rb.type != ra.type || rb.blockType != ra.blockType) continue;
                    // With 10 free and a later stack of 25, 10 move and 15 stay. With a later
                    // stack of 4, all 4 move and the search goes on for the other 6.
                    int give = Math.Min(ra.FreeSlots, rb.count);
                    if (give <= 0) continue;
                    a!.UpdateCount(give, true);
                    b!.UpdateCount(-give, true);
                }
            }
        }
        finally { combining = false; }
        // Leaving the list was suspended during the loops, so icons destroyed meanwhile are
        // dropped here.
        inventoryItems.RemoveAll(icon => !Alive(icon));
    }

    /// <summary>The record an icon shows when the record names that icon as its own.</summary>
    static ItemData? Bound(InventoryUIItem? icon)
    {
        if (!Alive(icon)) return null;
        var record = icon!.data;
        // An icon can still point to a record that another icon now shows; counting it too would
        // use the same stack twice.
        return record != null && ReferenceEquals(record.visuals, icon) ? record : null;
    }
}
