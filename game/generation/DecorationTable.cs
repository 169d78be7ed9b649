// The decoration table, game/assets/data/decoration.json: the cave and ravine settings and the ore
// generators, read into the decorator. A setting left out keeps the decorator's value; a curve is a list of
// [time, value] points joined by straight lines.
using Cubeholm.Platform;

namespace Cubeholm.Generation;

/// <summary>
/// Overlays the values found in a JSON table onto an existing decorator. LoadInto has the file
/// parsed into private shapes whose null members mean "not given", then copies caves, ravines and
/// ores in that order. Curves pass through a local check and become keyed curves in Polyline, which
/// takes its tangents from Slope. Plain numbers are copied without a range test, so Decorator.Load
/// runs its own Check on the merged values afterwards. Nothing is kept between calls; the only
/// lasting result is what was written to the decorator.
/// </summary>
public static class DecorationTable
{
#pragma warning disable CS0649 // filled by the JSON reader
    sealed class DecorationFile
    {
        public string? note;
        public CaveSettings? caves;
        public RavineSettings? ravines;
        public OreGenerator[]? ores;
    }

    /// <summary>
    /// Members are nullable so that an explicit 0 or false can be told from a missing entry:
    /// "cavesDepthRange": 0 overwrites the decorator's value, while leaving it out does not.
    /// </summary>
    sealed class CaveSettings
    {
        public bool? cavesEnabled;
        public int? caveSpawnChance, cavesMinSpawnHeight;
        public float? cavesMinWidth, cavesMaxWidth;
        public float[][]? cavesWidthCurve;
        public int? thickerCaveChance, thickerCavesMaxScale, cavesMinLength, cavesMaxLength, caveLowerDecayChance;
        public float? cavesNormalDepthDecay, cavesLowDepthDecay, cavesDepthScale, cavesDepthRange, cavesDepthDeviationSmoothing;
        public float? cavesDirectionDeviation, caveDirectionDeviationStrength, cavesDirectionDeviationDecay;
        public bool? enableCaverns;
        public int? cavernSpawnChance, cavernMinWidth, cavernMaxWidth;
        public float[][]? cavernWidthCurve;
    }

    sealed class RavineSettings
    {
        public bool? ravinesEnabled;
        public int? ravineSpawnChance;
        public double? ravineMinWidth, ravineMaxWidth;
        public float[][]? ravineWidthCurve, ravineLengthCurve;
        public int? ravineMinLength, ravineMaxLength;
        public double? ravineHeightRatio;
        public float? ravineWidthDeviation, ravineHeightDeviation, ravineDirectionDeviation;
        public int? ravineDirectionSmoothing;
    }
#pragma warning restore CS0649

