// Reads and checks the sound-effect table, game/assets/data/sound-effects.json: for every SoundEffectType
// its pitch range and the recipe its clip is synthesised from. Every problem is logged naming the file and
// the entry; an entry that is refused or missing sounds as silence at pitch 1, and the others are kept.
//
// { "sounds": [ { "type": SoundEffectType name, "minPitch", "maxPitch", "length" (seconds), "seed",
//   "layers": [ { "wave": "Noise" | "Sine" | "Triangle" | "Square", "gain", "delay", "attack", "decay",
//   "frequency", "endFrequency", "lowPass", "highPass", "strikes", "every", "jitter" } ], "note" } ] }
using Cubeholm.Generation;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Gameplay;

public sealed class SoundEffectTable
{
    public const string FileName = "sound-effects.json";
    const float MaxLength = 5f;

    public sealed class Entry
    {
        public SoundEffectType type;
        public float minPitch = 1, maxPitch = 1;
        public float length = 0.2f;
        public int seed;
        public List<SoundLayer> layers = new();
        public string? note;
    }

    sealed class FileData { public List<Entry?> sounds = new(); }

    /// <summary>One clip per SoundEffectType, indexed by its value (None included).</summary>
    public AudioClip[] clips = Array.Empty<AudioClip>();
    public float[] minPitchDeviations = Array.Empty<float>();
    public float[] maxPitchDeviations = Array.Empty<float>();
    /// <summary>The recipe each clip came from; null where the entry was refused or missing.</summary>
    public Entry?[] entries = Array.Empty<Entry?>();
    public readonly List<string> errors = new();

    public static string DefaultPath => Path.Combine(GenerationData.DefaultFolder, FileName);

    public static SoundEffectTable LoadDefault() => Load(DefaultPath);

    /// <summary>Reads, checks and synthesises the table; problems are logged and kept in errors.</summary>
    public static SoundEffectTable Load(string path)
    {
        var table = new SoundEffectTable();
        string file = Path.GetFileName(path);
        var data = DataTable.Read<FileData>(path, table.errors);
        table.Fill(file, data?.sounds ?? new List<Entry?>());
        foreach (var e in table.errors) Log.Error(e);
        return table;
    }

    void Fill(string file, List<Entry?> sounds)
    {
        int n = (int)SoundEffectType.Last;
        entries = new Entry?[n];
        var named = new bool[n];
        for (int i = 0; i < sounds.Count; i++)
        {
            var e = sounds[i];
            if (e == null) { errors.Add(file + ": sounds[" + i + "] is empty"); continue; }
            string where = file + ": sounds[" + i + "] (" + e.type + ")";
            if (e.type < 0 || e.type >= SoundEffectType.Last) { errors.Add(where + ": not a sound-effect type with a clip"); continue; }
            if (named[(int)e.type]) { errors.Add(where + ": a second entry for " + e.type + "; the first is kept"); continue; }
            named[(int)e.type] = true;
            if (Check(where, e)) entries[(int)e.type] = e;
        }
        clips = new AudioClip[n];
        minPitchDeviations = new float[n];
        maxPitchDeviations = new float[n];
        for (int t = 0; t < n; t++)
        {
            var type = (SoundEffectType)t;
            var e = entries[t];
            if (!named[t])
                errors.Add(file + ": no entry for " + type + "; it sounds as silence");
            clips[t] = e == null
                ? new AudioClip(type.ToString(), new float[SoundSynth.SampleRate / 20], SoundSynth.SampleRate)
                : new AudioClip(type.ToString(), SoundSynth.Render(e.layers, e.length, e.seed), SoundSynth.SampleRate);
            minPitchDeviations[t] = e?.minPitch ?? 1f;
            maxPitchDeviations[t] = e?.maxPitch ?? 1f;
        }
    }

    bool Check(string where, Entry e)
    {
        int before = errors.Count;
        void Need(bool ok, string what) { if (!ok) errors.Add(where + ": " + what); }
        Need(float.IsFinite(e.minPitch) && e.minPitch > 0, "minPitch must be a number above 0");
        Need(float.IsFinite(e.maxPitch) && e.maxPitch >= e.minPitch, "maxPitch must be a number not below minPitch");
        Need(float.IsFinite(e.length) && e.length > 0 && e.length <= MaxLength, "length must be above 0 and at most " + MaxLength + " seconds");
        Need(e.layers != null && e.layers.Count > 0, "layers must list at least one layer");
        for (int i = 0; e.layers != null && i < e.layers.Count; i++)
        {
            var l = e.layers[i];
            string at = "layers[" + i + "]: ";
            if (l == null) { errors.Add(where + ": " + at + "is empty"); continue; }
            float nyquist = SoundSynth.SampleRate / 2f;
            Need(float.IsFinite(l.gain) && l.gain >= 0, at + "gain must be a number not below 0");
            Need(float.IsFinite(l.delay) && l.delay >= 0, at + "delay must be a number not below 0");
            Need(float.IsFinite(l.attack) && l.attack >= 0, at + "attack must be a number not below 0");
            Need(float.IsFinite(l.decay) && l.decay > 0, at + "decay must be a number above 0");
            Need(float.IsFinite(l.frequency) && l.frequency > 0 && l.frequency < nyquist, at + "frequency must be above 0 and below " + nyquist);
            Need(float.IsFinite(l.endFrequency) && l.endFrequency >= 0 && l.endFrequency < nyquist, at + "endFrequency must be 0 (no slide) or below " + nyquist);
            Need(float.IsFinite(l.lowPass) && l.lowPass >= 0, at + "lowPass must be a number not below 0");
            Need(float.IsFinite(l.highPass) && l.highPass >= 0, at + "highPass must be a number not below 0");
            Need(l.strikes is >= 1 and <= 64, at + "strikes must be 1 to 64");
            Need(float.IsFinite(l.every) && l.every >= 0, at + "every must be a number not below 0");
            Need(float.IsFinite(l.jitter) && l.jitter >= 0 && l.jitter <= 0.25f, at + "jitter must be 0 to 0.25");
        }
        return errors.Count == before;
    }
}
