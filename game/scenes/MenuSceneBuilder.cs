// "Menu Scene": the front door. The menu store, the advertising start-up, and on one canvas the main menu,
// the world list with its rows, the options screen, the statistics screen and the confirmation pop-up.
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.Save;
using Cubeholm.Screens;
using static Cubeholm.Scenes.ScreenParts;

namespace Cubeholm.Scenes;

/// <summary>
/// Assembles the menu scene as a tree of objects under one canvas and wires the button clicks to
/// the screen components that act on them. Build creates the save store first, then calls one
/// builder per screen; the builders here fill their component's public fields with the labels,
/// transitions and containers they made. World rows come later: the world list receives SaveFileRow
/// as a factory and calls it for its rows. Creation order is not start order, so a screen that
/// hides itself on starting belongs ahead of MainMenuScreen in scene.StartOrder.
/// </summary>
public static class MenuSceneBuilder
{
    /// <summary>
    /// Anchors are fractions of the parent with y counted upward: this is the middle, and (0.5, 1)
    /// is the middle of the top edge, which is why offsets from the top are negative.
    /// </summary>
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static void Build(Scene scene)
    {
        new SceneObject("Saving").AddComponent<Saving>();
        new SceneObject("Adverts").AddComponent<MyAds>();

        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.12f, 0.14f, 0.2f);
        cameraObject.Transform.Position = new Vector3(0, 1, -5);

