// The creature kinds read from game/assets/data "creatures.json": one entry per AnimalTypes value with its model
// boxes, collider, body, speeds, times, wander distances, aggression, hop, health and health bar. Problems name the
// file and the entry and are logged; a kind without a usable entry gets a plain grey box with neutral settings.
using System.Numerics;
using System.Text.Json;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Gameplay;

/// <summary>One box of a creature's model, around the body's centre, painted from a pattern and a colour.</summary>
public sealed class CreaturePart
{
    /// <summary>
    /// Center and Size index three values without checking; Check rejects an entry whose arrays
    /// have another length or hold values that are not finite.
    /// </summary>
    public float[] center = { 0, 0, 0 };
    public float[] size = { 1, 1, 1 };
    public string pattern = "plain";
    /// <summary>
    /// Only the text from the file. Painting uses Tint, which Check fills from it, so changing this
    /// later has no effect on the tint.
    /// </summary>
    public string colour = "#808080";

    internal Vector3 Center => new(center[0], center[1], center[2]);
    internal Vector3 Size => new(size[0], size[1], size[2]);
    /// <summary>The colour, read by the loader.</summary>
    internal Color Tint;
}

/// <summary>Where the health bar floats above the body's centre, and how wide it is.</summary>
public sealed class CreatureBar
{
    public float height = 1, width = 0.8f;
}

/// <summary>One creature kind as the table gives it.</summary>
public sealed class CreatureKind
{
    /// <summary>
    /// An entry that leaves this out stays at None and is refused by Fill.
    /// </summary>
    public AnimalTypes type;
    public List<CreaturePart> model = new();
    public float[] collider = { 0.8f, 0.8f, 0.8f };
    public float mass = 1;
    public float movingSpeed = 1, runningSpeed = 2;
    public float minIdleTime = 1, maxIdleTime = 3, minWalkTime = 1, maxWalkTime = 3;
    public float minWanderDistance = 1, maxWanderDistance = 4;
    public bool aggressive;
    public float aggroRange;
    public float jumpStrength = 4;
    public float health = 5;
    public CreatureBar healthBar = new();

    internal Vector3 ColliderSize => new(collider[0], collider[1], collider[2]);
}

/// <summary>
/// Built through Load or Parse, which both end in Fill. After Fill no slot of kinds is null, so
/// users can index the table without a null check, and the accepted entries have passed Check.
/// </summary>
public sealed class CreatureTable
{
    public const string FileName = "creatures.json";
    /// <summary>
    /// The names Check accepts. A new one also needs a case in CreaturePainter.Paint, or it is
    /// painted like "plain".
    /// </summary>
    public static readonly string[] Patterns = { "plain", "fur", "scales", "shell", "stone", "jelly", "spark", "eye" };

    /// <summary>Indexed by AnimalTypes value; entry 0 (None) and any missing kind hold the neutral kind.</summary>
    public readonly CreatureKind[] kinds = new CreatureKind[(int)AnimalTypes.Last];
    /// <summary>
    /// Collects problems from reading the file as well as from checking entries; Fill logs them
    /// together at its end.
    /// </summary>
    public readonly List<string> errors = new();

    /// <summary>
    /// The cast to uint turns a negative value into a huge one, so a single comparison catches both
    /// ends; a value outside the table gives the neutral kind.
    /// </summary>
    public CreatureKind this[AnimalTypes type] => (uint)type < (uint)kinds.Length ? kinds[(int)type] : kinds[0];

    /// <summary>
    /// Entries stay raw JSON here so that each is read on its own, and an unusable one costs only
    /// its own kind.
    /// </summary>
    sealed class FileShape { public List<JsonElement> creatures = new(); }

    static CreatureTable? cached;

    /// <summary>The game's table, read once.</summary>
    public static CreatureTable LoadDefault() => cached ??= Load(AssetFolder.Path("data/" + FileName));

    /// <summary>
    /// Reads a fresh table on each call, unlike LoadDefault, which keeps its first result.
    /// </summary>
    public static CreatureTable Load(string path)
    {
        var table = new CreatureTable();
        var data = DataTable.Read<FileShape>(path, table.errors);
        table.Fill(data, Path.GetFileName(path));
        return table;
    }

    public static CreatureTable Parse(string json, string fileName)
    {
        var table = new CreatureTable();
        table.Fill(DataTable.Parse<FileShape>(json, fileName, table.errors), fileName);
        return table;
    }