    /// <summary>Reads the table into the decorator. A file that cannot be read or does not fit the table's shape
    /// is logged and changes nothing; a faulty curve or ore is logged and keeps its default. False on any fault.</summary>
    public static bool LoadInto(Decorator d, string path)
    {
        var errors = new List<string>();
        var file = DataTable.Read<DecorationFile>(path, errors);
        foreach (var error in errors) Log.Error("Decoration table could not be read: " + error);
        // This return comes before the first write to the decorator, so an unreadable table cannot
        // leave it half filled.
        if (file == null) return false;
        string name = Path.GetFileName(path);
        // Shared with the local function below, which clears it on a bad curve while the rest of
        // the table goes on loading.
        bool ok = true;
        KeyedCurve Curve(string field, float[][]? points, KeyedCurve current)
        {
            // A curve left out is no fault, so the result flag stays as it is.
            if (points == null) return current;
            // Null is tested before the length because a JSON list may hold null entries. One
            // point is enough, and non-finite numbers are refused because they would spoil the
            // sorting and the slopes.
            if (points.Length < 1 || points.Any(p => p == null || p.Length != 2 || !float.IsFinite(p[0]) || !float.IsFinite(p[1])))
            {
                Log.Error("Decoration table " + name + ": " + field + ": a curve is a list of [time, value] points");
                ok = false;
                return current;
            }
            return Polyline(points);
        }

        if (file.caves is { } c)
        {
            d.cavesEnabled = c.cavesEnabled ?? d.cavesEnabled;
            d.caveSpawnChance = c.caveSpawnChance ?? d.caveSpawnChance;
            d.cavesMinSpawnHeight = c.cavesMinSpawnHeight ?? d.cavesMinSpawnHeight;
            d.cavesMinWidth = c.cavesMinWidth ?? d.cavesMinWidth;
            d.cavesMaxWidth = c.cavesMaxWidth ?? d.cavesMaxWidth;
            d.cavesWidthCurve = Curve("cavesWidthCurve", c.cavesWidthCurve, d.cavesWidthCurve);
            d.thickerCaveChance = c.thickerCaveChance ?? d.thickerCaveChance;
            d.thickerCavesMaxScale = c.thickerCavesMaxScale ?? d.thickerCavesMaxScale;
            // Minimum and maximum are merged separately, so a table giving only a minimum of 130
            // is paired with the default maximum of 120. Decorator.Check then finds the pair
            // reversed and puts back 90 and 120.
            d.cavesMinLength = c.cavesMinLength ?? d.cavesMinLength;
            d.cavesMaxLength = c.cavesMaxLength ?? d.cavesMaxLength;
            d.caveLowerDecayChance = c.caveLowerDecayChance ?? d.caveLowerDecayChance;
            d.cavesNormalDepthDecay = c.cavesNormalDepthDecay ?? d.cavesNormalDepthDecay;
            d.cavesLowDepthDecay = c.cavesLowDepthDecay ?? d.cavesLowDepthDecay;
            d.cavesDepthScale = c.cavesDepthScale ?? d.cavesDepthScale;
            d.cavesDepthRange = c.cavesDepthRange ?? d.cavesDepthRange;
            d.cavesDepthDeviationSmoothing = c.cavesDepthDeviationSmoothing ?? d.cavesDepthDeviationSmoothing;
            d.cavesDirectionDeviation = c.cavesDirectionDeviation ?? d.cavesDirectionDeviation;
            d.caveDirectionDeviationStrength = c.caveDirectionDeviationStrength ?? d.caveDirectionDeviationStrength;
            d.cavesDirectionDeviationDecay = c.cavesDirectionDeviationDecay ?? d.cavesDirectionDeviationDecay;
            d.enableCaverns = c.enableCaverns ?? d.enableCaverns;
            d.cavernSpawnChance = c.cavernSpawnChance ?? d.cavernSpawnChance;
            d.cavernMinWidth = c.cavernMinWidth ?? d.cavernMinWidth;
            d.cavernMaxWidth = c.cavernMaxWidth ?? d.cavernMaxWidth;
            d.cavernWidthCurve = Curve("cavernWidthCurve", c.cavernWidthCurve, d.cavernWidthCurve);
        }
        if (file.ravines is { } r)
        {
            d.ravinesEnabled = r.ravinesEnabled ?? d.ravinesEnabled;
            d.ravineSpawnChance = r.ravineSpawnChance ?? d.ravineSpawnChance;
            d.ravineMinWidth = r.ravineMinWidth ?? d.ravineMinWidth;
            d.ravineMaxWidth = r.ravineMaxWidth ?? d.ravineMaxWidth;
            d.ravineWidthCurve = Curve("ravineWidthCurve", r.ravineWidthCurve, d.ravineWidthCurve);
            d.ravineLengthCurve = Curve("ravineLengthCurve", r.ravineLengthCurve, d.ravineLengthCurve);
            d.ravineMinLength = r.ravineMinLength ?? d.ravineMinLength;
            d.ravineMaxLength = r.ravineMaxLength ?? d.ravineMaxLength;
            d.ravineHeightRatio = r.ravineHeightRatio ?? d.ravineHeightRatio;
            d.ravineWidthDeviation = r.ravineWidthDeviation ?? d.ravineWidthDeviation;
            d.ravineHeightDeviation = r.ravineHeightDeviation ?? d.ravineHeightDeviation;
            d.ravineDirectionDeviation = r.ravineDirectionDeviation ?? d.ravineDirectionDeviation;
            // A value below 1 is copied here as it stands; Decorator.Check resets it to 15.
            d.ravineDirectionSmoothing = r.ravineDirectionSmoothing ?? d.ravineDirectionSmoothing;
        }
        // A given list replaces the decorator's ores as a whole instead of adding to them, so an
        // empty list removes them and a missing one leaves them alone.
        if (file.ores != null)
        {
            var kept = new List<OreGenerator>();
            for (int i = 0; i < file.ores.Length; i++)
            {
                var ore = file.ores[i];
                // The null case must stay first, since the later ones read the entry. Air and Last
                // are both excluded, and a patch size of 64 still passes. Spawn heights are not
                // tested here; Decorator.GenerateOre swaps a reversed pair.
                string? fault = ore == null ? "an ore entry must be an object"
                    : ore.ore <= World.BlockType.Air || ore.ore >= World.BlockType.Last ? "needs an ore block"
                    : ore.amountToGenerate < 0 || !(ore.patchSize >= 0) || ore.patchSize > 64 ? "amount and patch size must lie in 0 to 64 steps"
                    : null;
                if (fault != null)
                {
                    // The index is the entry's position in the file, not in the kept list, and a
                    // null entry prints no block name.
                    Log.Error("Decoration table " + name + ": ore " + i + " (" + ore?.ore + "): " + fault);
                    ok = false;
                }
                else kept.Add(ore!);
            }
            // Faulty entries are dropped and the others keep their file order, which is also the
            // order Decorator.Decorate draws them in.
            d.oreGenerators = kept.ToArray();
        }
        return ok;
    }

    /// <summary>
    /// Gives each key the slope of the segment on either side, so the tangents follow the straight
    /// lines. Points (0,0), (0.5,1), (1,1) have segment slopes 2 and 0, giving before/after pairs
    /// of 2/2, 2/0 and 0/0.
    /// </summary>
    static KeyedCurve Polyline(float[][] points)
    {
        // The table may list points in any order. The sort is stable, so points with equal times
        // stay in file order.
        var sorted = points.OrderBy(p => p[0]).ToArray();
        var keys = new CurveKey[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
        {
            // The first key has no segment before it and borrows the one after; a lone point gets
            // 0.
            float before = i > 0 ? Slope(sorted[i - 1], sorted[i]) : i + 1 < sorted.Length ? Slope(sorted[i], sorted[i + 1]) : 0;
            float after = i + 1 < sorted.Length ? Slope(sorted[i], sorted[i + 1]) : before;
            keys[i] = new CurveKey(sorted[i][0], sorted[i][1], before, after);
        }
        return new KeyedCurve(keys);
    }

    /// <summary>
    /// Two points at the same time would divide by zero, so their slope is taken as 0.
    /// </summary>
    static float Slope(float[] a, float[] b) => b[0] == a[0] ? 0 : (b[1] - a[1]) / (b[0] - a[0]);
}
