// Loads the player's tables from game/assets/data: "tools.json" (one entry per item kind, the bare hand
// at None), "food.json" (the hunger costs and the food of the items that can be eaten) and "buffs.json"
// (one entry per buff). Problems name the file and the entry and are logged; missing entries get neutral ones.
//
// tools.json: { "toolBaseValues": [ { "item": ItemType, "type": ToolType, "attackingStrength", "miningStrength",
//   "choppingStrength", "shovellingStrength" } ] }
// food.json: { "walkingDecrease", "swimmingDecrease", "jumpingDecrease", "toolSwingingDecrease",
//   "foods": [ { "item": ItemType, "type": FoodType, "hungerDropValue", "timeWithoutHunger", "buffTypes": [BuffType] } ] }
// buffs.json: { "buffBaseValues": [ { "type": BuffType, "group": BuffGroup, "buffValue", "duration" } ] }
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Gameplay;

/// <summary>
/// Each reader follows the same path: it parses its JSON file into a list of rows, places the rows
/// in an array indexed by enum value, skips a row that fails a check, and then fills the gaps. The
/// resulting list is therefore dense and can be indexed by casting the enum to int, as
/// FoodManager.GetFood does with an item's type. A bad row or an unreadable file does not stop a
/// load. Errors go into the caller's list, and Report logs the ones the current call added. The
/// class keeps no state between calls.
/// </summary>
public static class GameplayTableLoader
{
    public const string ToolsFile = "tools.json", FoodFile = "food.json", BuffsFile = "buffs.json";

    public static string DefaultFolder => AssetFolder.Path("data");

    public sealed class ToolEntry
    {
        public ItemType item;
        public ToolType type;
        public float attackingStrength = 1, miningStrength = 1, choppingStrength = 1, shovellingStrength = 1;
    }

    public sealed class ToolsFileData { public List<ToolEntry> toolBaseValues = new(); }

    public sealed class FoodEntry
    {
        public ItemType item;
        public FoodType type;
        public float hungerDropValue, timeWithoutHunger;
        public List<BuffType> buffTypes = new();
    }

    public sealed class FoodFileData
    {
        /// <summary>
        /// ReadFood falls back on these initial values when Read returns null; they match the ones
        /// FoodManager declares for its own fields.
        /// </summary>
        public float walkingDecrease, swimmingDecrease = -0.01f, jumpingDecrease = -0.05f, toolSwingingDecrease;
        public List<FoodEntry> foods = new();
    }

    public sealed class BuffEntry
    {
        public BuffType type;
        public BuffGroup group;
        /// <summary>
        /// A duration left at its initial 0 fails the check in ReadBuffs, while a buffValue left at
        /// 1 passes.
        /// </summary>
        public float buffValue = 1, duration;
    }

    public sealed class BuffsFileData { public List<BuffEntry> buffBaseValues = new(); }

    static T? Read<T>(string path, List<string> errors) where T : class => DataTable.Read<T>(path, errors);

    /// <summary>
    /// Logging starts at index from, so errors already in a list shared between several reads are
    /// not logged again.
    /// </summary>
    static void Report(List<string> errors, int from)
    {
        for (int i = from; i < errors.Count; i++) Log.Error(errors[i]);
    }

    /// <summary>One tool per item kind; a kind without an entry holds like the bare hand.</summary>
    public static List<Tools> ReadTools(string path, List<string> errors)
    {
        // Counted before Read, which is handed the same list, so whatever it adds is logged too.
        int before = errors.Count;
        string file = Path.GetFileName(path);
        var data = Read<ToolsFileData>(path, errors) ?? new ToolsFileData();
        // One slot more than Last, so Last itself is a valid index here; the buff table below
        // stops before it.
        var table = new Tools?[(int)ItemType.Last + 1];
        for (int k = 0; k < data.toolBaseValues.Count; k++)
        {
            var e = data.toolBaseValues[k];
            string where = file + ": toolBaseValues[" + k + "] (" + e.item + ")";
            int i = (int)e.item;
            // An enum variable can hold any integer, so the range is checked before the value is
            // used as an index.
            if (i < 0 || i >= table.Length) { errors.Add(where + ": not an item type"); continue; }
            if (table[i] != null) { errors.Add(where + ": listed twice; the first entry is kept"); continue; }
            // The comparisons are negated so that NaN, for which > 0 is false, is rejected as
            // well. With all four above 0, one infinite strength makes the sum infinite, so a
            // single IsFinite call covers them. The slot of a rejected row stays empty, so a later
            // row for the same item can still fill it.
            if (!(e.attackingStrength > 0 && e.miningStrength > 0 && e.choppingStrength > 0 && e.shovellingStrength > 0)
                || !float.IsFinite(e.attackingStrength + e.miningStrength + e.choppingStrength + e.shovellingStrength))
            {
                errors.Add(where + ": every strength must be a number above 0");
                continue;
            }
            table[i] = new Tools
            {
                type = e.type, attackingStrength = e.attackingStrength, miningStrength = e.miningStrength,
                choppingStrength = e.choppingStrength, shovellingStrength = e.shovellingStrength,
            };
        }
        // The row for None also serves every kind without a row: if it has miningStrength 0.5, an
        // unlisted item mines with 0.5 too, not with 1.
        var hand = table[0] ?? new Tools();
        if (table[0] == null) errors.Add(file + ": toolBaseValues: no entry for None, the bare hand; it gets strengths of 1");
        var list = new List<Tools>(table.Length);
        for (int i = 0; i < table.Length; i++)
        {
            // Slot 0 is left out here because its absence was reported just above.
            if (table[i] == null && i > 0) errors.Add(file + ": toolBaseValues: no entry for " + (ItemType)i + "; it holds like the bare hand");
            list.Add(table[i] ?? hand);
        }
        Report(errors, before);
        return list;
    }

