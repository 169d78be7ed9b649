// Plays clips from a fixed set of audio sources so sounds overlap without making sources at run time.
// A request takes the first idle source, or waits as the one queued clip (with its position, volume and
// pitch range) until source 0 ends. Source 0 is also a simple track, watched every frame: it repeats,
// starts the queued clip, sends the finish message once, and winds down by lowering its pitch.
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Framework;

/// <summary>
/// Requests look for an idle source and set it playing; when PlayClip finds none, it leaves the
/// request in the single queue slot. OnFrame watches source 0 and, when that source has ended,
/// repeats it, starts the queued clip through StartQueued or sends the finish message, in that
/// order. A loop count of -1 is handled by the source's own Loop flag, while counts above 1 are
/// played out by OnFrame. OnStart checks the sources first, and a pool that fails there ignores
/// play requests from then on.
/// </summary>
public class AudioPool : Behaviour
{
    public AudioSource[]? audioSources;
    public AudioClip[] audioClips = Array.Empty<AudioClip>();
    public float randomPitchDeviationMin = 1;
    public float randomPitchDeviationMax = 1;
    public bool playOnAwake;
    public bool queueInfinitly;
    /// <summary>Sent once when source 0 ends with nothing to follow (a message sender's SendMessage).</summary>
    public Action? onFinishMessage;

    public bool startedPlaying;
    public bool hasQueuedClip;
    public int loopCount;
    public bool fadingOut;
    public bool messageSent;
    public float targetVolume = 1;
    public int queuedClip;
    public int queuedLoopCount;

    // What the queued request was asked with, so it plays where, as loud and at the pitch it was asked for.
    Vector3 queuedPosition;
    /// <summary>
    /// -1 stands for no override. The tests ask for more than -1, so 0 is a real volume and plays
    /// silently.
    /// </summary>
    float queuedVolume = -1;
    float queuedPitchMin = 1, queuedPitchMax = 1;
    /// <summary>
    /// Nothing sets this back, so a pool refused by OnStart stays out of use.
    /// </summary>
    bool unusable;

    protected override void OnStart()
    {
        if (audioSources == null || audioSources.Length == 0)
        {
            Log.Warning("The audio pool on " + SceneObject.Name + " is not set", SceneObject);
            unusable = true;
            return;
        }
        // One missing source is enough to refuse the whole pool.
        for (int i = 0; i < audioSources.Length; i++)
            if (!Alive(audioSources[i]))
            {
                Log.Warning("The audio pool on " + SceneObject.Name + " has no source " + i, SceneObject);
                unusable = true;
                return;
            }
        if (playOnAwake) PlayFromPool(false);
        // A looping source never stops by itself, and OnFrame needs to see source 0 end before it
        // can start the queued clip.
        audioSources[0].Loop = false;
        if (queueInfinitly) QueueRandom();
    }

    /// <summary>
    /// Source 0 is checked here because the watch, the pitch and the volume use it without a
    /// further test; the others are tested with Alive where they are used.
    /// </summary>
    bool Ready => !unusable && audioSources != null && audioSources.Length > 0 && Alive(audioSources[0]);

    bool ValidClip(int clipNumber, string operation)
    {
        // As an unsigned number a negative index becomes huge, so one comparison refuses both -1
        // and an index past the end.
        if ((uint)clipNumber < (uint)audioClips.Length && audioClips[clipNumber] != null) return true;
        Log.Warning("The audio pool on " + SceneObject.Name + ": " + operation + " asked for clip " + clipNumber +
                    " of " + audioClips.Length, SceneObject);
        return false;
    }

    float RandomPitch(float min, float max) => EngineRandom.Range(min, max);

    // Requests

    public void PlayClip(int clipNumber, bool loopInfinitely) => PlayClip(clipNumber, loopInfinitely ? -1 : 1, -1);

    public void PlayClip(int clipNumber, int loopCount, float volumeOverride) =>
        PlayClip(Transform.Position, clipNumber, loopCount, volumeOverride);

    public void PlayClip(Vector3 position, int clipNumber, int loopCount, float volumeOverride)
    {
        if (!Ready || !ValidClip(clipNumber, "PlayClip")) return;
        AudioSource? free = null;
        foreach (var s in audioSources!)
            if (Alive(s) && !s.IsPlaying) { free = s; break; }
        if (free == null)
        {
            // All sources are busy, so the request takes the one slot and replaces whatever waited
            // there.
            Queue(clipNumber, loopCount, position, volumeOverride);
            // Another clip is to come, so the finish message may be sent again.
            messageSent = false;
            return;
        }
        free.Volume = volumeOverride > -1 ? volumeOverride : targetVolume;
        free.Transform.Position = position;
        free.Loop = loopCount == -1;
        free.Clip = audioClips[clipNumber];
        free.Stop();
        free.Play();
        // Drawn anew for each play; with both limits at 1 the pitch is 1.
        free.Pitch = RandomPitch(randomPitchDeviationMin, randomPitchDeviationMax);
        this.loopCount = loopCount;
        messageSent = false;
    }

    public void PlayClipNow(int clipNumber, bool looping)
    {
        // Once stopped, source 0 is the first idle one in the array, so PlayClip picks it and does
        // not queue.
        if (Ready && audioSources![0].IsPlaying) audioSources[0].Stop();
        PlayClip(clipNumber, looping);
    }

