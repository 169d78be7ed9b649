// Builds the statistics screen of the menu scene on a canvas: a panel with a title, a scrolling column for
// the rows, the row template (backing, title, count, fade-in) and a close button. The screen starts hidden.
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.Screens;

namespace Cubeholm.Scenes;

/// <summary>
/// Assembles the object tree of the statistics screen and hands its parts to a StatsScreen
/// component, which Build returns. The screen receives the transition group, the column that holds
/// the rows, and Row itself as the function that makes a row. Parts are created before the
/// components that refer to them, so StatsScreen comes near the end and the close button is
/// connected last. Panel and rows use the same fade pattern: a canvas group, an alpha transition
/// that starts faded, and a Fadework joining the two.
/// </summary>
public static class StatsScreenBuilder
{
    /// <summary>
    /// The title and the rows window are placed from this size: at height 600 the title sits 266
    /// above the centre and the window is 460 high.
    /// </summary>
    public static readonly Vector2 PanelSize = new(620, 600);
    public static readonly Vector2 RowSize = new(560, 40);
    public static readonly Color PanelColour = new(0.14f, 0.15f, 0.19f, 0.97f);
    public static readonly Color RowColour = new(0.28f, 0.31f, 0.38f, 1f);

    /// <summary>The screen under the canvas root; <paramref name="showMainMenu"/> runs after its close button.</summary>
    public static StatsScreen Build(Canvas canvas, Action? showMainMenu = null)
    {
        var panel = RectTransform.Create("Statistics Screen", canvas.Transform, PanelSize);
        var o = panel.SceneObject;
        o.AddComponent<Image>().Color = PanelColour;
        // One canvas group covers the panel and all its children, so a single alpha fades the
        // whole screen. The maximum alpha list holds one entry for that one group.
        var group = o.AddComponent<CanvasGroup>();
        var fade = o.AddComponent<Fadework>();
        var alpha = o.AddComponent<AlphaTransition>();
        alpha.startFaded = true;
        alpha.transitionInTime = 0.2f;
        alpha.fadeOutTime = 0.2f;
        fade.transitions = new BaseTransition[] { alpha };
        fade.affectedCanvasGroups = new[] { group };
        fade.childrenMaxAlpha = new[] { 1f };
        // StatsScreen takes a TransitionGroup as its main transition, so the single fade is
        // wrapped in one.
        var transitions = o.AddComponent<TransitionGroup>();
        transitions.transitions = new[] { fade };

        var title = Text(panel.Transform, "Title", "Statistics", new Vector2(0, PanelSize.Y / 2 - 34), new Vector2(400, 40), 30, TextAnchor.MiddleCenter);
        title.Color = InventoryScreenBuilder.Ink;

        var view = RectTransform.Create("Rows View", panel.Transform, new Vector2(RowSize.X + 20, PanelSize.Y - 140));
        view.AnchoredPosition = new Vector2(0, -10);
        view.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.25f);
        // Cuts off rows that scroll beyond the window.
        view.SceneObject.AddComponent<Mask>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        // The column starts with no height and is fitted to its rows. Anchor and pivot at the top
        // make it grow downwards. At 40 a row and 4 between, ten rows need 436 and fit into the
        // 460 of the window; eleven need 480 and have to scroll.
        var content = RectTransform.Create("Rows", view.Transform, new Vector2(RowSize.X, 0));
        content.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        content.Pivot = new Vector2(0.5f, 1);
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 4;
        layout.FitHeight = true;
        scroll.Content = content;
        scroll.Viewport = view;

        var close = RectTransform.Create("Close Button", panel.Transform, new Vector2(160, 44));
        close.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        close.AnchoredPosition = new Vector2(0, 40);
        close.SceneObject.AddComponent<Image>().Color = RowColour;
        Text(close.Transform, "Text", "Close", Vector2.Zero, new Vector2(160, 44), 24, TextAnchor.MiddleCenter);

        var screen = o.AddComponent<StatsScreen>();
        screen.mainTransition = transitions;
        // This is the column inside the window, not the window itself, so that rows added to it
        // are laid out and scrolled.
        screen.mainScrollView = content.Transform;
        screen.rowTemplate = Row;
        screen.showMainMenu = showMainMenu;
        // Added last, because the handler is a method of the screen created just above.
        close.SceneObject.AddComponent<Button>().OnClick.Add(screen.ClickedCloseButton);
        return screen;
    }

    static Label Text(Transform parent, string name, string text, Vector2 at, Vector2 size, float fontSize, TextAnchor align) =>
        InventoryScreenBuilder.Text(parent, name, text, at, size, fontSize, align);

    /// <summary>One row: a backing, the title at the left, the count at the right, fading in after its delay.</summary>
    public static SceneObject Row(Transform? parent)
    {
        // The row may be made without a parent. Its two texts start empty and are reached through
        // the StatisticUIItem, so whoever fills the row need not search for them by name.
        var rt = RectTransform.Create("Statistic", parent, RowSize);
        var o = rt.SceneObject;
        var backing = o.AddComponent<Image>();
        backing.Color = RowColour;
        // Measured from the row's centre, the title spans -270 to 150 and the count 150 to 270.
        // They meet without overlapping and leave 10 free at either end of the 560 wide row.
        var title = Text(rt.Transform, "Title", "", new Vector2(-60, 0), new Vector2(RowSize.X - 140, RowSize.Y), 22, TextAnchor.MiddleLeft);
        var count = Text(rt.Transform, "Count", "", new Vector2(RowSize.X / 2 - 70, 0), new Vector2(120, RowSize.Y), 22, TextAnchor.MiddleRight);
        // Each row has a canvas group of its own, so it can fade in separately from the panel and
        // from other rows.
        var group = o.AddComponent<CanvasGroup>();
        var fade = o.AddComponent<Fadework>();
        var alpha = o.AddComponent<AlphaTransition>();
        alpha.startFaded = true;
        alpha.transitionInTime = 0.2f;
        fade.transitions = new BaseTransition[] { alpha };
        fade.affectedCanvasGroups = new[] { group };
        fade.childrenMaxAlpha = new[] { 1f };
        var item = o.AddComponent<StatisticUIItem>();
        item.backing = backing;
        item.title = title;
        item.count = count;
        item.transition = fade;
        return o;
    }
}