    /// <summary>Reads the food file into the manager: the costs, and one food per item kind (None for items not eaten).</summary>
    public static void ReadFood(string path, FoodManager into, List<string> errors)
    {
        int before = errors.Count;
        string file = Path.GetFileName(path);
        var data = Read<FoodFileData>(path, errors) ?? new FoodFileData();
        into.walkingDecrease = data.walkingDecrease;
        into.swimmingDecrease = data.swimmingDecrease;
        into.jumpingDecrease = data.jumpingDecrease;
        into.toolSwingingDecrease = data.toolSwingingDecrease;
        var table = new Food?[(int)ItemType.Last + 1];
        for (int k = 0; k < data.foods.Count; k++)
        {
            var e = data.foods[k];
            string where = file + ": foods[" + k + "] (" + e.item + ")";
            int i = (int)e.item;
            if (i < 0 || i >= table.Length) { errors.Add(where + ": not an item type"); continue; }
            if (table[i] != null) { errors.Add(where + ": listed twice; the first entry is kept"); continue; }
            // hungerDropValue may be negative, and a timeWithoutHunger of 0 is accepted. Infinity
            // passes the >= 0 test, hence the separate IsFinite.
            if (!float.IsFinite(e.hungerDropValue) || !(e.timeWithoutHunger >= 0) || !float.IsFinite(e.timeWithoutHunger))
            {
                errors.Add(where + ": hungerDropValue must be a number and timeWithoutHunger one of at least 0");
                continue;
            }
            var buffs = new List<BuffType>();
            // A null list counts as no buffs.
            foreach (var b in e.buffTypes ?? new List<BuffType>())
            {
                // A bad buff costs only itself and the food is kept. The rest stay in file order,
                // repeats included, and Eating.Eat applies them one by one.
                if (b >= BuffType.Last || b < 0) errors.Add(where + ": " + b + " is not a buff; it is left out");
                else buffs.Add(b);
            }
            table[i] = new Food { type = e.type, hungerDropValue = e.hungerDropValue, timeWithoutHunger = e.timeWithoutHunger, buffTypes = buffs };
        }
        // A new list replaces the old one, so reading twice into one manager does not append a
        // second table.
        into.foodBaseValues = new List<Food>(table.Length);
        // Unlisted items are not reported, unlike in the tools table. Each gets its own empty
        // Food, so GetFood returns a record for them rather than null.
        foreach (var f in table) into.foodBaseValues.Add(f ?? new Food());
        Report(errors, before);
    }

    /// <summary>One buff per buff type; a missing one gets no group (applying it logs and does nothing).</summary>
    public static List<Buff> ReadBuffs(string path, List<string> errors)
    {
        int before = errors.Count;
        string file = Path.GetFileName(path);
        var data = Read<BuffsFileData>(path, errors) ?? new BuffsFileData();
        // Last has no slot here, so a row naming it is refused as not a buff type.
        var table = new Buff?[(int)BuffType.Last];
        for (int k = 0; k < data.buffBaseValues.Count; k++)
        {
            var e = data.buffBaseValues[k];
            string where = file + ": buffBaseValues[" + k + "] (" + e.type + ")";
            int i = (int)e.type;
            if (i < 0 || i >= table.Length) { errors.Add(where + ": not a buff type"); continue; }
            if (table[i] != null) { errors.Add(where + ": listed twice; the first entry is kept"); continue; }
            if (e.group is BuffGroup.None or BuffGroup.Last) { errors.Add(where + ": a buff needs a group it drives"); continue; }
            // Zero and negative buff values are allowed; only the duration has to be above 0.
            if (!(e.duration > 0) || !float.IsFinite(e.duration) || !float.IsFinite(e.buffValue))
            {
                errors.Add(where + ": duration must be a number above 0 and buffValue a number");
                continue;
            }
            table[i] = new Buff { group = e.group, buffValue = e.buffValue, duration = e.duration };
        }
        var list = new List<Buff>(table.Length);
        for (int i = 0; i < table.Length; i++)
        {
            // A type whose only row was rejected is reported a second time here, since its slot is
            // still empty.
            if (table[i] == null) errors.Add(file + ": buffBaseValues: no entry for " + (BuffType)i);
            list.Add(table[i] ?? new Buff());
        }
        Report(errors, before);
        return list;
    }
}
