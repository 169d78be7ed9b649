// A source that plays one clip at a time on its object's position: volume, pitch, loop, pause and the
// time into the clip. The source keeps its own clock (Raylib's sounds report neither loop nor time), so
// it ends and loops the same with or without a device; with SpatialBlend 1 it fades with distance from
// the listener (full within MinDistance, then MinDistance / distance, silent past MaxDistance) and pans.
using System.Numerics;

namespace Cubeholm.Platform;

public sealed class AudioSource : Behaviour
{
    AudioClip? clip;
    bool playing, paused;
    float time;
    // One voice per clip this source has played, made on first use and kept.
    readonly List<(AudioClip clip, int voice)> voices = new();
    int voice = -1, voiceGeneration = -1;
    float sentVolume = -1, sentPitch = -1, sentPan = -2;

    public float Volume = 1f;
    /// <summary>Playback speed; the device gets at least a small positive pitch, and at 0 or below the clip stands still.</summary>
    public float Pitch = 1f;
    public bool Loop;
    public bool Mute;
    /// <summary>0: heard the same everywhere; 1: fades and pans by position.</summary>
    public float SpatialBlend;
    public float MinDistance = 1f;
    public float MaxDistance = 500f;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (clip == value) return;
            if (playing) Stop();
            clip = value;
            voice = -1;
        }
    }

    /// <summary>True from Play until the clip ends or is stopped; false while paused.</summary>
    public bool IsPlaying => playing && !paused;

    /// <summary>Seconds into the clip.</summary>
    public float Time
    {
        get => time;
        set => time = clip == null || !float.IsFinite(value) ? 0f : Math.Clamp(value, 0f, clip.Length);
    }

    public void Play()
    {
        MainThread.Check("AudioSource.Play");
        if (clip == null) { Log.Warning("Audio source " + Name + " has no clip to play", this); return; }
        playing = true;
        paused = false;
        time = 0;
        int v = Voice();
        var backend = Audio.Backend;
        backend.Stop(v);
        Send(true);
        backend.Play(v);
    }

    public void Stop()
    {
        if (playing && voice >= 0 && voiceGeneration == Audio.Generation) Audio.Backend.Stop(voice);
        playing = paused = false;
        time = 0;
    }

    public void Pause()
    {
        if (!playing || paused) return;
        paused = true;
        if (voice >= 0 && voiceGeneration == Audio.Generation) Audio.Backend.Pause(voice);
    }

    public void UnPause()
    {
        if (!playing || !paused) return;
        paused = false;
        if (voice >= 0 && voiceGeneration == Audio.Generation) Audio.Backend.Resume(voice);
    }

    int Voice()
    {
        if (voiceGeneration != Audio.Generation) { voices.Clear(); voiceGeneration = Audio.Generation; voice = -1; }
        if (voice >= 0) return voice;
        foreach (var (c, v) in voices) if (c == clip) return voice = v;
        voice = Audio.Backend.CreateVoice(clip!);
        voices.Add((clip!, voice));
        sentVolume = sentPitch = -1;
        sentPan = -2;
        return voice;
    }

    protected internal override void OnFrame()
    {
        if (!playing || paused || clip == null) return;
        float speed = MathF.Max(0f, Pitch);
        time += Platform.Time.UnscaledDelta * speed;
        if (time >= clip.Length)
        {
            if (Loop)
            {
                time = clip.Length > 0 ? time % clip.Length : 0;
                Audio.Backend.Play(Voice());
            }
            else { Stop(); return; }
        }
        Send(false);
    }

    /// <summary>Volume and pan from the listener, sent to the voice when they changed.</summary>
    void Send(bool always)
    {
        Heard(out float volume, out float pan);
        if (!always && volume == sentVolume && Pitch == sentPitch && pan == sentPan) return;
        sentVolume = volume; sentPitch = Pitch; sentPan = pan;
        Audio.Backend.Set(Voice(), volume, Pitch, pan);
    }

    void Heard(out float volume, out float pan)
    {
        float gain = 1f;
        pan = 0f;
        var listener = AudioListener.Current;
        float blend = Math.Clamp(SpatialBlend, 0f, 1f);
        if (listener != null && blend > 0)
        {
            var to = Transform.Position - listener.Transform.Position;
            float distance = to.Length();
            float min = MathF.Max(1e-3f, MinDistance);
            float fade = distance <= min ? 1f : distance >= MaxDistance ? 0f : min / distance;
            gain = 1f + (fade - 1f) * blend;
            if (distance > 1e-4f) pan = Vector3.Dot(to / distance, listener.Transform.Right) * blend;
        }
        volume = Mute ? 0f : Math.Clamp(Volume, 0f, 1f) * gain;
    }

    /// <summary>The volume the device plays this source at from here, after distance.</summary>
    public float HeardVolume { get { Heard(out float v, out _); return v; } }
    /// <summary>The pan it plays with from here: -1 left to 1 right.</summary>
    public float HeardPan { get { Heard(out _, out float p); return p; } }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnDestroyed()
    {
        Stop();
        if (voiceGeneration == Audio.Generation) foreach (var (_, v) in voices) Audio.Backend.ReleaseVoice(v);
        voices.Clear();
    }
}
