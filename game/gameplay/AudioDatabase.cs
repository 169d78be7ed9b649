// The sound-effect table: turns a SoundEffectType into a sound played once at a world position, through
// one pool of audio sources, with the type's own pitch range set on the pool just before each request.
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Gameplay;

public class AudioDatabase : Behaviour
{
    public static AudioDatabase? Instance;

    public AudioPool? soundEffectPool;
    /// <summary>One clip per SoundEffectType, indexed by its value (None included), parallel to the pitch tables.</summary>
    public AudioClip[] clips = Array.Empty<AudioClip>();
    public float[] minPitchDeviations = Array.Empty<float>();
    public float[] maxPitchDeviations = Array.Empty<float>();

    protected override void OnStart()
    {
        Instance = this;
        if (soundEffectPool == null) { Log.Warning("The sound-effect table on " + SceneObject.Name + " has no audio pool", SceneObject); return; }
        soundEffectPool.audioClips = clips;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Plays the type's sound once at a world position.</summary>
    public void PlayClip(SoundEffectType clip, Vector3 position)
    {
        int n = (int)clip;
        if (soundEffectPool == null) return;
        if ((uint)n >= (uint)clips.Length || n >= minPitchDeviations.Length || n >= maxPitchDeviations.Length)
        {
            Log.Warning("The sound-effect table has no entry for " + clip, SceneObject);
            return;
        }
        soundEffectPool.randomPitchDeviationMin = minPitchDeviations[n];
        soundEffectPool.randomPitchDeviationMax = maxPitchDeviations[n];
        soundEffectPool.PlayClip(position, n, 0, -1);
    }

    /// <summary>The table's object: the table read from its data file and a pool of positional sources, each
    /// on its own child so that each plays where it was asked to.</summary>
    public static AudioDatabase Create(Transform? parent, SoundEffectTable table, int sources = 8)
    {
        var o = new SceneObject("Sound Effects", parent);
        var pool = o.AddComponent<AudioPool>();
        pool.audioSources = new AudioSource[Math.Max(1, sources)];
        for (int i = 0; i < pool.audioSources.Length; i++)
        {
            var s = new SceneObject("Sound Effect Source " + i, o.Transform).AddComponent<AudioSource>();
            s.SpatialBlend = 1;
            s.MinDistance = 2;
            s.MaxDistance = 40;
            pool.audioSources[i] = s;
        }
        var database = o.AddComponent<AudioDatabase>();
        database.soundEffectPool = pool;
        database.clips = table.clips;
        database.minPitchDeviations = table.minPitchDeviations;
        database.maxPitchDeviations = table.maxPitchDeviations;
        return database;
    }
}
