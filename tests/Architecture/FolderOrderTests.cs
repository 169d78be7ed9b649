// The game's folders depend in one direction: each file's imports and qualified references are read against the
// layer table in game/ARCHITECTURE.md, and any that reaches a folder of its own layer or above fails.
using System.Text.RegularExpressions;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.Architecture;

/// <summary>
/// Checks that game folders refer only to layers they may use. ReadTable turns the Markdown table
/// into layers, References finds the folder names used in one source text, and WrongWay compares
/// the ranks and returns the faults as text. One test runs this over the real game folder, the
/// other over a small temporary tree with known faults, which shows that the search itself works.
/// </summary>
public sealed class FolderOrderTests
{
    // Namespace part after "Cubeholm." -> folder; the root folder holds the program and its tools.
    const string Root = "(root)";

    /// <summary>
    /// A lower Rank lies deeper and may be used by higher ones. Peers lets folders of the same rank
    /// refer to each other.
    /// </summary>
    sealed record Layer(int Rank, string[] Folders, bool Peers);

    static List<Layer> ReadTable(string text)
    {
        var layers = new List<Layer>();
        foreach (var line in text.Split('\n'))
        {
            var cells = line.Split('|', StringSplitOptions.TrimEntries);
            // The leading bar makes cell 0 empty, so the rank is in cell 1. Headings, separator
            // rows and prose fail the number test or have too few cells.
            if (cells.Length < 6 || !int.TryParse(cells[1], out var rank)) continue;
            var folders = cells[2].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            layers.Add(new Layer(rank, folders, cells[4].Equals("yes", StringComparison.OrdinalIgnoreCase)));
        }
        return layers;
    }

