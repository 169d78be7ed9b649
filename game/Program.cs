// Entry point: "./run" opens the game window; "--scene NAME" opens another scene (demos),
// "--tool NAME ..." runs one of the developer tools instead of the game. Before a scene opens, the data
// folder is checked (a folder that cannot be written is reported, and the game falls back or refuses to
// start) and what an interrupted save left there is tidied. "--headless" runs the scene without a window.
using Cubeholm.Platform;
using Cubeholm.Save;
using Cubeholm.Scenes;

namespace Cubeholm;

public static class Program
{
    /// <summary>The exit code when no data folder can be written.</summary>
    public const int NoDataFolder = 4;

    public static int Main(string[] args)
    {
        StartTimes.Mark("main");
        var options = CommandLine.Parse(args);
        if (options.Tool != null) return Tools.Run(options.Tool, options.ToolArgs);
        // From here on a quit signal is a quit request, also before the window opens.
        QuitSignals.Install();
        GameScenes.RegisterAll();
        var scene = options.Scene ?? GameScenes.StartScene;
        if (!Engine.HasScene(scene))
        {
            Console.Error.WriteLine("Unknown scene: " + scene + ". Scenes: " + string.Join(", ", Engine.SceneNames));
            return 2;
        }
        var window = new WindowOptions { QuitAfterSeconds = options.QuitAfterSeconds, StartBeforeWindow = GameScenes.WorldStarting,
            Loading = GameScenes.WorldLoading };
        window.Screenshots.AddRange(options.Screenshots);
        if (options.Value("--input-script") is { } script)
        {
            using var check = InputScript.Parse(script, new ScriptedInput(), out var error);
            if (check == null)
            {
                Console.Error.WriteLine("--input-script: " + error);
                return 2;
            }
            window.InputFilter = input => InputScript.Parse(script, input, out _)!;
        }

        if (!DataFolder.Prepare())
        {
            // No world is played that cannot be saved: the message stays in the window for a while, then the game ends.
            Notice.Show(DataFolder.Problem!, float.MaxValue);
            if (window.QuitAfterSeconds <= 0) window.QuitAfterSeconds = 15;
            if (WindowHost.CanOpenWindow) WindowHost.Run(null, window);
            return NoDataFolder;
        }
        if (DataFolder.Problem != null) Notice.Show(DataFolder.Problem, 20);
        InterruptedSaves.Tidy();
        if (options.Has("--headless")) return HeadlessHost.Run(scene, options.QuitAfterSeconds, GameScenes.WorldLoading);
        return WindowHost.Run(scene, window);
    }
}
