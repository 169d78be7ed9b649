// The game's command line: --scene NAME, --seconds N (quit after N seconds), --screenshot SECONDS:PATH,
// --tool NAME [ARGS...], --input-script SCRIPT (input played by a script, see InputScript). Scenes read other
// flags through Has and Value.
using System.Globalization;

namespace Cubeholm;

/// <summary>
/// Turns the argument array into options in one pass from left to right: known flags fill the
/// fields, and other words starting with two dashes go into a dictionary read through Has and
/// Value. Parse publishes its result as Current at the very end, so until then readers see the
/// earlier one, at first an empty command line.
/// </summary>
public sealed class CommandLine
{
    public string? Scene;
    public string? Tool;
    public string[] ToolArgs = Array.Empty<string>();
    public float QuitAfterSeconds;
    public readonly List<(float, string)> Screenshots = new();
    readonly Dictionary<string, string?> flags = new(StringComparer.Ordinal);

    /// <summary>The command line of this run (empty in tests).</summary>
    public static CommandLine Current { get; private set; } = new();

    public bool Has(string flag) => flags.ContainsKey(flag);
    /// <summary>
    /// Null means either an absent flag or one given without a value; Has tells the two apart.
    /// </summary>
    public string? Value(string flag) => flags.TryGetValue(flag, out var v) ? v : null;

    public static CommandLine Parse(string[] args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (a)
            {
                case "--tool":
                    c.Tool = next ?? "";
                    // Everything after the tool's name is left to the tool, so the game's own
                    // flags must come before --tool.
                    c.ToolArgs = args.Skip(i + 2).ToArray();
                    i = args.Length;
                    break;
                case "--scene": c.Scene = next; i++; break;
                case "--seconds":
                    // A missing or unreadable number gives 0, and the next word is skipped either
                    // way.
                    c.QuitAfterSeconds = float.TryParse(next, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 0; i++; break;
                case "--screenshot":
                    if (next != null)
                    {
                        // Splits at the first colon, so the path may hold more: "2.5:a:b.png"
                        // gives 2.5 and "a:b.png".
                        int colon = next.IndexOf(':');
                        if (colon > 0 && float.TryParse(next[..colon], NumberStyles.Float, CultureInfo.InvariantCulture, out var at))
                            c.Screenshots.Add((at, next[(colon + 1)..]));
                        else Console.Error.WriteLine("--screenshot wants SECONDS:PATH, got " + next);
                    }
                    i++;
                    break;
                default:
                    if (a.StartsWith("--", StringComparison.Ordinal))
                    {
                        // A word with two dashes is the next flag, not a value: "--headless --x 5"
                        // stores null for --headless and "5" for --x. A value such as -3 is
                        // accepted.
                        if (next != null && !next.StartsWith("--", StringComparison.Ordinal)) { c.flags[a] = next; i++; }
                        else c.flags[a] = null;
                    }
                    break;
            }
        }
        Current = c;
        return c;
    }
}
