// Builds the options screen under a canvas, the same in both scenes: a page of main buttons (video,
// back to the menu in the game, quit, close) and a video page with the view distance and its buttons.
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.Screens;
using static Cubeholm.Scenes.ScreenParts;

namespace Cubeholm.Scenes;

/// <summary>
/// Builds one options panel holding two pages in the same place, and connects their buttons to the
/// OptionsScreen component. The main page is the one seen first; Video and Back call the component
/// to swap the pages, which have fades separate from the panel's own. The inGame flag changes only
/// the panel's height on screen and whether the return button exists.
/// </summary>
public static class OptionsScreenBuilder
{
    public static OptionsScreen Build(Transform root, bool inGame)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var rt = Place(root, "Options", centre, new Vector2(0, inGame ? 0 : -40), new Vector2(560, 480));
        var screen = rt.SceneObject.AddComponent<OptionsScreen>();
        screen.mainMenuSceneName = GameScenes.MenuScene;
        Panel(rt, PanelColour);
        Text(rt.Transform, "Heading", "Options", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(400, 50), 38, TextAnchor.MiddleCenter);

        var main = Place(rt.Transform, "Main Buttons", centre, new Vector2(0, -30), new Vector2(400, 340));
        var column = main.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 14;
        column.ControlCrossSize = true;
        // Buttons stack in the order of these calls. In the game four take 4 × 66 + 3 × 14 = 306
        // of the page's 340; a fifth would need 386 and run past it.
        void Add(string caption, Color colour, Action click) =>
            Button(RectTransform.Create(caption + " Button", main.Transform, new Vector2(400, 66)), caption, colour, click, 28);
        Add("Video", ButtonColour, () => screen.ShowVideoOptions());
        if (inGame) Add("Return to Menu", QuietColour, () => screen.ReturnToMainMenu());
        Add("Quit Game", DangerColour, () => screen.QuitGame());
        Add("Close", QuietColour, () => screen.ClickedCloseButton());
        // The next line clears startFaded because this page must be visible when the panel opens.
        // Its cast relies on the fade's first transition being an AlphaTransition.
        screen.mainButtonsTransition = Fade(main.SceneObject, 0.15f);
        ((AlphaTransition)screen.mainButtonsTransition.transitions[0]).startFaded = false;

        var video = Place(rt.Transform, "Video Options", centre, new Vector2(0, -30), new Vector2(460, 340));
        Text(video.Transform, "Distance Caption", "View distance (chunks)", new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(440, 40), 28, TextAnchor.MiddleCenter);
        Button(video.Transform, "Minus Button", "-", centre, new Vector2(-130, 40), new Vector2(80, 80), QuietColour, () => screen.MinusChunkDistance(), 44);
        screen.chunkDistanceLabel = Text(video.Transform, "Distance", "16", centre, new Vector2(0, 40), new Vector2(140, 80), 48, TextAnchor.MiddleCenter);
        Button(video.Transform, "Plus Button", "+", centre, new Vector2(130, 40), new Vector2(80, 80), QuietColour, () => screen.PlusChunkDistance(), 44);
        Button(video.Transform, "Back Button", "Back", new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(260, 64), ButtonColour, () => screen.HideVideoOptions(), 28);
        screen.videoOptionsTransition = Fade(video.SceneObject, 0.15f);
        // Both pages are centred on the same point, so leaving this one active would draw it over
        // the main buttons.
        video.SceneObject.SetActive(false);

        // This fade covers the whole panel, heading included, while the page fades leave the panel
        // in place.
        screen.mainTransition = Group(rt.SceneObject, Fade(rt.SceneObject, 0.2f));
        return screen;
    }
}
