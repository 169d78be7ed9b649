// The look of the context menus, built by code: a dark panel that fades in and out, a column of items
// with a text and a submenu arrow, and a highlight under the item the pointer is on.
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public static class ContextMenuLook
{
    public const float Width = 240;
    public const float ItemHeight = 34;
    public static readonly Padding LayoutPadding = new(6, 6, 6, 6);
    public static readonly Color Panel = new(0.13f, 0.14f, 0.17f, 0.96f);
    public static readonly Color Highlight = new(0.33f, 0.5f, 0.78f, 1f);
    public static readonly Color Text = new(0.93f, 0.94f, 0.96f, 1f);

    /// <summary>A menu (hidden after its start) whose items come from <see cref="Item"/>.</summary>
    public static SceneObject Menu(Transform? parent)
    {
        var rt = RectTransform.Create("Context Menu", parent, new Vector2(Width, ItemHeight));
        var o = rt.SceneObject;
        rt.SetAnchors(Vector2.Zero, Vector2.Zero);
        rt.Pivot = Vector2.Zero;
        o.AddComponent<Image>().Color = Panel;

        var selector = RectTransform.Create("Selector", rt.Transform, new Vector2(Width - LayoutPadding.Left - LayoutPadding.Right, ItemHeight));
        selector.SceneObject.AddComponent<Image>().Color = Highlight;
        selector.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        selector.SceneObject.SetActive(false);

        var items = RectTransform.Create("Items", rt.Transform);
        items.Stretch();
        var layout = items.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = LayoutPadding;
        layout.ControlCrossSize = true;

        var fade = o.AddComponent<Fadework>();
        var alpha = o.AddComponent<AlphaTransition>();
        alpha.transitionInTime = 0.12f;
        alpha.fadeOutTime = 0.15f;
        alpha.disableAfterFadeOut = true;
        fade.transitions = new BaseTransition[] { alpha };

        var menu = o.AddComponent<ContextMenu>();
        menu.transition = fade;
        menu.menuLayout = layout;
        menu.selector = selector.SceneObject;
        menu.menuItemPrefab = Item;
        return o;
    }

    /// <summary>One item: a hit area, its text and a submenu arrow.</summary>
    public static SceneObject Item(Transform? parent)
    {
        var rt = RectTransform.Create("Context Menu Item", parent, new Vector2(Width, ItemHeight));
        var o = rt.SceneObject;
        o.AddComponent<Image>().Color = new Color(1, 1, 1, 0);

        var textRt = RectTransform.Create("Text", rt.Transform);
        textRt.Stretch();
        textRt.SizeDelta = new Vector2(-24, 0);
        var text = textRt.SceneObject.AddComponent<Label>();
        text.FontSize = 22;
        text.Color = Text;
        text.Alignment = TextAnchor.MiddleLeft;
        text.Wrap = false;

        var arrowRt = RectTransform.Create("Arrow", rt.Transform);
        arrowRt.Stretch();
        arrowRt.SizeDelta = new Vector2(-16, 0);
        var arrow = arrowRt.SceneObject.AddComponent<Label>();
        arrow.Text = ">";
        arrow.FontSize = 22;
        arrow.Color = Text;
        arrow.Alignment = TextAnchor.MiddleRight;

        var item = o.AddComponent<ContextMenuItem>();
        item.textLabel = text;
        item.subMenuArrow = arrow;
        return o;
    }
}
