// "ui-demo": the framework's canvas widgets at work. A context menu opens by itself at the start with its
// submenu resting open; a right click opens it again at the pointer. A row of icons comes in one by one,
// and the message box shows what the menu's items do.
using System.Collections;
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Platform;

namespace Cubeholm.Scenes;

/// <summary>
/// Builds the whole scene in code: Build makes the camera and canvas, three helpers add the hint,
/// the icon row and the message box, and the menus are wired last. UiDemoDirector then plays the
/// opening once the scene runs. Menu actions look up MessageBox.Instance only when chosen, while
/// the menu factory holds on to the director and the one submenu, so both are made before it.
/// </summary>
public static class UiDemoBuilder
{
    public const string SceneName = "ui-demo";

    public static readonly Color Backdrop = new(0.16f, 0.2f, 0.26f);
    public static readonly Color MessagePanel = new(0.95f, 0.86f, 0.55f);
    /// <summary>
    /// The length also sets how many icons the director asks for, so another colour here makes the
    /// row one icon longer.
    /// </summary>
    public static readonly Color[] IconColours =
    {
        new(0.9f, 0.3f, 0.3f), new(0.95f, 0.6f, 0.2f), new(0.95f, 0.85f, 0.25f),
        new(0.35f, 0.8f, 0.4f), new(0.3f, 0.6f, 0.95f), new(0.65f, 0.4f, 0.9f),
    };

    /// <summary>Bottom-left corner of the menu when it opens by itself (screen pixels, bottom-left origin).</summary>
    public static readonly Vector2 MenuAt = new(120, 330);
    /// <summary>Centre of the first icon and the step to the next.</summary>
    public static readonly Vector2 FirstIcon = new(420, 140);
    /// <summary>
    /// With icons 64 wide, a step of 80 leaves a gap of 16 pixels; the second icon is centred at x
    /// = 420 + 80 = 500.
    /// </summary>
    public const float IconStep = 80;
    public const float IconSize = 64;
    /// <summary>The message box's rectangle (screen pixels, bottom-left origin, at the reference size).</summary>
    public static readonly UiRect MessageRect = new(1280 - 40 - 440, 720 - 40 - 150, 440, 150);

    public const string ShowIcons = "Show the icons";
    /// <summary>
    /// Used twice: as the item's label in Build, and in the director's opening, which finds the
    /// item by comparing this text with its object's name. The search relies on that object bearing
    /// its label as its name.
    /// </summary>
    public const string Messages = "Messages";

    public static void Build(Scene scene)
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.AddComponent<Camera>().BackgroundColor = Backdrop;

        var canvas = Canvas.Create("Canvas");
        var root = canvas.Transform;
        Hint(root);
        var icons = IconRow(root);
        MessageBoxPanel(root);

        // One submenu serves each menu the factory below makes; it is filled and finalised before
        // any item refers to it.
        var sub = ContextMenuLook.Menu(root).GetComponent<ContextMenu>()!;
        sub.SceneObject.Name = "Messages Menu";
        sub.AddMenuItem("Short message", () => MessageBox.Instance?.Show("A short message."));
        sub.AddMenuItem("Taller message", () => MessageBox.Instance?.Show("A taller message, for text that needs two lines or more.", false));
        sub.FinaliseMenu();

        var director = new SceneObject("Demo Director").AddComponent<UiDemoDirector>();
        director.icons = icons;

