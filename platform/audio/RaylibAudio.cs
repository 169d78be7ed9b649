// The backend over Raylib's audio device: each clip is loaded once as a sound, and each voice is an alias
// of it that shares its samples, so several voices of one clip play over each other. Raylib ignores a
// pitch of 0 or below, so the voices get at least MinPitch.
using Raylib_cs;

namespace Cubeholm.Platform;

internal sealed unsafe class RaylibAudio : IAudioBackend
{
    /// <summary>The lowest pitch a voice is given.</summary>
    public const float MinPitch = 0.01f;

    readonly Dictionary<AudioClip, Sound> clips = new();
    readonly Dictionary<int, Sound> voices = new();
    int nextVoice;

    public bool IsSilent => false;

    /// <summary>Opens the default device; null (and the device closed again) when it does not open.</summary>
    public static RaylibAudio? Open()
    {
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudio();
        return null;
    }

    public int CreateVoice(AudioClip clip)
    {
        if (!clips.TryGetValue(clip, out var sound))
        {
            var pcm = clip.ToPcm16();
            fixed (short* data = pcm)
            {
                var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.Frequency, SampleSize = 16, Channels = 1, Data = data };
                sound = Raylib.LoadSoundFromWave(wave);
            }
            clips[clip] = sound;
        }
        var alias = Raylib.LoadSoundAlias(sound);
        voices[++nextVoice] = alias;
        return nextVoice;
    }

    public void ReleaseVoice(int voice)
    {
        if (!voices.Remove(voice, out var s)) return;
        Raylib.StopSound(s);
        Raylib.UnloadSoundAlias(s);
    }

    public void Play(int voice) { if (voices.TryGetValue(voice, out var s)) Raylib.PlaySound(s); }
    public void Stop(int voice) { if (voices.TryGetValue(voice, out var s)) Raylib.StopSound(s); }
    public void Pause(int voice) { if (voices.TryGetValue(voice, out var s)) Raylib.PauseSound(s); }
    public void Resume(int voice) { if (voices.TryGetValue(voice, out var s)) Raylib.ResumeSound(s); }

    public void Set(int voice, float volume, float pitch, float pan)
    {
        if (!voices.TryGetValue(voice, out var s)) return;
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(s, MathF.Max(MinPitch, pitch));
        // Raylib's pan runs from 1 (left) through 0.5 (centre) to 0 (right).
        Raylib.SetSoundPan(s, 0.5f - 0.5f * Math.Clamp(pan, -1f, 1f));
    }

    public void SetMasterVolume(float volume) => Raylib.SetMasterVolume(Math.Clamp(volume, 0f, 1f));

    public void Close()
    {
        foreach (var s in voices.Values) { Raylib.StopSound(s); Raylib.UnloadSoundAlias(s); }
        voices.Clear();
        foreach (var s in clips.Values) Raylib.UnloadSound(s);
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
