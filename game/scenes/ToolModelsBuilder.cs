// "tool-models": every held tool model side by side, turning slowly, each named below, so all can be
// seen at once (take a screenshot with --screenshot for a contact sheet).
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.Render;
using Cubeholm.World;

namespace Cubeholm.Scenes;

public static class ToolModelsBuilder
{
    public const string SceneName = "tool-models";

    public static void Build(Scene scene)
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.AddComponent<Camera>().BackgroundColor = new Color(0.16f, 0.18f, 0.22f);
        cameraObject.Transform.Position = new Vector3(0, 1.7f, -3.0f);
        cameraObject.Transform.LocalEulerAngles = new Vector3(22, 0, 0);
        var canvas = Canvas.Create("Names");
        var templates = ToolModels.Templates();
        var shown = new List<ItemType>();
        for (int i = 0; i < templates.Length; i++)
            if (templates[i] != null) shown.Add((ItemType)i);
        const int columns = 7;
        const float spacing = 0.8f;
        for (int n = 0; n < shown.Count; n++)
        {
            int column = n % columns, row = n / columns;
            var stand = new SceneObject("Stand " + shown[n]);
            stand.Transform.Position = new Vector3((column - (columns - 1) / 2f) * spacing, 1.1f - row * 1.1f, 0);
            stand.AddComponent<Turn>();
            Templates.Instantiate(templates[(int)shown[n]]!, stand.Transform);
            ScreenParts.Text(canvas.Transform, "Name " + shown[n], shown[n].ToString(), new Vector2(0.5f, 1),
                new Vector2((column - (columns - 1) / 2f) * 172, -300 - row * 230), new Vector2(170, 20), 15, TextAnchor.MiddleCenter);
        }
    }

    /// <summary>Turns its object about the vertical axis.</summary>
    public sealed class Turn : Behaviour
    {
        protected override void OnFrame() => Transform.LocalEulerAngles = new Vector3(0, Time.Now * 40f, 0);
    }
}
