// Entry point: "./run" opens the game window; "--scene NAME" opens another scene (demos),
// "--tool NAME ..." runs one of the developer tools instead of the game.
using Cubeholm.Platform;
using Cubeholm.Scenes;

namespace Cubeholm;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args);
        if (options.Tool != null) return Tools.Run(options.Tool, options.ToolArgs);
        GameScenes.RegisterAll();
        var scene = options.Scene ?? GameScenes.StartScene;
        if (!Engine.HasScene(scene))
        {
            Console.Error.WriteLine("Unknown scene: " + scene + ". Scenes: " + string.Join(", ", Engine.SceneNames));
            return 2;
        }
        var window = new WindowOptions { QuitAfterSeconds = options.QuitAfterSeconds };
        window.Screenshots.AddRange(options.Screenshots);
        return WindowHost.Run(scene, window);
    }
}
