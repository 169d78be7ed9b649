// The game's one context menu: while the inventory screen is shown, a right click with nothing held by the
// pointer opens a menu with "Sort and Combine", which merges part-filled stacks. The inventory and the
// pointer follower live above the framework, so the scene hands the menu three small look-ups, read every
// frame as the menu needs them: whether the inventory is shown, whether the pointer holds an item, and the merge.
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public class RightClickMenu : Behaviour
{
    public const string SortAndCombine = "Sort and Combine";

    public static RightClickMenu? Instance { get; private set; }

    /// <summary>Makes the menu: an object with a ContextMenu.</summary>
    public Template? prefab;
    /// <summary>When set, the next frame's right-click test is skipped and the flag cleared.</summary>
    public bool supressMenu;
    public ContextMenu? mainMenu;

    /// <summary>True while the inventory screen's object is active.</summary>
    public Func<bool>? inventoryShown;
    /// <summary>True while the pointer follower carries an item icon.</summary>
    public Func<bool>? pointerHoldsItem;
    /// <summary>Merges part-filled stacks of the inventory.</summary>
    public Action? combineExcessItems;

    protected override void OnStart()
    {
        Instance = this;
        if (prefab == null) { Log.Error("RightClickMenu: no menu template; the right-click menu is off", this); return; }
        var o = Templates.Instantiate(prefab, Transform);
        mainMenu = o.GetComponent<ContextMenu>();
        if (mainMenu == null)
        {
            Log.Error("RightClickMenu: the menu template made " + o.Name + " without a ContextMenu; the right-click menu is off", this);
            SceneObject.Destroy(o);
            return;
        }
        o.Transform.LocalScale = Vector3.One;
        o.Transform.LocalPosition = Vector3.Zero;
        mainMenu.AddMenuItem(SortAndCombine, Combine);
        mainMenu.FinaliseMenu();
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    void Combine()
    {
        if (combineExcessItems == null) { Log.Warning("RightClickMenu: no inventory to sort and combine", this); return; }
        combineExcessItems();
    }

    // The right-click test runs after every per-frame handler, so a right click that an item icon took this frame
    // (a split now carried by the pointer) has been handled first and opens no menu.
    protected override void OnLateFrame()
    {
        if (inventoryShown == null || !inventoryShown()) return;
        if (supressMenu)
        {
            supressMenu = false;
            return;
        }
        if (pointerHoldsItem != null && pointerHoldsItem()) return;
        if (!Input.GetMouseButtonDown(1) || !Alive(mainMenu)) return;
        ContextMenu.HideAllMenus();
        mainMenu!.ShowAtMousePosition();
    }
}
