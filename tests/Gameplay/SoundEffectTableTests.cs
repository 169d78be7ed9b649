// The sound-effect table: the shipped file gives every type a real clip and its pitch range; damaged files
// are refused entry by entry with the file and the entry named; the table plays each type at its own
// place and pitch range through the pool.
using System.Numerics;
using Cubeholm.Gameplay;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;
using Cubeholm.World;

namespace Cubeholm.Tests.GameplayTests;

/// <summary>
/// Checks the sound table from its file to the sources that play it. Loading fills arrays indexed
/// by the sound type's number, one slot for each value below Last, and collects errors without
/// throwing. The first test reads the shipped file, the second writes damaged ones to a temporary
/// folder, and the third passes a table to the audio database and looks at the pooled sources after
/// each request. Since the pool looks clips up by type number, the arrays must keep their full
/// length even when the file is unusable.
/// </summary>
public class SoundEffectTableTests
{
    [Fact]
    public void TheShippedTableGivesEveryTypeAClipAndAPitchRange()
    {
        var table = SoundEffectTable.LoadDefault();
        Assert.Empty(table.errors);
        Assert.Equal((int)SoundEffectType.Last, table.clips.Length);
        for (int t = 0; t < table.clips.Length; t++)
        {
            var clip = table.clips[t];
            // The clip carries its type's name, so this also proves that each clip sits at the
            // index of its own type.
            Assert.Equal(((SoundEffectType)t).ToString(), clip.Name);
            Assert.InRange(clip.Length, 0.03f, 1f);
            float peak = 0;
            foreach (var s in clip.Samples) peak = MathF.Max(peak, MathF.Abs(s));
            // Every clip is scaled to the same peak, so no type is louder at its loudest sample
            // than another.
            Assert.Equal(SoundSynth.Peak, peak, 3);
            // It dies away: the last samples are quiet.
            Assert.True(MathF.Abs(clip.Samples[^1]) < 0.01f);
            // Using the maximum as the upper limit also proves that the range is not reversed.
            Assert.InRange(table.minPitchDeviations[t], 0.5f, table.maxPitchDeviations[t]);
        }
        // The same recipe gives the same samples.
        var again = SoundEffectTable.LoadDefault();
        Assert.True(table.clips[5].Samples.SequenceEqual(again.clips[5].Samples));
    }

    /// <summary>
    /// A constant, so that the rows below can be joined from it. Its minimum pitch of 0.9 differs
    /// from the default of 1, which shows whether the entry was kept.
    /// </summary>
    const string Good = """{ "type": "HitWood", "minPitch": 0.9, "maxPitch": 1.1, "layers": [ { "wave": "Sine", "frequency": 200 } ] }""";

