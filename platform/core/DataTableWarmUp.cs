// Readies the table reader's one-time machinery (the serializer's converters, member access and the enumeration
// converter) on a background thread at launch, so that the first table the game reads does not pay for it.
using System.Text.Json;

namespace Cubeholm.Platform;

public static class DataTableWarmUp
{
    static int begun;

    /// <summary>Starts the warm-up once; later calls do nothing. Tables read meanwhile simply share the work.</summary>
    public static void Begin()
    {
        if (Interlocked.Exchange(ref begun, 1) != 0) return;
        var thread = new Thread(Run) { IsBackground = true, Name = "Table reader warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    static void Run()
    {
        try
        {
            var errors = new List<string>();
            DataTable.Parse<Sample>(SampleText, "warm-up", errors);
            using var document = JsonDocument.Parse(SampleText);
            DataTable.ReadEntry<Sample>(document.RootElement, "warm-up", errors);
        }
        catch (Exception e) { Log.Warning("The table reader warm-up failed: " + e.Message); }
    }

    const string SampleText = """
        { "name": "a", "count": 1, "weight": 0.5, "chance": 0.25, "on": true, "kind": "Second", "maybe": 3, "kinds": ["First"],
          "numbers": [1, 2], "floats": [0.5], "names": ["b"], "list": [1], "nested": { "name": "c" }, "rows": [{ "name": "d" }],
          "lookup": { "e": 1 }, "extra": { "any": [1, "x"] } }
        """;

#pragma warning disable CS0649 // filled by the reader
    sealed class Sample
    {
        public string? name;
        public int count;
        public float weight;
        public double chance;
        public bool on;
        public Kind kind;
        public int? maybe;
        public Kind[]? kinds;
        public int[]? numbers;
        public float[]? floats;
        public string[]? names;
        public List<int>? list;
        public Sample? nested;
        public Sample[]? rows;
        public Dictionary<string, int>? lookup;
        public JsonElement extra;
    }

#pragma warning restore CS0649

    enum Kind { First, Second }
}
