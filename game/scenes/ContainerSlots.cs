// The pieces of the crafting, furnace and chest windows: their slots and icons in the inventory's look, the
// window frame beside the inventory window, and the move of the inventory window aside while one is open.
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.Screens;

namespace Cubeholm.Scenes;

public static class ContainerSlots
{
    public const float Margin = 12;
    /// <summary>The side window's size: as tall as the inventory window, in the width the 1280 x 720 canvas leaves.</summary>
    public static readonly Vector2 WindowSize = new(1280 - InventoryScreenBuilder.WindowSize.X - 3 * Margin, InventoryScreenBuilder.HeightWithoutStrip);

    /// <summary>A slot of the given size: a hit area with the inventory's darker square inside.</summary>
    public static DropGridItem Slot(Transform parent, float size, out Image backing)
    {
        var rt = RectTransform.Create("Slot", parent, new Vector2(size, size));
        rt.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        var inner = RectTransform.Create("Backing", rt.Transform, new Vector2(size - InventoryScreenBuilder.SlotGap, size - InventoryScreenBuilder.SlotGap));
        backing = inner.SceneObject.AddComponent<Image>();
        backing.Color = InventoryScreenBuilder.SlotColour;
        backing.RaycastTarget = false;
        return rt.SceneObject.AddComponent<DropGridItem>();
    }

    /// <summary>A slot placed with its centre at a point below the window's top left corner.</summary>
    public static DropGridItem Slot(Transform parent, float size, Vector2 fromTopLeft, out Image backing)
    {
        var slot = Slot(parent, size, out backing);
        var rt = slot.GetComponent<RectTransform>()!;
        rt.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        rt.AnchoredPosition = new Vector2(fromTopLeft.X, -fromTopLeft.Y);
        return slot;
    }

    /// <summary>An item icon for a slot of <paramref name="slotSize"/>: the picture, the count at its lower right and a glide home.</summary>
    public static ContainerIcon Icon(Transform parent, float slotSize)
    {
        float size = slotSize * InventoryScreenBuilder.IconSize / InventoryScreenBuilder.SlotSize;
        var rt = RectTransform.Create("Slot Icon", parent, new Vector2(size, size));
        var o = rt.SceneObject;
        var picture = o.AddComponent<Image>();
        picture.PreserveAspect = true;
        var countRt = RectTransform.Create("Count", rt.Transform, new Vector2(size + 8, 22));
        countRt.AnchoredPosition = new Vector2(8, -size / 2 + 6);
        var count = ScreenParts.Text(countRt, "", 18, TextAnchor.LowerRight, InventoryScreenBuilder.Ink);
        var group = o.AddComponent<CanvasGroup>();
        var fade = o.AddComponent<Fadework>();
        var glide = o.AddComponent<MovingTransition>();
        glide.type = MovingTransition.MovementType.Local;
        glide.transitionInTime = 0.12f;
        fade.transitions = new BaseTransition[] { glide };
        var icon = o.AddComponent<ContainerIcon>();
        icon.sprite = picture;
        icon.countLabel = count;
        icon.canvasGroup = group;
        icon.snapBackTransition = fade;
        icon.draggingParent = InventoryScreen.Instance?.dragginParent;
        UiParenting.PutUnder(rt.Transform, parent, false);
        return icon;
    }

    /// <summary>The side window: a panel right of the inventory window, with its title; it starts hidden.</summary>
    public static RectTransform Window(Transform canvas, string name, string title, out Fadework fade)
    {
        var window = RectTransform.Create(name, canvas, WindowSize);
        window.SetAnchors(new Vector2(1, 0), new Vector2(1, 0));
        window.Pivot = new Vector2(1, 0);
        window.AnchoredPosition = new Vector2(-Margin, GameScreensBuilder.InventoryClearance);
        window.SceneObject.AddComponent<Image>().Color = InventoryScreenBuilder.WindowColour;
        fade = ScreenParts.Fade(window.SceneObject, 0.15f);
        var heading = ScreenParts.Place(window.Transform, "Title", new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(WindowSize.X - 40, 36));
        ScreenParts.Text(heading, title, 26, TextAnchor.MiddleCenter, InventoryScreenBuilder.Ink);
        return window;
    }

    /// <summary>A strip of a colour at a point below the window's top left corner (bars, their backings).</summary>
    public static RectTransform Bar(Transform parent, string name, Vector2 fromTopLeft, Vector2 size, Color colour)
    {
        var rt = RectTransform.Create(name, parent, size);
        rt.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        rt.Pivot = new Vector2(0, 0.5f);
        rt.AnchoredPosition = new Vector2(fromTopLeft.X, -fromTopLeft.Y);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = colour;
        image.RaycastTarget = false;
        return rt;
    }

    /// <summary>A text at a point below the window's top left corner.</summary>
    public static Label Caption(Transform parent, string text, Vector2 fromTopLeft, Vector2 size, float fontSize = 18)
    {
        var rt = ScreenParts.Place(parent, text.Length > 0 ? text : "Caption", new Vector2(0, 1), new Vector2(fromTopLeft.X, -fromTopLeft.Y), size);
        var label = ScreenParts.Text(rt, text, fontSize, TextAnchor.MiddleCenter, ScreenParts.DimInk);
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>
    /// Keeps the inventory window centred, or at the canvas's left edge while one of the side windows shows; the
    /// returned action is each side window's shown-changed callback.
    /// </summary>
    public static Action<bool> SideBySide(RectTransform inventoryWindow, params IScreenPanel[] sideWindows)
    {
        float centred = inventoryWindow.AnchoredPosition.X;
        float aside = -1280 / 2f + Margin + InventoryScreenBuilder.WindowSize.X / 2;
        return _ =>
        {
            bool any = false;
            foreach (var w in sideWindows) any |= w.Showing;
            inventoryWindow.AnchoredPosition = new Vector2(any ? aside : centred, inventoryWindow.AnchoredPosition.Y);
        };
    }
}