    static readonly Regex usingLine = new(@"^\s*(?:global\s+)?using\s+(?:static\s+)?(?:\w+\s*=\s*)?Cubeholm\.(\w+)", RegexOptions.Multiline);
    /// <summary>
    /// The dot required after the folder part keeps a plain declaration such as "namespace
    /// Cubeholm.Low;" from counting as a reference.
    /// </summary>
    static readonly Regex qualified = new(@"(?<![\w.])(?:global::)?Cubeholm\.(\w+)\.");
    static readonly Regex comments = new(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline);
    static readonly Regex strings = new(@"@""(?:[^""]|"""")*""|\$?""(?:[^""\\\n]|\\.)*""|'(?:[^'\\\n]|\\.)'");

    /// <summary>The folders a file's code names, by using line, by full name, or by a namespace-relative name.</summary>
    static IEnumerable<(string folder, int line)> References(string source, IReadOnlyDictionary<string, string> folderOf)
    {
        // Strings are emptied first, so that "a//b" does not start a comment. Comments are then
        // replaced by their own line breaks, which keeps later line numbers right.
        var code = comments.Replace(strings.Replace(source, "\"\""), m => new string('\n', m.Value.Count(c => c == '\n')));
        foreach (Match m in usingLine.Matches(code)) yield return (m.Groups[1].Value, LineOf(code, m.Index));
        foreach (Match m in qualified.Matches(code)) yield return (m.Groups[1].Value, LineOf(code, m.Index));
        // Inside namespace Cubeholm.X, "Save.GameData" names Cubeholm.Save.
        foreach (var name in folderOf.Keys)
            foreach (Match m in Regex.Matches(code, @"(?<![\w.])" + name + @"\.[A-Z]"))
                yield return (name, LineOf(code, m.Index));
    }

    static int LineOf(string text, int at) => text.AsSpan(0, at).Count('\n') + 1;

    /// <summary>Every wrong-way reference under a game folder: "file:line: folder -> folder".</summary>
    static List<string> WrongWay(string gameRoot, List<Layer> layers)
    {
        // Maps each folder to its layer; a folder listed in two rows takes the later one.
        var rankOf = new Dictionary<string, Layer>();
        foreach (var layer in layers)
            foreach (var folder in layer.Folders) rankOf[folder] = layer;
        // A namespace part is the folder name with its first letter raised (world -> World).
        var folderOf = rankOf.Keys.Where(f => f != Root).ToDictionary(f => char.ToUpperInvariant(f[0]) + f[1..], f => f);

        var faults = new List<string>();
        foreach (var file in Directory.EnumerateFiles(gameRoot, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(gameRoot, file).Replace('\\', '/');
            if (relative.StartsWith("bin/") || relative.StartsWith("obj/")) continue;
            // Only the first path segment counts: "world/gen/A.cs" belongs to "world", and a file
            // directly under the game folder to "(root)".
            var folder = relative.Contains('/') ? relative[..relative.IndexOf('/')] : Root;
            // An unlisted folder has no rank to compare with, so the file gives this one fault and
            // its references are not read.
            if (!rankOf.TryGetValue(folder, out var own))
            {
                faults.Add(relative + ": folder \"" + folder + "\" is not in the layer table");
                continue;
            }
            foreach (var (name, line) in References(File.ReadAllText(file), folderOf))
            {
                // These two namespaces stand outside the layer table and may be named from any
                // layer.
                if (name == "Platform" || name == "Tests") continue;
                if (!folderOf.TryGetValue(name, out var target))
                {
                    faults.Add(relative + ":" + line + ": Cubeholm." + name + " is not a folder of the layer table");
                    continue;
                }
                if (target == folder) continue;
                var to = rankOf[target];
                // Rank 2 may use rank 1, but not the reverse; rank 2 may use another folder of
                // rank 2 only if its row says yes.
                if (to.Rank < own.Rank || (to.Rank == own.Rank && own.Peers)) continue;
                faults.Add(relative + ":" + line + ": " + folder + " -> " + target);
            }
        }
        // One line can match several patterns, as "using Cubeholm.High.Parts;" does with both
        // usingLine and qualified, and should be reported once.
        return faults.Distinct().ToList();
    }

    static string GameRoot => Path.Combine(Repo.Root, "game");

    [Fact]
    public void Every_game_folder_imports_only_the_layers_below_it()
    {
        var layers = ReadTable(File.ReadAllText(Path.Combine(GameRoot, "ARCHITECTURE.md")));
        // Shows that the table was really read; an empty one would otherwise report every file as
        // unlisted.
        Assert.Contains(layers, l => l.Folders.Contains("world"));
        var faults = WrongWay(GameRoot, layers);
        Assert.True(faults.Count == 0, "Imports that run the wrong way:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void A_wrong_way_reference_in_any_of_its_forms_is_found()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cubeholm-tests", "layers-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The peers cell is blank in each row, so no layer here allows references within its
            // own rank.
            var layers = ReadTable("| 1 | low | | |\n| 2 | high | | |\n| 3 | (root) | | |\n");
            void Write(string path, string text)
            {
                var full = Path.Combine(dir, path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                File.WriteAllText(full, text);
            }
            // The three faults in "low" cover a using line, a full name and a namespace-relative
            // name, each pointing up from rank 1 to rank 2.
            Write("low/A.cs", "using Cubeholm.High;\nnamespace Cubeholm.Low;");
            Write("low/B.cs", "namespace Cubeholm.Low;\nclass B { object o = Cubeholm.High.Thing.Make(); }");
            Write("low/C.cs", "namespace Cubeholm.Low;\nclass C { object o = High.Thing.Make(); }");
            // Must give no fault: the name occurs only in a comment and a string.
            Write("low/D.cs", "namespace Cubeholm.Low;\n// High.Thing in a comment\nclass D { string s = \"High.Thing\"; }");
            // Must give no fault either: it refers downwards and to Platform.
            Write("high/E.cs", "using Cubeholm.Low;\nusing Cubeholm.Platform;\nnamespace Cubeholm.High;");
            Write("odd/F.cs", "namespace Cubeholm.Odd;");
            var faults = WrongWay(dir, layers);
            // Sorted because the order in which the file system lists files is not guaranteed.
            Assert.Equal(new[] { "low/A.cs:1: low -> high", "low/B.cs:2: low -> high", "low/C.cs:2: low -> high", "odd/F.cs: folder \"odd\" is not in the layer table" },
                faults.OrderBy(f => f, StringComparer.Ordinal));
        }
        finally
        {
            // A failed clean-up must not fail the test or hide its result; a directory that was
            // never created also ends up here.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
