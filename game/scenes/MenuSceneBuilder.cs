// The menu scene: for now a camera over an empty backdrop; the menus fill it.
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.Save;

namespace Cubeholm.Scenes;

public static class MenuSceneBuilder
{
    public static void Build(Scene scene)
    {
        new SceneObject("Saving").AddComponent<Saving>();

        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.12f, 0.14f, 0.2f);
        cameraObject.Transform.Position = new Vector3(0, 1, -5);
    }
}
