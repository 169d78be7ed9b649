// An icon that moves between the slots of item windows: dragged with the pointer held down, or tapped to
// pick it up and carried by the pointer follower until a slot is tapped. The base places icons; the
// item icon fills in the item decisions (combining, splitting, moving records) through the hooks.
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.Screens;

namespace Cubeholm.Items;

public class DraggableGridItem : Behaviour, IPointerPressTarget, IPointerReleaseTarget, IDragStartTarget, IDragTarget, IDragEndTarget
{
    public enum State { None = 0, PressingDown = 1, Dragging = 2, FollowingMouse = 3 }

    static DraggableGridItem? picked;

    /// <summary>The icon picked up by a tap and not yet placed; absent once destroyed.</summary>
    public static DraggableGridItem? lastClicked
    {
        get => Alive(picked) ? picked : null;
        set => picked = value;
    }

    public State state;
    /// <summary>Dropping onto an occupied slot may swap the two icons.</summary>
    public bool swapWithTarget = true;
    public InventoryType inventoryType { get; set; } = InventoryType.Main;
    public int inventoryIndex { get; set; } = -1;
    /// <summary>Glides the icon back into its slot (its first member moves in local coordinates); none jumps.</summary>
    public Fadework? snapBackTransition;
    public CanvasGroup? canvasGroup;
    /// <summary>Top-layer parent during a drag.</summary>
    public Transform? draggingParent;
    /// <summary>Index of the stack this icon was split from; -1 when it is no split.</summary>
    public int splitParentInventoryIndex = -1;
    public int groupIndex = -1;
    public int gridIndex = -1;
    public int previousGridIndex = -1;

    DropGridItem? slot;
    bool draggedByPointer;

    /// <summary>The slot that holds the icon (a split names its parent's slot without holding it).</summary>
    public DropGridItem? originalParent
    {
        get => Alive(slot) ? slot : null;
        set => slot = value;
    }

    public bool IsSplit => splitParentInventoryIndex >= 0;

    protected void BlockRays(bool block)
    {
        if (canvasGroup != null) canvasGroup.BlocksRaycasts = block;
    }

