// One entry of a context menu: its text, its action, and the submenu it opens after the pointer rests on
// it for a moment and closes shortly after the pointer leaves, unless the pointer went into the submenu.
// The action runs on the press of the primary button: that press also starts hiding the menu, so a
// click (press and release) could come after the menu has faded out and be lost.
using System.Collections;
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public class ContextMenuItem : Behaviour, IPointerEnterTarget, IPointerExitTarget, IPointerPressTarget
{
    public delegate void StandardDelegate();

    /// <summary>Seconds after the pointer leaves before the submenu closes.</summary>
    public const float CloseDelay = 0.4f;

    public Label? textLabel;
    public ContextMenu? parentMenu;
    public ContextMenu? subMenu;
    public Label? subMenuArrow;
    /// <summary>When set, a pending close of the submenu does nothing.</summary>
    public bool keepMenuOpen;
    public StandardDelegate? onClickMethod;

    public void Initialise(ContextMenu parentMenu, string description, StandardDelegate? onClickMethod, ContextMenu? subMenu)
    {
        SceneObject.Name = description;
        this.parentMenu = parentMenu;
        if (textLabel != null) textLabel.Text = description;
        this.onClickMethod = onClickMethod;
        this.subMenu = subMenu;
        if (subMenu == null) subMenuArrow?.SceneObject.SetActive(false);
        else subMenu.parentMenu = parentMenu;
    }

    /// <summary>Runs the action of an item without a submenu.</summary>
    public void OnClick()
    {
        if (subMenu == null && onClickMethod != null) onClickMethod();
    }

    public void PointerPressed(PointerEvent e)
    {
        if (e.Button == 0) OnClick();
    }

    public void PointerEntered(PointerEvent e)
    {
        keepMenuOpen = false;
        var menu = parentMenu;
        if (menu == null || menu.IsDestroyed) return;
        if (menu.selector != null && !menu.selector.ActiveSelf) menu.selector.SetActive(true);
        if (menu.parentMenu != null && !menu.parentMenu.IsDestroyed) menu.parentMenu.SupressHiding();
        menu.CloseOtherSubMenus(this);
        if (menu.selector != null) menu.selector.Transform.Position = Transform.Position;
        if (Alive(subMenu) && !subMenu!.SceneObject.ActiveSelf) StartRoutine(Opening());
    }

    public void PointerExited(PointerEvent e)
    {
        if (!Alive(subMenu)) return;
        StopAllRoutines();
        StartRoutine(Closing());
    }

    IEnumerator Opening()
    {
        yield return Wait.Seconds(ContextMenu.HoverTimer);
        var sub = subMenu;
        var menu = parentMenu;
        if (!Alive(sub) || !Alive(menu)) yield break;
        var subRect = sub!.RectTransform;
        sub.Transform.Position = Transform.Position;
        var p = sub.Transform.LocalPosition + new Vector3(menu!.RectTransform.Size.X / 2, 0, 0);
        float itemHeight = GetComponent<RectTransform>()?.Size.Y ?? 0;
        float pad = itemHeight / 2 + (sub.menuLayout?.Padding.Bottom ?? 0);
        var screen = Input.ScreenSize;
        var start = ContextMenu.startingClickPosition;
        var subSize = subRect.Size;
        if (start.Y > (int)screen.Y / 2) p.Y -= subSize.Y - pad;
        else p.Y -= pad;
        if (start.X > (int)screen.X / 2) p.X -= 2 * subSize.X;
        sub.Transform.LocalPosition = p;
        if (Alive(sub.transition)) sub.transition!.TriggerTransition();
        else sub.SceneObject.SetActive(true);
    }

    IEnumerator Closing()
    {
        yield return Wait.Seconds(CloseDelay);
        if (!keepMenuOpen && Alive(subMenu)) subMenu!.Hide();
    }
}
