// A pop-up menu on the canvas: a column of items made from a template at run time, shown at the pointer
// through its transition, hidden by any press of the primary button, with submenus that open from an
// item the pointer rests on. Placement keeps the menu on screen: below the pointer in the upper half,
// to its left in the right half.
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public class ContextMenu : Behaviour, IPointerExitTarget
{
    /// <summary>Seconds the pointer rests on an item before its submenu opens.</summary>
    public const float HoverTimer = 0.2f;

    /// <summary>Pointer position (screen pixels, origin bottom left) at the last ShowAtMousePosition of any menu.</summary>
    public static Vector3 startingClickPosition;

    public Canvas? canvas;
    public Fadework? transition;
    public VerticalLayoutGroup? menuLayout;
    /// <summary>The highlight placed over the item under the pointer.</summary>
    public SceneObject? selector;
    /// <summary>Makes one item: an object with a ContextMenuItem.</summary>
    public Template? menuItemPrefab;
    public ContextMenu? parentMenu;
    public readonly List<ContextMenuItem> menuItems = new();

    RectTransform? rect;
    public RectTransform RectTransform => rect ??= GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    // Building

    public void AddMenuItem(string description, ContextMenuItem.StandardDelegate? onClickMethod) =>
        AddMenuItem(description, onClickMethod, null);

    public void AddMenuItem(string description, ContextMenuItem.StandardDelegate? onClickMethod, ContextMenu? subMenu)
    {
        if (menuItemPrefab == null || menuLayout == null)
        {
            Log.Error(Name + ": no item template or layout; the item \"" + description + "\" is not added", this);
            return;
        }
        var o = Templates.Instantiate(menuItemPrefab, menuLayout.Transform);
        var item = o.GetComponent<ContextMenuItem>();
        if (item == null)
        {
            Log.Error(Name + ": the item template made " + o.Name + " without a ContextMenuItem; the item \"" + description + "\" is not added", this);
            SceneObject.Destroy(o);
            return;
        }
        o.Transform.LocalScale = Vector3.One;
        o.Transform.LocalPosition = Vector3.Zero;
        item.Initialise(this, description, onClickMethod, subMenu);
        menuItems.Add(item);
    }

    /// <summary>Records the transition's alphas and sizes the menu for its items.</summary>
    public void FinaliseMenu()
    {
        transition?.InitialiseAlphaTransition();
        float itemHeight = selector?.GetComponent<RectTransform>()?.Size.Y ?? 0;
        var pad = menuLayout?.Padding ?? default;
        var rt = RectTransform;
        rt.SetSize(new Vector2(rt.Size.X, menuItems.Count * itemHeight + pad.Top + pad.Bottom));
    }

    // Showing and hiding

    public void Show() => Trigger();

    public void ShowAtMousePosition()
    {
        Trigger();
        var pointer = Input.MousePosition;
        startingClickPosition = new Vector3(pointer, 0);
        var rt = RectTransform;
        var canvasRect = canvas != null && !canvas.IsDestroyed ? canvas.RectTransform : null;
        if (canvasRect != null && canvasRect.ScreenToWorld(pointer, out var world)) Transform.Position = world;
        else Transform.Position = new Vector3(pointer, Transform.Position.Z);

        var screen = Input.ScreenSize;
        var size = rt.Size;
        if (pointer.Y > (int)screen.Y / 2) rt.AnchoredPosition -= new Vector2(0, size.Y);
        if (pointer.X > (int)screen.X / 2) rt.AnchoredPosition -= new Vector2(size.X, 0);
    }

    void Trigger()
    {
        if (transition != null && !transition.IsDestroyed) transition.TriggerTransition();
        else SceneObject.SetActive(true);
    }

    public void Hide()
    {
        if (transition != null && !transition.IsDestroyed) transition.TriggerFadeOutIfActive();
        else SceneObject.SetActive(false);
        selector?.SetActive(false);
        foreach (var item in menuItems)
        {
            if (item.IsDestroyed || !Alive(item.subMenu)) continue;
            item.StopAllRoutines();
            item.keepMenuOpen = false;
            item.subMenu!.Hide();
        }
    }

    /// <summary>Hides every active menu of the scene.</summary>
    public static void HideAllMenus()
    {
        var scene = Engine.ActiveScene;
        if (scene == null) return;
        foreach (var menu in scene.FindAllByType<ContextMenu>()) menu.Hide();
    }

    /// <summary>Keeps every item's submenu open and shows the selector.</summary>
    public void SupressHiding()
    {
        foreach (var item in menuItems) if (!item.IsDestroyed) item.keepMenuOpen = true;
        selector?.SetActive(true);
    }

    public void CloseOtherSubMenus(ContextMenuItem caller)
    {
        foreach (var item in menuItems)
            if (item != caller && !item.IsDestroyed && Alive(item.subMenu)) item.subMenu!.Hide();
    }

    /// <summary>The rectangle of the top menu above this one (following parentMenu).</summary>
    public static RectTransform GetHighestMenu(ContextMenu menu)
    {
        var m = menu;
        for (int guard = 0; guard < 64 && m.parentMenu != null && !m.parentMenu.IsDestroyed; guard++) m = m.parentMenu;
        return m.RectTransform;
    }

    // Handlers

    public void PointerExited(PointerEvent e) => selector?.SetActive(false);

    protected override void OnStart()
    {
        canvas = Transform.Parent?.SceneObject.GetComponentInParent<Canvas>();
        if (canvas == null) Log.Warning(Name + ": no canvas above the menu; it is placed in screen pixels", this);
        SceneObject.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (Input.GetMouseButtonDown(0)) Hide();
    }
}
