// The icon of a crafting cell, the crafting output, a furnace slot or a chest slot: its picture and count label,
// dragged or carried like an inventory icon, while the window that owns the slot decides what every move does.
using System.Globalization;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Items;

public sealed class ContainerIcon : DraggableGridItem, IItemIcon
{
    public Image? sprite;
    public Label? countLabel;
    /// <summary>The window whose slot holds the icon.</summary>
    public IContainerSlots? owner;
    /// <summary>The record shown, when the window keeps one per icon (chest and furnace slots).</summary>
    public ItemData? record;
    /// <summary>For a carried half: the icon of the stack it was split from.</summary>
    public ContainerIcon? splitParent;

    // A drop on an occupied slot reaches the drop logic (and so the window) instead of being refused there.
    protected override void OnCreate()
    {
        swapWithTarget = true;
        groupIndex = -2;
    }

    public void Show(ItemType type, BlockType subType, int count)
    {
        SetSpriteIcon(type, subType);
        UpdateCountLabel(count);
    }

    public void SetSpriteIcon(ItemType type, BlockType subType)
    {
        if (sprite != null) sprite.Sprite = ItemDatabase.Instance?.Icon(type, subType);
    }

    public void UpdateCountLabel(int count)
    {
        if (countLabel != null) countLabel.Text = count == 1 ? "" : "x" + count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A count change of the shown record; the window writes its own records.</summary>
    public void UpdateCount(int change, bool save)
    {
        if (record == null) return;
        record.count += change;
        UpdateCountLabel(record.count);
    }

    public override void DropOnGrid(DropGridItem? dropGrid, bool ignoreSwapping)
    {
        var home = originalParent;
        if (dropGrid == null || dropGrid == home)
        {
            base.DropOnGrid(null, true);
            if (!IsDestroyed) SnapBack();
            return;
        }
        if (IsSplit)
        {
            // The window moves the records first: ending the carry gives the half back to its stack.
            owner?.MovedTo(this, dropGrid);
            ResetAfterPlacement();
            if (!IsDestroyed) CancelSplittingStack();
            return;
        }
        ResetAfterPlacement();
        owner?.MovedTo(this, dropGrid);
        if (!IsDestroyed) SnapBack();
    }

    /// <summary>Stacks never merge into these icons: a drop goes to the slot, and so to the window.</summary>
    public override bool CombineObjects(DraggableGridItem attachedChild) => false;

    // While another icon is carried, a tap passes through to this icon's slot, which takes the carried icon.
    protected override void OnFrame()
    {
        if (canvasGroup != null && lastClicked != this && state != State.Dragging) canvasGroup.BlocksRaycasts = !FollowMouse.Carrying;
    }

    public override void DragStarted() => state = State.Dragging;

    public override void OnRightClick() => owner?.Clicked(this, false);

    public override void OnShiftClick() => owner?.Clicked(this, true);

    /// <summary>Makes a carried half of this icon's stack: this icon shows the half left, the new one the half carried.</summary>
    public ContainerIcon? Split(Func<Transform, ContainerIcon> factory)
    {
        if (record is not { count: > 1 } whole || IsSplit || FollowMouse.Carrying) return null;
        var half = factory(Transform);
        half.owner = owner;
        half.splitParent = this;
        half.splitParentInventoryIndex = inventoryIndex;
        half.inventoryType = inventoryType;
        half.inventoryIndex = -1;
        half.gridIndex = gridIndex;
        half.originalParent = originalParent;
        half.Show(whole.type, whole.blockType, whole.count - whole.count / 2);
        UpdateCountLabel(whole.count / 2);
        half.state = State.PressingDown;
        half.PickUp();
        return half;
    }

    public override void CancelSplittingStack()
    {
        if (!IsSplit) return;
        if (Alive(splitParent) && splitParent!.record is { } whole) splitParent.UpdateCountLabel(whole.count);
        splitParentInventoryIndex = -1;
        splitParent = null;
        if (lastClicked == this) lastClicked = null;
        SceneObject.DestroyImmediate(SceneObject);
    }
}