    /// <summary>
    /// The last value says whether the wood entry survives. A missing type or a repeated entry
    /// costs nothing already read, so the first wood entry stays. A bad value refuses its entry,
    /// and a number as type, an unknown member or broken JSON also leaves wood silent.
    /// </summary>
    [Theory]
    [InlineData("{ \"sounds\": [ " + Good + " ] }", "no entry for GenericPickUp", true)]
    [InlineData("{ \"sounds\": [ " + Good + ", " + Good + " ] }", "sounds[1] (HitWood): a second entry", true)]
    [InlineData("{ \"sounds\": [ { \"type\": \"HitWood\", \"minPitch\": 1.2, \"maxPitch\": 1.1, \"layers\": [ {} ] } ] }", "sounds[0] (HitWood): maxPitch", false)]
    [InlineData("{ \"sounds\": [ { \"type\": \"HitWood\", \"layers\": [ { \"wave\": \"Sine\", \"frequency\": 20000 } ] } ] }", "sounds[0] (HitWood): layers[0]: frequency", false)]
    [InlineData("{ \"sounds\": [ { \"type\": \"HitWood\", \"layers\": [] } ] }", "sounds[0] (HitWood): layers must", false)]
    [InlineData("{ \"sounds\": [ { \"type\": \"Last\", \"layers\": [ {} ] } ] }", "sounds[0] (Last): not a sound-effect type", false)]
    [InlineData("{ \"sounds\": [ { \"type\": 2, \"layers\": [ {} ] } ] }", "sound-effects.json:", false)]
    [InlineData("{ \"sounds\": [ { \"type\": \"HitWood\", \"volume\": 2 } ] }", "volume", false)]
    [InlineData("{ \"sounds\": [ null ] }", "sounds[0] is empty", false)]
    [InlineData("not json", "sound-effects.json:", false)]
    public void ADamagedTableIsRefusedEntryByEntryAndTheRestSoundsAsSilence(string json, string error, bool woodKept)
    {
        var folder = Path.Combine(Path.GetTempPath(), "cubeholm-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, SoundEffectTable.FileName);
        File.WriteAllText(path, json);
        // Capturing has to start before the load, because the errors are expected both in the
        // table and in the log.
        using var log = Log.Capture();
        Log.WriteToConsole = false;
        var table = SoundEffectTable.Load(path);
        Assert.Contains(table.errors, e => e.Contains(error) && e.StartsWith("sound-effects.json"));
        Assert.Contains(log.Errors, e => e.Contains(error));
        Assert.Equal((int)SoundEffectType.Last, table.clips.Length);
        var wood = table.clips[(int)SoundEffectType.HitWood];
        // Silence is a clip whose samples are all zero, not a missing clip, so one sample other
        // than zero is enough to show that the entry was kept.
        Assert.Equal(woodKept, wood.Samples.ToArray().Any(s => s != 0));
        // A refused entry leaves the pitch at 1 and none of its own values: the row with a minimum
        // of 1.2 also ends at 1.
        Assert.Equal(woodKept ? 0.9f : 1f, table.minPitchDeviations[(int)SoundEffectType.HitWood]);
        // No row has a valid entry for this type, so it must be silent even where wood is kept.
        Assert.All(table.clips[(int)SoundEffectType.GenericPickUp].Samples.ToArray(), s => Assert.Equal(0f, s));
        Directory.Delete(folder, true);
        // A missing file is the same: logged, every type silent.
        var missing = SoundEffectTable.Load(Path.Combine(folder, "gone.json"));
        // The message starts with the name of the file that was asked for, not with the usual file
        // name.
        Assert.Contains(missing.errors, e => e.StartsWith("gone.json: cannot be read"));
        Assert.Equal((int)SoundEffectType.Last, missing.clips.Length);
    }

    [Fact]
    public void EachRequestPlaysAtItsPlaceWithItsOwnPitchRange()
    {
        using var run = new Headless(_ => { });
        var table = SoundEffectTable.LoadDefault();
        // With minimum and maximum equal, the pitch chosen within the range can only be that
        // value, so it can be compared exactly below.
        table.minPitchDeviations[(int)SoundEffectType.HitWood] = table.maxPitchDeviations[(int)SoundEffectType.HitWood] = 0.7f;
        table.minPitchDeviations[(int)SoundEffectType.HitStone] = table.maxPitchDeviations[(int)SoundEffectType.HitStone] = 1.3f;
        // Three sources for the three requests below, so each gets its own and none has to wait or
        // replace another.
        var database = AudioDatabase.Create(null, table, sources: 3);
        run.Host.Step();
        Assert.Same(database, AudioDatabase.Instance);
        var pool = database.soundEffectPool!;
        // The pool shares the table's array and does not copy it, so a type's number finds the
        // same clip in both.
        Assert.Same(table.clips, pool.audioClips);

        // Two blocks broken in one frame: each sound at its own block and pitch.
        database.PlayClip(SoundEffectType.HitWood, new Vector3(1, 2, 3));
        database.PlayClip(SoundEffectType.HitStone, new Vector3(-4, 5, 6));
        database.PlayClip(SoundEffectType.None, Vector3.Zero);
        var sources = pool.audioSources!;
        // Sources are taken in the order of the requests. HitWood has the value 2 and HitStone 3,
        // hence these clip indexes.
        Assert.Equal((table.clips[2], 0.7f, new Vector3(1, 2, 3)), (sources[0].Clip, sources[0].Pitch, sources[0].Transform.Position));
        Assert.Equal((table.clips[3], 1.3f, new Vector3(-4, 5, 6)), (sources[1].Clip, sources[1].Pitch, sources[1].Transform.Position));
        // None plays whatever the table holds for value 0, once.
        Assert.Same(table.clips[0], sources[2].Clip);
        Assert.All(sources, s => Assert.False(s.Loop));

        // Last is one past the end of the arrays and 99 is far beyond it. Each must log one
        // warning and leave no clip queued, rather than fail on the index.
        database.PlayClip(SoundEffectType.Last, Vector3.Zero);
        database.PlayClip((SoundEffectType)99, Vector3.Zero);
        Assert.Equal(2, run.Log.Warnings.Count(w => w.Contains("has no entry")));
        Assert.False(pool.hasQueuedClip);
    }
}
