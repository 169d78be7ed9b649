// Timing helpers and the report: medians, 95th percentiles, bytes allocated, ratios to targets.
using System.Diagnostics;
using System.Globalization;

namespace Cubeholm.Bench;

/// <summary>
/// A null target means the figure has no goal to be measured against, so no ratio is worked out for
/// it.
/// </summary>
public sealed record Figure(string Benchmark, string Name, double Value, string Unit, double? Target);

public static class Report
{
    /// <summary>
    /// Add appends here in call order and PrintTable reads it back in that order. The list has no
    /// lock, so add figures from one thread at a time.
    /// </summary>
    static readonly List<Figure> figures = new();

    /// <summary>
    /// Prints the JSON line at once and keeps the figure for the table. The strings go into the
    /// JSON unescaped, so they must hold no quotes or backslashes.
    /// </summary>
    public static void Add(string bench, string name, double value, string unit, double? target = null)
    {
        var f = new Figure(bench, name, value, unit, target);
        figures.Add(f);
        var ci = CultureInfo.InvariantCulture;
        // A value of 0.25 against a target of 0.5 gives 0.5; a missing or zero target gives null
        // instead of a division.
        var ratio = target is double t && t > 0 ? (value / t).ToString("0.###", ci) : "null";
        Console.WriteLine("{\"benchmark\":\"" + bench + "\",\"figure\":\"" + name + "\",\"value\":" + value.ToString("0.######", ci) +
                          ",\"unit\":\"" + unit + "\",\"target\":" + (target?.ToString("0.######", ci) ?? "null") + ",\"ratio\":" + ratio + "}");
    }

    public static void PrintTable()
    {
        if (figures.Count == 0) return;
        Console.WriteLine();
        Console.WriteLine($"{"benchmark",-18} {"figure",-40} {"value",14} {"unit",-8} {"target",10} {"ratio",7}");
        foreach (var f in figures)
        {
            string ratio = f.Target is double t && t > 0 ? (f.Value / t).ToString("0.00", CultureInfo.InvariantCulture) : "";
            Console.WriteLine($"{f.Benchmark,-18} {f.Name,-40} {f.Value,14:0.####} {f.Unit,-8} {f.Target?.ToString("0.####") ?? "",10} {ratio,7}");
        }
    }

    /// <summary>Times an action over runs after warm-up; returns the per-run milliseconds, sorted.</summary>
    public static double[] TimeRuns(int warmup, int runs, Action action)
    {
        for (int i = 0; i < warmup; i++) action();
        var ms = new double[runs];
        var sw = new Stopwatch();
        for (int i = 0; i < runs; i++)
        {
            sw.Restart();
            action();
            ms[i] = sw.Elapsed.TotalMilliseconds;
        }
        // Median and P95 pick by position, so they need this ascending order.
        Array.Sort(ms);
        return ms;
    }

    /// <summary>
    /// With an even count this takes the upper of the two middle values: 200 runs give index 100.
    /// </summary>
    public static double Median(double[] sorted) => sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
    /// <summary>
    /// 200 runs give index 190, and a single run gives index 0.
    /// </summary>
    public static double P95(double[] sorted) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.95))];

    /// <summary>Bytes this thread allocates while the action runs once.</summary>
    public static long AllocatedBy(Action action)
    {
        // The counter covers the calling thread alone, so allocations on other threads are missed.
        // Warm the action up first, or its one-time allocations are counted too.
        long before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
