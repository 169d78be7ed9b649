// The engine's log: information, warning and error lines from any thread.
// Lines go to the console and to every open capture (tests read captures).
using System.Collections.Concurrent;

namespace Cubeholm.Platform;

/// <summary>
/// Turns each call into a LogEntry, hands it to the open captures and then, when WriteToConsole is
/// set, prints it to standard error. Log.Capture registers a LogCapture and disposing it takes it
/// off again. The list of captures is an array replaced whole under sinkLock, so Write walks it
/// without a lock while other threads open or close captures. Each capture queues its entries in a
/// concurrent queue, which can be read while lines still arrive.
/// </summary>
public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Text, string? Context);

public static class Log
{
    /// <summary>
    /// Keeps console lines whole, and stops two simultaneous changes to captures from losing one of
    /// them.
    /// </summary>
    static readonly object sinkLock = new();
    static LogCapture[] captures = Array.Empty<LogCapture>();

    /// <summary>Lines are written to standard error when set (the default); tests may switch it off.</summary>
    public static volatile bool WriteToConsole = true;

    public static void Info(string text) => Write(LogLevel.Info, text, null);
    public static void Warning(string text, object? context = null) => Write(LogLevel.Warning, text, context);
    public static void Error(string text, object? context = null) => Write(LogLevel.Error, text, context);

    public static void Write(LogLevel level, string text, object? context)
    {
        text ??= "";
        // Reduced to a name here, so an entry holds no reference to the object itself. A Behaviour
        // without a scene object gives its type name. Only captures receive the name; the console
        // line leaves it out.
        var contextName = context switch
        {
            null => null,
            SceneObject o => o.Name,
            Behaviour b => b.SceneObject?.Name ?? b.GetType().Name,
            _ => context.ToString(),
        };
        var entry = new LogEntry(level, text, contextName);
        // One snapshot for the whole loop: a capture removed meanwhile may still receive this
        // line.
        var current = Volatile.Read(ref captures);
        foreach (var c in current) c.Add(entry);
        if (WriteToConsole)
        {
            var prefix = level switch { LogLevel.Warning => "[warning] ", LogLevel.Error => "[error] ", _ => "" };
            lock (sinkLock) Console.Error.WriteLine(prefix + text);
        }
    }

    /// <summary>Starts collecting every line written until the capture is disposed.</summary>
    public static LogCapture Capture()
    {
        var c = new LogCapture();
        lock (sinkLock) captures = captures.Append(c).ToArray();
        return c;
    }

    internal static void Remove(LogCapture c)
    {
        lock (sinkLock) captures = captures.Where(x => x != c).ToArray();
    }
}

public sealed class LogCapture : IDisposable
{
    readonly ConcurrentQueue<LogEntry> entries = new();

    internal void Add(LogEntry e) => entries.Enqueue(e);

    public IReadOnlyList<LogEntry> Entries => entries.ToArray();
    /// <summary>
    /// Evaluated anew at each enumeration, so a kept result also shows later lines, whereas Entries
    /// is a fixed copy.
    /// </summary>
    public IEnumerable<string> Lines(LogLevel level) => entries.Where(e => e.Level == level).Select(e => e.Text);
    public IEnumerable<string> Errors => Lines(LogLevel.Error);
    public IEnumerable<string> Warnings => Lines(LogLevel.Warning);
    public IEnumerable<string> Infos => Lines(LogLevel.Info);
    public bool Contains(string fragment) => entries.Any(e => e.Text.Contains(fragment, StringComparison.Ordinal));
    public int Count(string fragment) => entries.Count(e => e.Text.Contains(fragment, StringComparison.Ordinal));
    public void Clear() => entries.Clear();

    /// <summary>
    /// Only stops the collecting: the entries gathered so far stay readable, and a second call
    /// changes nothing.
    /// </summary>
    public void Dispose() => Log.Remove(this);
}