    static bool ShiftHeld => Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);

    // Pointer handlers

    public void PointerPressed(PointerEvent e)
    {
        if (e.Button == 0 && ShiftHeld)
        {
            OnShiftClick();
            if (FollowMouse.Instance != null) FollowMouse.Instance.ignoreInput = true;
            return;
        }
        if (e.Button == 1)
        {
            OnRightClick();
            return;
        }
        if (e.Button != 0) return;
        if (FollowMouse.Carrying)
        {
            TappedWhileCarrying();
            return;
        }
        if (state == State.None) state = State.PressingDown;
    }

    void TappedWhileCarrying()
    {
        var c = lastClicked;
        if (c == null || c == this) return;
        int carriedSlotGroup = c.originalParent?.groupIndex ?? -1;
        // A window's icon tapped onto a stack is placed on that stack's slot; its window decides the move.
        if (c is ContainerIcon { owner: not null } windowIcon && originalParent is { } slot && this is not ContainerIcon)
        {
            windowIcon.DropOnGrid(slot, false);
            EndCarry();
            return;
        }
        if (c.groupIndex != groupIndex && carriedSlotGroup != 0) return;
        if (CombineObjects(c))
        {
            if (!c.IsSplit) c.originalParent?.LoseChild(c);
            EndCarry();
            return;
        }
        var mine = originalParent;
        var theirs = c.originalParent;
        bool sameRecord = c.inventoryType == inventoryType && c.inventoryIndex == inventoryIndex;
        if (swapWithTarget && !c.IsSplit && mine != null && mine.attachedChild != null && theirs != null && !sameRecord)
        {
            var targetType = c.inventoryType;
            int targetIndex = c.inventoryIndex;
            var oldType = inventoryType;
            int oldIndex = inventoryIndex;
            int myGrid = mine.gridIndex, theirGrid = theirs.gridIndex;
            var mySlotType = mine.inventoryType;
            var theirSlotType = theirs.inventoryType;
            c.BlockRays(true);
            c.state = State.None;
            EndCarry();
            mine.AttachChild(c);
            theirs.AttachChild(this);
            c.SnapBack();
            SnapBack();
            SwapInventoryData(targetType, targetIndex, oldType, oldIndex);
            UpdateGridIndex(theirGrid, theirSlotType);
            c.UpdateGridIndex(myGrid, mySlotType);
            return;
        }
        SnapBack();
    }

    /// <summary>Ends the carry of the tapped icon without a glide; the follower's callback resets it.</summary>
    static void EndCarry()
    {
        var follower = FollowMouse.Instance;
        if (follower != null && follower.hasObject) follower.StopFollowing(false);
        var c = lastClicked;
        lastClicked = null;
        if (c != null) c.ResetAfterPlacement();
        ToolTips.Instance?.Enable();
    }

    public void PointerReleased(PointerEvent e)
    {
        if (e.Button != 0 || state != State.PressingDown) return;
        PickUp();
    }

    /// <summary>Tap to carry: the icon rides on the pointer follower until a slot is tapped.</summary>
    protected void PickUp()
    {
        state = State.FollowingMouse;
        ToolTips.Instance?.Hide();
        ToolTips.Instance?.Disable();
        lastClicked = this;
        BlockRays(false);
        var follower = FollowMouse.Instance;
        if (follower == null)
        {
            Log.Error("No pointer follower to carry " + Name, this);
            ResetAfterPlacement();
            return;
        }
        follower.StartFollowing(Transform, UserClickedOffScreen);
    }

    public void DragStarted(PointerEvent e)
    {
        if (e.Button != 0 || FollowMouse.Carrying || IsSplit) return;
        draggedByPointer = true;
        BlockRays(false);
        DragStarted();
    }

    public void Dragged(PointerEvent e)
    {
        if (e.Button != 0 || FollowMouse.Carrying || !draggedByPointer) return;
        var rt = GetComponent<RectTransform>();
        if (rt == null || !rt.ScreenToWorld(e.Position, out var world)) return;
        if (draggingParent != null && Transform.Parent != draggingParent)
        {
            UiParenting.PutUnder(Transform, draggingParent, true);
        }
        Transform.SetAsLastSibling();
        var parent = Transform.Parent;
        var local = parent == null ? world : parent.InverseTransformPoint(world);
        var r = GetComponent<RectTransform>()!;
        r.AnchoredPosition = Vector2.Zero;
        var reference = Transform.LocalPosition;
        r.AnchoredPosition = new Vector2(local.X - reference.X, local.Y - reference.Y);
    }

    public void DragEnded(PointerEvent e)
    {
        if (e.Button == 0) EndPointerDrag();
    }

    /// <summary>Ends a drag by the pointer without a drop: the icon glides back to its slot. Also for a drag whose
    /// window closes under it, which gets no end of its own.</summary>
    public void EndPointerDrag()
    {
        if (!draggedByPointer) return;
        draggedByPointer = false;
        BlockRays(true);
        state = State.None;
        var home = originalParent;
        if (home != null) UiParenting.PutUnder(Transform, home.Transform, true);
        SnapBack();
    }

    // Placement

    /// <summary>A drag ended: over a slot the icon is placed there, else it glides back.</summary>
    public virtual void DragEnded(DropGridItem? dropReceiver)
    {
        if (dropReceiver == null) SnapBack();
        else DropOnGrid(dropReceiver, false);
        BlockRays(true);
        state = State.None;
    }

    /// <summary>Glides (or jumps) the icon into its slot.</summary>
    public void SnapBack()
    {
        var home = originalParent;
        if (home != null && Transform.Parent != home.Transform && !IsSplit) UiParenting.PutUnder(Transform, home.Transform, true);
        home?.FitIcon(Transform);
        var mover = snapBackTransition?.MovingTransition;
        if (mover != null && Transform.Parent == home?.Transform)
        {
            mover.type = MovingTransition.MovementType.Local;
            mover.startPoint = Transform.LocalPosition;
            mover.endPoint = Vector3.Zero;
            snapBackTransition!.TriggerTransition();
        }
        else if (home != null && Transform.Parent == home.Transform) Transform.LocalPosition = Vector3.Zero;
        CancelSplittingStack();
    }

    /// <summary>Places the icon on a slot (or only resets it when there is none).</summary>
    public virtual void DropOnGrid(DropGridItem? dropGrid, bool ignoreSwapping)
    {
        if (dropGrid != null)
        {
            if (dropGrid.inventoryType is not (InventoryType.Main or InventoryType.QuickBar)) DroppedOnSpecialGrid(dropGrid);
            else if (dropGrid.groupIndex > 0 && dropGrid.groupIndex != groupIndex) { }
            else if (dropGrid.removeOnly) { }
            else if (dropGrid == originalParent && dropGrid.attachedChild == this) { }
            else if (IsSplit && dropGrid.attachedChild is { } other && other != this) { }
            else Place(dropGrid, ignoreSwapping);
        }
        ResetAfterPlacement();
    }

    void Place(DropGridItem dropGrid, bool ignoreSwapping)
    {
        var follower = FollowMouse.Instance;
        if (follower != null && follower.hasObject && follower.currentObject == Transform) follower.oldParent = dropGrid.Transform;
        var oldSlot = originalParent;
        if (!IsSplit && oldSlot != null)
        {
            oldSlot.lostChildEvent?.Invoke();
            oldSlot.LoseChild(this);
        }
        if (!ignoreSwapping)
        {
            var o = dropGrid.attachedChild;
            if (o != null && o != this)
            {
                SwapInventoryData(o.inventoryType, o.inventoryIndex, inventoryType, inventoryIndex);
                if (oldSlot != null)
                {
                    oldSlot.AttachChild(o);
                    o.UpdateGridIndex(oldSlot.gridIndex, oldSlot.inventoryType);
                }
            }
            else SwapInventoryData(dropGrid.inventoryType, dropGrid.gridIndex, inventoryType, inventoryIndex);
        }
        UpdateGridIndex(dropGrid.gridIndex, dropGrid.inventoryType);
        if (IsDestroyed) return;
        dropGrid.attachedChild = this;
        originalParent = dropGrid;
    }

    /// <summary>What every placement ends with: tooltips on, no state, the carry ended, rays blocked again.</summary>
    protected void ResetAfterPlacement()
    {
        ToolTips.Instance?.Enable();
        state = State.None;
        var follower = FollowMouse.Instance;
        if (follower != null && follower.currentObject == Transform) follower.StopFollowing(true);
        BlockRays(true);
        if (lastClicked == this) lastClicked = null;
    }

    /// <summary>The follower's callback for a tapped icon: it only resets the icon.</summary>
    public void UserClickedOffScreen() => DropOnGrid(null, true);

    public virtual void UpdateGridIndex(int index, InventoryType type)
    {
        previousGridIndex = gridIndex;
        gridIndex = index;
        inventoryType = type;
    }

    // Hooks for the item icon

    public virtual void DragStarted() { }
    public virtual bool CombineObjects(DraggableGridItem attachedChild) => true;
    public virtual void SwapInventoryData(InventoryType targetType, int targetIndex, InventoryType oldType, int oldIndex) { }
    public virtual void OnRightClick() { }
    public virtual void DroppedOnSpecialGrid(DropGridItem dropGrid) => dropGrid.receiveDrop?.Invoke(this);
    public virtual void OnShiftClick() { }
    public virtual void CancelSplittingStack() { }
}
