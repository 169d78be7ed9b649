// Developer tools run from the command line: ./run --tool NAME [ARGS...].
namespace Cubeholm;

/// <summary>
/// Finds a tool by its exact, case-sensitive name, runs it with the remaining arguments and returns
/// its exit code. Run fills the table itself through RegisterAll before the lookup, so callers need
/// no set-up.
/// </summary>
public static class Tools
{
    static readonly Dictionary<string, (string help, Func<string[], int> run)> tools = new(StringComparer.Ordinal);

    /// <summary>
    /// Assigning by key replaces an entry, so a second Run can register the same names again
    /// without throwing, and of two tools sharing a name the later one stays.
    /// </summary>
    public static void Register(string name, string help, Func<string[], int> run) => tools[name] = (help, run);

    public static int Run(string name, string[] args)
    {
        RegisterAll();
        if (tools.TryGetValue(name, out var t)) return t.run(args);
        Console.Error.WriteLine("Unknown tool: " + name);
        // An unknown name lists the tools in name order and returns 2, as Program does for an
        // unknown scene.
        foreach (var (n, (help, _)) in tools.OrderBy(p => p.Key)) Console.Error.WriteLine("  " + n + "  " + help);
        return 2;
    }

    /// <summary>Every tool of the game; each subsystem adds its own line here.</summary>
    static void RegisterAll()
    {
        Generation.BiomeMapTool.Register();
        Generation.TerrainTools.Register();
        Generation.StructureBuilder.Register();
        Generation.GenerationTools.Register();
        Register("block-sheet", "OUT.png: contact sheet of every block's faces and the texture layers", Render.BlockSheet.Run);
        Register("item-sheet", "OUT.png: contact sheet of every item's icon and every block item's icon", Items.ItemSheet.Run);
        Register("creature-sheet", "OUT.png: contact sheet of every creature kind from the front and behind, and their texture layers", Gameplay.CreatureSheet.Run);
        Register("sound-sheet", "OUTDIR: every sound effect as a WAV file", Gameplay.SoundSheet.Run);
    }
}