    /// <summary>Plays a random clip on source 0 when idle, else on the first idle source, else (when playQuickly)
    /// on the busy source furthest into its clip.</summary>
    public void PlayFromPool(bool playQuickly)
    {
        if (!Ready || audioClips.Length == 0) return;
        AudioSource? chosen = null;
        foreach (var s in audioSources!)
            if (Alive(s) && !s.IsPlaying) { chosen = s; break; }
        if (chosen == null)
        {
            if (!playQuickly) return;
            // Starting below any real time lets a source at time 0 be chosen too. With times 0.4,
            // 2.1 and 1.3 the second source is cut off.
            float furthest = float.NegativeInfinity;
            foreach (var s in audioSources)
                if (Alive(s) && s.Time > furthest) { furthest = s.Time; chosen = s; }
            if (chosen == null) return;
        }
        int clip = EngineRandom.Range(0, audioClips.Length);
        if (audioClips[clip] == null) return;
        chosen.Clip = audioClips[clip];
        chosen.Pitch = RandomPitch(randomPitchDeviationMin, randomPitchDeviationMax);
        chosen.Play();
    }

    public void QueueClip(int clipNumber) => QueueClip(clipNumber, 1);

    /// <summary>
    /// Not looping passes 0, which plays the clip once, since StartQueued only looks for -1.
    /// </summary>
    public void QueueClip(int clipNumber, bool looping) => QueueClip(clipNumber, looping ? -1 : 0);

    public void QueueClip(int clipNumber, int loopCount)
    {
        if (!ValidClip(clipNumber, "QueueClip")) return;
        Queue(clipNumber, loopCount, Transform.Position, -1);
    }

    /// <summary>
    /// The pitch range is copied now, so changing the pool's range later leaves the waiting clip as
    /// it was asked for.
    /// </summary>
    void Queue(int clipNumber, int loops, Vector3 position, float volumeOverride)
    {
        hasQueuedClip = true;
        queuedClip = clipNumber;
        queuedLoopCount = loops;
        queuedPosition = position;
        queuedVolume = volumeOverride;
        queuedPitchMin = randomPitchDeviationMin;
        queuedPitchMax = randomPitchDeviationMax;
    }

    void QueueRandom()
    {
        // With no clips the slot is emptied, which lets OnFrame go on to the finish message.
        if (audioClips.Length == 0) { hasQueuedClip = false; return; }
        Queue(EngineRandom.Range(0, audioClips.Length), 0, Transform.Position, -1);
    }

    public void StopClip(int clipNumber)
    {
        if (!Ready || !ValidClip(clipNumber, "StopClip")) return;
        var clip = audioClips[clipNumber];
        foreach (var s in audioSources!)
            if (Alive(s) && s.IsPlaying && s.Clip == clip) s.Stop();
    }

    public void StopAllClips()
    {
        if (audioSources == null) return;
        foreach (var s in audioSources)
            if (Alive(s) && s.IsPlaying) s.Stop();
    }

    public void StopAndFade()
    {
        // Only marks the fade, which OnFrame carries out; the queue is dropped so that no waiting
        // clip follows.
        fadingOut = true;
        hasQueuedClip = false;
    }

    public void AdjustPitch(float velocity)
    {
        if (Ready) audioSources![0].Pitch = velocity;
    }

    public float Volume
    {
        // Reads source 0 itself, so after a play with a volume override this can differ from
        // targetVolume.
        get => Ready ? audioSources![0].Volume : targetVolume;
        set
        {
            targetVolume = value;
            if (audioSources == null) return;
            foreach (var s in audioSources) if (Alive(s)) s.Volume = value;
        }
    }

    // The watch of source 0

    protected override void OnFrame()
    {
        if (!Ready) return;
        var track = audioSources![0];
        // The flag remembers that source 0 was seen playing, so silence afterwards means it has
        // ended. Before it has first played, nothing here happens and a queued clip waits.
        if (track.IsPlaying || startedPlaying)
        {
            startedPlaying = true;
            if (!track.IsPlaying)
            {
                // A count of 3 plays three times: the first play, a restart that leaves 2, and
                // another that leaves 1.
                if (loopCount > 1)
                {
                    loopCount--;
                    track.Play();
                    startedPlaying = false;
                    return;
                }
                if (hasQueuedClip) StartQueued(track);
                else if (onFinishMessage != null && !messageSent)
                {
                    onFinishMessage();
                    messageSent = true;
                }
            }
        }
        if (fadingOut)
        {
            // The pitch falls by the frame time, so from 1 it lasts until the frame times add up
            // to 1; the pause comes on a later frame that finds it at 0 or below.
            if (track.Pitch > 0) track.Pitch -= Time.Delta;
            else
            {
                fadingOut = false;
                track.Pause();
            }
        }
    }

    void StartQueued(AudioSource track)
    {
        // Checked again because the public clip array may have changed since the request.
        // ValidClip is called for its warning, and emptying the slot keeps that warning from
        // coming every frame.
        if ((uint)queuedClip >= (uint)audioClips.Length || audioClips[queuedClip] == null)
        {
            ValidClip(queuedClip, "the queue");
            hasQueuedClip = false;
            return;
        }
        track.Volume = queuedVolume > -1 ? queuedVolume : targetVolume;
        track.Transform.Position = queuedPosition;
        track.Loop = queuedLoopCount == -1;
        track.Clip = audioClips[queuedClip];
        track.Play();
        track.Pitch = RandomPitch(queuedPitchMin, queuedPitchMax);
        // Refilling the slot at each start keeps the random clips going.
        if (queueInfinitly) QueueRandom();
        else hasQueuedClip = false;
    }
}