        var canvas = Canvas.Create("Canvas");
        var root = canvas.Transform;
        Text(root, "Title", "Cubeholm", new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(800, 90), 76, TextAnchor.MiddleCenter);
        BuildMainMenu(root);
        BuildWorldSelect(root);
        // Passing false leaves out the return-to-menu button and lowers the panel by 40, the same
        // offset the main menu and the world list use.
        OptionsScreenBuilder.Build(root, inGame: false);
        // The instance is looked up when the callback runs, not while the scene is being built; if
        // there is none by then, the call does nothing.
        StatsScreenBuilder.Build(canvas, () => MainMenuScreen.Instance?.Show());
        BuildConfirmPopUp(root);
        // The sub-screens hide themselves before the main menu shows.
        scene.StartOrder = new[]
        {
            typeof(Saving), typeof(WorldSelectScreen), typeof(OptionsScreen), typeof(StatsScreen), typeof(ConfirmPopUp), typeof(MainMenuScreen),
        };
    }

    static MainMenuScreen BuildMainMenu(Transform root)
    {
        var rt = Place(root, "Main Menu", Centre, new Vector2(0, -40), new Vector2(420, 420));
        var screen = rt.SceneObject.AddComponent<MainMenuScreen>();
        // The cast near the end of this method needs this fade's first transition to be an
        // AlphaTransition and throws on another type.
        screen.mainTransition = Fade(rt.SceneObject, 0.25f, deactivateWhenOut: false);
        var column = rt.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 18;
        column.ControlCrossSize = true;
        column.ChildAlignment = TextAnchor.UpperCenter;
        var buttons = new List<Fadework>();
        void Add(string caption, Color colour, Action click)
        {
            var b = Button(RectTransform.Create(caption + " Button", rt.Transform, new Vector2(420, 76)), caption, colour, click, 32);
            // The delay is worked out before the button joins the list, so Count is the number
            // already there: the four calls below get 0, 0.06, 0.12 and 0.18. Reordering them
            // changes the turn as well as the place in the column.
            buttons.Add(Fade(b.SceneObject, 0.25f, deactivateWhenOut: false, delay: 0.06f * buttons.Count));
        }
        Add("Single Player", ButtonColour, () => screen.ClickedSinglePlayer());
        Add("Options", QuietColour, () => screen.ClickedOptions());
        Add("Stats", QuietColour, () => screen.ClickedStats());
        Add("Quit", DangerColour, () => screen.ClickedQuit());
        // ToArray copies the list, so a button added after this line would get its own fade but no
        // part in the group's entry.
        var group = Group(rt.SceneObject, buttons.ToArray());
        screen.buttonTransitionGroup = group;
        // The buttons come in one after the other as the menu shows.
        ((AlphaTransition)screen.mainTransition.transitions[0]).AddEvent(BaseTransition.TransitionState.TransitionIn, () => group.TriggerGroupTransition());
        return screen;
    }

    static WorldSelectScreen BuildWorldSelect(Transform root)
    {
        var rt = Place(root, "World Select", Centre, new Vector2(0, -40), new Vector2(900, 540));
        var screen = rt.SceneObject.AddComponent<WorldSelectScreen>();
        Panel(rt, PanelColour);
        Text(rt.Transform, "Heading", "Select a world", new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(600, 50), 36, TextAnchor.MiddleCenter);

        var view = Place(rt.Transform, "Rows", Centre, new Vector2(0, 0), new Vector2(860, 370));
        // Clips the rows to the view; without it a scrolled list would draw over the heading and
        // the buttons below.
        view.SceneObject.AddComponent<Mask>();
        Panel(view, new Color(0, 0, 0, 0.2f));
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        var content = RectTransform.Create("Content", view.Transform, new Vector2(860, 0));
        content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        // The pivot sits on the top edge, so the list grows downward as its height increases and
        // the first row keeps its place.
        content.Pivot = new Vector2(0.5f, 1);
        // The anchors already span the view's width, so the size delta must drop the 860 given at
        // creation or it would be added on top.
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        var column = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 8;
        column.Padding = new Padding(8);
        column.ControlCrossSize = true;
        // The height follows the rows instead of staying at zero. Five rows need 5 × 64 + 4 × 8 +
        // 2 × 8 = 368, just within the view's 370; a sixth has to be scrolled to.
        column.FitHeight = true;
        scroll.Content = content;
        screen.layout = content;
        screen.rowTemplate = parent => SaveFileRow(parent);

        Button(rt.Transform, "New World Button", "New World", new Vector2(0.5f, 0), new Vector2(-150, 44), new Vector2(260, 60), ButtonColour, () => screen.StartNewGame(), 28);
        Button(rt.Transform, "Back Button", "Back", new Vector2(0.5f, 0), new Vector2(150, 44), new Vector2(260, 60), QuietColour, () => screen.ClickedCloseButton(), 28);
        screen.mainTransition = Group(rt.SceneObject, Fade(rt.SceneObject, 0.2f, deactivateWhenOut: false));
        return screen;
    }

    /// <summary>One row of the world list: the slot number, then the empty look or the world's name, date, play and delete.</summary>
    public static SceneObject SaveFileRow(Transform? parent)
    {
        var rt = RectTransform.Create("Save File", parent, new Vector2(840, 64));
        Panel(rt, RowColour);
        var row = rt.SceneObject.AddComponent<SaveFileUI>();
        row.transition = Fade(rt.SceneObject, 0.2f, deactivateWhenOut: false);
        var left = new Vector2(0, 0.5f);
        var right = new Vector2(1, 0.5f);
        row.fileNumberLabel = Text(rt.Transform, "Number", "1", left, new Vector2(36, 0), new Vector2(56, 56), 30, TextAnchor.MiddleCenter);

        // The empty and the full look lie over each other in the same row. Neither is switched off
        // here: the row component gets both objects and has to choose between them.
        var empty = Fill(rt.Transform, "Empty Slot");
        Text(empty.Transform, "Empty Text", "Empty slot", left, new Vector2(220, 0), new Vector2(300, 56), 26, TextAnchor.MiddleLeft).Color = DimInk;
        row.emptySlotUI = empty.SceneObject;

        var full = Fill(rt.Transform, "Full Slot");
        var name = Place(full.Transform, "World Name", left, new Vector2(250, 0), new Vector2(340, 46));
        row.worldNameLabel = Field(name, "New World", 26);
        // The event's argument is dropped, so FinishedEditingName has to take the new name from
        // the row's own state, such as worldNameLabel.
        row.worldNameLabel.OnEndEdit.Add(_ => row.FinishedEditingName());
        row.lastPlayedDateLabel = Text(full.Transform, "Last Played", "Never played", left, new Vector2(530, 0), new Vector2(200, 46), 22, TextAnchor.MiddleLeft);
        row.lastPlayedDateLabel.Color = DimInk;
        Button(full.Transform, "Play Button", "Play", right, new Vector2(-172, 0), new Vector2(110, 46), ButtonColour, () => row.ClickedPlay(), 24);
        Button(full.Transform, "Delete Button", "Delete", right, new Vector2(-60, 0), new Vector2(100, 46), DangerColour, () => row.ClickedDelete(), 24);
        row.fullSlotUI = full.SceneObject;
        return rt.SceneObject;
    }

    static ConfirmPopUp BuildConfirmPopUp(Transform root)
    {
        var rt = Fill(root, "Confirm Pop-Up");
        var popUp = rt.SceneObject.AddComponent<ConfirmPopUp>();
        // The fade layer covers the screen behind the question.
        popUp.fadeLayer = Panel(rt, new Color(0, 0, 0, 0.55f));
        var box = Place(rt.Transform, "Box", Centre, Vector2.Zero, new Vector2(560, 260));
        Panel(box, new Color(0.13f, 0.15f, 0.21f));
        popUp.titleLabel = Text(box.Transform, "Title", "Delete world?", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(500, 50), 34, TextAnchor.MiddleCenter);
        popUp.mainLabel = Text(box.Transform, "Message", "The world and everything in it will be gone.", Centre, new Vector2(0, 10), new Vector2(520, 40), 22, TextAnchor.MiddleCenter);
        popUp.mainLabel.Color = DimInk;
        // The title and message labels are handed to the pop-up, but this caption is not, so a
        // question about something other than deleting would still show "Delete" here.
        Button(box.Transform, "Confirm Button", "Delete", new Vector2(0.5f, 0), new Vector2(-120, 50), new Vector2(200, 60), DangerColour, () => popUp.HitConfirm(), 28);
        Button(box.Transform, "Cancel Button", "Cancel", new Vector2(0.5f, 0), new Vector2(120, 50), new Vector2(200, 60), QuietColour, () => popUp.HitCancel(), 28);
        // The fade sits on the root object, so the dark layer and the box come and go together.
        popUp.mainTransition = Group(rt.SceneObject, Fade(rt.SceneObject, 0.15f));
        return popUp;
    }
}
