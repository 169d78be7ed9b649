// Benchmarks: dotnet run -c Release --project bench -- [NAME...]; no name runs them all.
// Each prints one JSON line per figure and a table at the end.
namespace Cubeholm.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Platform.Log.WriteToConsole = false;
        var chosen = args.Length == 0 ? Benchmarks.All.Keys.ToArray() : args;
        foreach (var name in chosen)
        {
            if (!Benchmarks.All.TryGetValue(name, out var run))
            {
                Console.Error.WriteLine("Unknown benchmark " + name + ". Known: " + string.Join(", ", Benchmarks.All.Keys));
                return 2;
            }
            run();
        }
        Report.PrintTable();
        return 0;
    }
}

/// <summary>Every benchmark by name; each subsystem adds its own.</summary>
public static class Benchmarks
{
    public static readonly Dictionary<string, Action> All = new(StringComparer.Ordinal)
    {
        ["light-mesh"] = LightMeshBench.Run,
        ["biomes"] = BiomeBench.Run,
        ["terrain"] = TerrainBench.Run,
        ["generation"] = GenerationBench.Run,
        ["slab-handoff"] = SlabHandoffBench.Run,
        ["pipeline"] = PipelineBench.Run,
        ["pipeline-window"] = PipelineWindowBench.RunAll,
        ["cold-start"] = () => ColdStart.Run("cold start"),
        ["controller"] = ControllerBench.Run,
        ["bodies"] = BodiesBench.Run,
        ["canvas"] = CanvasBench.Run,
        ["creatures"] = CreatureBench.Run,
        ["inventory"] = InventoryBench.Run,
        ["interaction"] = InteractionBench.Run,
        ["soak"] = SoakBench.Run,
    };
}