        var holder = RectTransform.Create("Right Click Menu", root);
        holder.Stretch();
        var right = holder.SceneObject.AddComponent<RightClickMenu>();
        right.prefab = p =>
        {
            var o = ContextMenuLook.Menu(p);
            var menu = o.GetComponent<ContextMenu>()!;
            menu.AddMenuItem(ShowIcons, director.ShowIcons);
            menu.AddMenuItem(Messages, null, sub);
            return o;
        };
        // The demo builds no inventory, so these answers are constants: inventory shown, nothing
        // held by the pointer.
        right.inventoryShown = () => true;
        right.pointerHoldsItem = () => false;
        right.combineExcessItems = () => MessageBox.Instance?.Show("Sort and Combine: nothing to merge in the demo.");
        director.menu = right;
    }

    static void Hint(Transform root)
    {
        var rt = RectTransform.Create("Hint", root, new Vector2(700, 40));
        rt.SetAnchors(Vector2.Zero, Vector2.Zero);
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(24, 20);
        var label = rt.SceneObject.AddComponent<Label>();
        label.Text = "Right click for the context menu; rest on Messages for its submenu.";
        label.FontSize = 22;
        label.Color = new Color(0.85f, 0.88f, 0.92f);
        label.Wrap = false;
    }

    static IconList IconRow(Transform root)
    {
        var rt = RectTransform.Create("Icon Row", root, Vector2.Zero);
        rt.SetAnchors(Vector2.Zero, Vector2.Zero);
        rt.AnchoredPosition = FirstIcon;
        // An empty, zero-sized marker: only its offset from the row matters, as it gives the list
        // the place of the second icon.
        var second = RectTransform.Create("Second Icon", rt.Transform, Vector2.Zero);
        second.AnchoredPosition = new Vector2(IconStep, 0);
        var list = rt.SceneObject.AddComponent<IconList>();
        list.secondIconPosition = second.Transform;
        // Shared by all calls of the factory and never set back, so names and colours carry on
        // from the last icon made.
        int made = 0;
        list.prefab = p =>
        {
            var icon = RectTransform.Create("Icon " + made, p, new Vector2(IconSize, IconSize));
            var o = icon.SceneObject;
            // The icon stays inactive until its image, transition and fade are all set, so it
            // never goes active half configured.
            o.SetActive(false);
            var image = o.AddComponent<Image>();
            // The old count picks the colour and is then raised; the remainder wraps it, so with
            // six colours the seventh icon (count 6) takes colour 0 again.
            image.Color = IconColours[made++ % IconColours.Length];
            var fade = o.AddComponent<Fadework>();
            var grow = o.AddComponent<ScalingTransition>();
            grow.startPoint = new Vector3(0.2f, 0.2f, 1);
            grow.endPoint = Vector3.One;
            grow.transitionInTime = 0.3f;
            // Rises past the end value to 1.15 at 0.7 of the way, 0.21 s into the 0.3 s, then
            // settles at 1; that gives the icon a small bounce.
            grow.transitionInCurve = new KeyedCurve(new CurveKey(0, 0, 0, 0), new CurveKey(0.7f, 1.15f, 0, 0), new CurveKey(1, 1, 0, 0));
            fade.transitions = new BaseTransition[] { grow };
            o.SetActive(true);
            return o;
        };
        return list;
    }

    static void MessageBoxPanel(Transform root)
    {
        var rt = RectTransform.Create("Message Box", root, new Vector2(MessageRect.Width, MessageRect.Height));
        var o = rt.SceneObject;
        o.SetActive(false);
        rt.SetAnchors(Vector2.One, Vector2.One);
        rt.Pivot = Vector2.One;
        // Anchor and pivot are both the top right corner, so this inset of 40 must match the 40s
        // in MessageRect: at 1280 by 720 the box spans x 800 to 1240 and y 530 to 680.
        rt.AnchoredPosition = new Vector2(-40, -40);
        var backing = o.AddComponent<Image>();
        backing.Color = MessagePanel;
        Label Text(string name, float height, float size)
        {
            var t = RectTransform.Create(name, rt.Transform, new Vector2(MessageRect.Width - 40, height));
            var label = t.SceneObject.AddComponent<Label>();
            label.FontSize = size;
            label.Color = new Color(0.15f, 0.12f, 0.08f);
            label.Alignment = TextAnchor.MiddleLeft;
            return label;
        }
        var label = Text("Label", 40, 28);
        var taller = Text("Taller Label", MessageRect.Height - 30, 26);
        var fade = o.AddComponent<Fadework>();
        var alpha = o.AddComponent<AlphaTransition>();
        alpha.startFaded = true;
        alpha.transitionInTime = 0.3f;
        alpha.fadeOutTime = 0.3f;
        alpha.disableAfterFadeOut = true;
        fade.transitions = new BaseTransition[] { alpha };
        fade.affectedImages = new Graphic[] { backing, label, taller };
        // Runs parallel to affectedImages, one value for each graphic in the same order; a graphic
        // added there needs an entry here.
        fade.childrenMaxAlpha = new[] { 1f, 1f, 1f };
        var box = o.AddComponent<MessageBox>();
        box.transition = fade;
        box.label = label;
        box.tallerLabel = taller;
        o.SetActive(true);
    }
}

/// <summary>Opens the menu and its submenu once at the start, and brings the icons in one after another.</summary>
public sealed class UiDemoDirector : Behaviour
{
    public IconList? icons;
    public RightClickMenu? menu;
    bool rowDone;
    Routine? row;

    protected override void OnStart()
    {
        // Registered once here and not in ShowIcons, which runs on every replay and would add
        // another callback each time.
        if (icons != null) icons.allFinishedMethod.Add(() => rowDone = true);
        StartRoutine(Opening());
    }

    IEnumerator Opening()
    {
        yield return Wait.Seconds(0.1f);
        MessageBox.Instance?.Show("The message box: the menu's items write here.", false);
        yield return Wait.Seconds(0.1f);
        ShowIcons();
        var main = menu?.mainMenu;
        // The icons are already on their way by now, so without a main menu only the menu part of
        // the opening is left out.
        if (main == null) yield break;
        // No click opens this menu, so both the shared click position and the menu's own position
        // are set by hand before it shows.
        ContextMenu.startingClickPosition = new Vector3(UiDemoBuilder.MenuAt, 0);
        main.Transform.Position = new Vector3(UiDemoBuilder.MenuAt, 0);
        main.Show();
        yield return Wait.Seconds(0.3f);
        // The pointer comes to rest on the item with the submenu.
        foreach (var item in main.menuItems)
            if (item.SceneObject.Name == UiDemoBuilder.Messages) item.PointerEntered(new PointerEvent());
    }

    /// <summary>Starts the row again from its first icon.</summary>
    public void ShowIcons()
    {
        if (icons == null) return;
        // The earlier loop must end first, or two loops would drive the same list at once.
        StopRoutine(row);
        icons.Reset();
        // Row tests this flag before its first step; left true from a finished run, it would end
        // the new row before any icon was asked for.
        rowDone = false;
        row = StartRoutine(Row());
    }

    IEnumerator Row()
    {
        // Asks for the full row every 0.2 s until the list's finished callback sets rowDone; the
        // loop counts nothing itself.
        while (!rowDone)
        {
            icons!.DisplayIcons(UiDemoBuilder.IconColours.Length);
            yield return Wait.Seconds(0.2f);
        }
    }
}
