// "Main Scene": the game world. For now a camera looking at a spinning test box.
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.Save;

namespace Cubeholm.Scenes;

public static class MainSceneBuilder
{
    public static void Build(Scene scene)
    {
        var managers = new SceneObject("Managers");
        managers.AddComponent<Threading>();
        managers.AddComponent<Saving>();
        managers.AddComponent<GameData>();
        managers.AddComponent<RegionData>();
        managers.AddComponent<SaveLoadChunks>();
        // The game data hands the world over before anything reads the slot or the seed.
        scene.StartOrder = new[] { typeof(Threading), typeof(GameData), typeof(RegionData), typeof(SaveLoadChunks) };

        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.AddComponent<Camera>();
        cameraObject.Transform.Position = new Vector3(0, 1.5f, -4);
        cameraObject.Transform.LocalEulerAngles = new Vector3(15, 0, 0);

        var box = new SceneObject("Test Box");
        box.AddComponent<BoxRenderer>().Color = new Color(0.9f, 0.55f, 0.2f);
        box.AddComponent<Spinner>();
        box.Transform.Position = new Vector3(0, 0.5f, 0);
    }
}

/// <summary>Turns its object about the vertical axis.</summary>
public sealed class Spinner : Behaviour
{
    public float DegreesPerSecond = 45f;
    protected override void OnFrame() => Transform.Rotate(new Vector3(0, DegreesPerSecond * Time.Delta, 0));
}
