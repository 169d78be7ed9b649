// What the audio sources need of a sound device: voices (one playable copy of a clip each, so one clip
// can sound several times at once), their volume, pitch and pan, and the master volume.
namespace Cubeholm.Platform;

internal interface IAudioBackend
{
    bool IsSilent { get; }
    /// <summary>A new voice of the clip; released with ReleaseVoice.</summary>
    int CreateVoice(AudioClip clip);
    void ReleaseVoice(int voice);
    /// <summary>Starts the voice from the beginning.</summary>
    void Play(int voice);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    /// <summary>Volume in [0, 1], pitch above 0, pan in [-1 left, 1 right].</summary>
    void Set(int voice, float volume, float pitch, float pan);
    void SetMasterVolume(float volume);
    void Close();
}
