// One slot of an item window: it holds at most one icon, takes icons dropped on it by a drag or tapped
// onto it while one is carried, and may be limited to one item group or to taking icons out.
using Cubeholm.Platform;

namespace Cubeholm.Items;

public sealed class DropGridItem : Behaviour, IDropTarget, IPointerPressTarget
{
    public InventoryType inventoryType = InventoryType.Main;
    /// <summary>The item group the slot accepts; 0 or less accepts every group.</summary>
    public int groupIndex = -1;
    public int gridIndex;
    /// <summary>Icons may be taken out, but nothing may be dropped in.</summary>
    public bool removeOnly;
    public Action? postDropEvent;
    public Action? lostChildEvent;
    /// <summary>The uniform scale of an icon resting in the slot (the quick bar draws its icons smaller).</summary>
    public float iconScale = 1;
    /// <summary>The owner of a crafting, furnace or chest slot, handed every icon placed on the slot.</summary>
    public Action<DraggableGridItem>? receiveDrop;

    DraggableGridItem? child;

    /// <summary>The icon in the slot; absent once that icon has been destroyed.</summary>
    public DraggableGridItem? attachedChild
    {
        get => Alive(child) ? child : null;
        set => child = value;
    }

    /// <summary>A drag released over the slot; runs before the dragged icon's drag end.</summary>
    public void Dropped(PointerEvent e)
    {
        if (FollowMouse.Carrying) return;
        var dragged = e.Dragged?.GetComponent<DraggableGridItem>();
        if (dragged == null || dragged.IsDestroyed) return;
        if (removeOnly)
        {
            dragged.SnapBack();
            return;
        }
        var occupant = attachedChild;
        if (occupant != null && occupant != dragged)
        {
            if (occupant.CombineObjects(dragged) || !dragged.swapWithTarget) return;
        }
        dragged.DragEnded(this);
        postDropEvent?.Invoke();
    }

    /// <summary>A tap on the slot while an icon is carried places the icon here (or sends it back from a remove-only slot).</summary>
    public void PointerPressed(PointerEvent e)
    {
        if (e.Button != 0) return;
        var carried = DraggableGridItem.lastClicked;
        if (carried == null) return;
        if (removeOnly)
        {
            carried.DragEnded((DropGridItem?)null);
            DraggableGridItem.lastClicked = null;
            FollowMouse.Instance?.StopFollowing(false);
            return;
        }
        carried.DropOnGrid(this, false);
        postDropEvent?.Invoke();
    }

    /// <summary>Takes an icon in: its former slot loses it, and it rests at this slot's centre.</summary>
    public void AttachChild(DraggableGridItem icon)
    {
        var former = icon.originalParent;
        if (former != null && former != this && former.attachedChild == icon) former.attachedChild = null;
        attachedChild = icon;
        icon.originalParent = this;
        UiParenting.PutUnder(icon.Transform, Transform, false);
        FitIcon(icon.Transform);
    }

    /// <summary>Gives an icon that now rests under this slot the slot's scale.</summary>
    public void FitIcon(Transform icon)
    {
        if (icon.Parent == Transform) icon.LocalScale = new System.Numerics.Vector3(iconScale, iconScale, iconScale);
    }

    /// <summary>Fits an icon to the slot it rests under, if it rests under one.</summary>
    public static void FitToParent(Transform icon)
    {
        if (icon.Parent?.SceneObject.GetComponent<DropGridItem>() is { } slot) slot.FitIcon(icon);
    }

    /// <summary>Gives the held icon up to another parent; the slot is empty afterwards.</summary>
    public void DetachChild(Transform? newParent)
    {
        var icon = attachedChild;
        if (icon == null) return;
        if (newParent == null) Log.Error("DetachChild on " + Name + " without a new parent for " + icon.Name, this);
        if (icon.originalParent == this) icon.originalParent = null;
        UiParenting.PutUnder(icon.Transform, newParent, false);
        attachedChild = null;
    }

    /// <summary>Forgets the icon when it is the one held.</summary>
    public void LoseChild(DraggableGridItem icon)
    {
        if (child == icon) child = null;
    }
}
