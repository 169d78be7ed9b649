// The backend without a sound device (headless runs, CI, a machine whose device does not open): every
// call works and nothing sounds. The sources keep their own time, so playing, looping and ending behave
// the same as with a device.
namespace Cubeholm.Platform;

internal sealed class SilentAudio : IAudioBackend
{
    int nextVoice;

    public bool IsSilent => true;
    public int CreateVoice(AudioClip clip) => ++nextVoice;
    public void ReleaseVoice(int voice) { }
    public void Play(int voice) { }
    public void Stop(int voice) { }
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public void Set(int voice, float volume, float pitch, float pan) { }
    public void SetMasterVolume(float volume) { }
    public void Close() { }
}
