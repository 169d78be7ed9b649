// What the main thread and the other threads allocate, by type: the runtime's allocation samples (one about
// every 100 KB), summed by type name, the thread that made the listener apart from the rest. Turned on with
// CUBEHOLM_ALLOCATIONS=1; the pipeline bench prints the heaviest types after each stretch it measures.
using System.Diagnostics.Tracing;
using System.Runtime.InteropServices;

namespace Cubeholm.Bench;

public sealed class AllocationBreakdown : EventListener
{
    public static bool Wanted => Environment.GetEnvironmentVariable("CUBEHOLM_ALLOCATIONS") == "1";

    readonly Dictionary<string, long> byType = new(StringComparer.Ordinal);
    readonly ulong thread = (ulong)gettid();
    volatile bool recording;

    [DllImport("libc")]
    static extern int gettid();

    protected override void OnEventSourceCreated(EventSource source)
    {
        // The allocation samples are the GC keyword's verbose events.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!recording || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick")) return;
        var type = e.Payload?[e.PayloadNames!.IndexOf("TypeName")] as string ?? "?";
        if (e.OSThreadId != (long)thread) type = "(other threads) " + type;
        var amount = Convert.ToInt64(e.Payload![e.PayloadNames!.IndexOf("AllocationAmount64")]);
        lock (byType) byType[type] = byType.GetValueOrDefault(type) + amount;
    }

    public void Begin()
    {
        lock (byType) byType.Clear();
        recording = true;
    }

    public void Print(string when, int top = 50)
    {
        recording = false;
        KeyValuePair<string, long>[] rows;
        lock (byType) rows = byType.OrderByDescending(r => r.Value).Take(top).ToArray();
        Console.WriteLine("allocation samples " + when + ":");
        foreach (var (type, bytes) in rows) Console.WriteLine($"  {bytes,14:N0}  {type}");
    }
}