    /// <summary>
    /// Null data, from a file or text that could not be read, skips the entries and leaves every
    /// kind neutral.
    /// </summary>
    void Fill(FileShape? data, string file)
    {
        if (data != null)
            for (int k = 0; k < data.creatures.Count; k++)
            {
                var entry = DataTable.ReadEntry<CreatureKind>(data.creatures[k], file + ": creatures[" + k + "]", errors);
                if (entry == null) continue;
                string where = file + ": creatures[" + k + "] (" + entry.type + ")";
                int i = (int)entry.type;
                // Must precede the lookups below, which use i as an index. Zero is refused too,
                // since slot 0 is reserved for the neutral kind.
                if (i <= 0 || i >= kinds.Length) { errors.Add(where + ": not a creature kind"); continue; }
                // Only an accepted entry occupies the slot. If the first entry for a kind fails
                // Check, a later one for the same kind can still be taken.
                if (kinds[i] != null) { errors.Add(where + ": listed twice; the first entry is kept"); continue; }
                var problem = Check(entry);
                if (problem != null) { errors.Add(where + ": " + problem); continue; }
                kinds[i] = entry;
            }
        // Runs after all entries, when a slot still null means the kind was missing or its entry
        // was refused.
        for (int i = 1; i < kinds.Length; i++)
            if (kinds[i] == null)
            {
                errors.Add(file + ": no entry for " + (AnimalTypes)i + "; it is drawn as a grey box and stands still");
                kinds[i] = Neutral((AnimalTypes)i);
            }
        kinds[0] = Neutral(AnimalTypes.None);
        foreach (var e in errors) Log.Error(e);
    }

    /// <summary>
    /// Tint is set directly because this kind never passes through Check, which is where a colour
    /// text is turned into a tint. Zero speeds and wander distances keep the creature in place.
    /// </summary>
    static CreatureKind Neutral(AnimalTypes type) => new()
    {
        type = type, movingSpeed = 0, runningSpeed = 0, maxWanderDistance = 0, minWanderDistance = 0,
        model = { new CreaturePart { size = new[] { 0.8f, 0.8f, 0.8f }, Tint = new Color(0.5f, 0.5f, 0.5f) } },
    };

    /// <summary>What is wrong with an entry, or null.</summary>
    static string? Check(CreatureKind e)
    {
        // Written as !(x > 0) so that NaN fails as well, since every comparison with NaN is false.
        // The length pattern comes first and also rules out null before Min and Finite read the
        // array.
        if (e.collider is not { Length: 3 } || !(e.collider.Min() > 0) || !Finite(e.collider)) return "collider must be three sizes above 0";
        if (!(e.mass > 0) || !float.IsFinite(e.mass)) return "mass must be a number above 0";
        float[] numbers = { e.movingSpeed, e.runningSpeed, e.minIdleTime, e.maxIdleTime, e.minWalkTime, e.maxWalkTime,
            e.minWanderDistance, e.maxWanderDistance, e.aggroRange, e.jumpStrength };
        if (!Finite(numbers) || numbers.Min() < 0) return "speeds, times, distances, aggroRange and jumpStrength must be numbers of at least 0";
        if (e.minIdleTime > e.maxIdleTime || e.minWalkTime > e.maxWalkTime || e.minWanderDistance > e.maxWanderDistance)
            return "each min must not be above its max";
        if (!(e.health > 0) || !float.IsFinite(e.health)) return "health must be a number above 0";
        // The sum is not finite if either number is infinite or NaN, so one test covers both. The
        // height may be zero or negative; only the width must be above 0.
        if (e.healthBar == null || !(e.healthBar.width > 0) || !float.IsFinite(e.healthBar.height + e.healthBar.width))
            return "healthBar needs a height and a width above 0";
        if (e.model == null || e.model.Count == 0) return "model needs at least one box";
        for (int p = 0; p < e.model.Count; p++)
        {
            var part = e.model[p];
            if (part == null) return "model[" + p + "] is empty";
            if (part.center is not { Length: 3 } || !Finite(part.center)) return "model[" + p + "]: center must be three numbers";
            if (part.size is not { Length: 3 } || !Finite(part.size) || !(part.size.Min() > 0)) return "model[" + p + "]: size must be three numbers above 0";
            if (Array.IndexOf(Patterns, part.pattern) < 0) return "model[" + p + "]: pattern \"" + part.pattern + "\" is not one of " + string.Join(", ", Patterns);
            // Besides checking, this stores the parsed colour in the part, so an entry has to go
            // through Check before it is painted.
            if (!TryColour(part.colour, out part.Tint)) return "model[" + p + "]: colour \"" + part.colour + "\" is not #rrggbb";
        }
        return null;
    }

    static bool Finite(float[] values)
    {
        foreach (var v in values) if (!float.IsFinite(v)) return false;
        return true;
    }

    static bool TryColour(string? text, out Color colour)
    {
        colour = default;
        if (text is not { Length: 7 } || text[0] != '#' ||
            !int.TryParse(text.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out int rgb)) return false;
        // Shifts bind tighter than &, so each channel is moved down and then masked to 8 bits:
        // "#ff8000" gives 255, 128 and 0, or about 1, 0.502 and 0.
        colour = new Color((rgb >> 16 & 255) / 255f, (rgb >> 8 & 255) / 255f, (rgb & 255) / 255f);
        return true;
    }
}
