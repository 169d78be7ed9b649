// The sound device the audio sources play through: Raylib's device while a window is open, else (or when
// the device does not open) the silent backend, announced by one log line. Main thread only.
namespace Cubeholm.Platform;

public static class Audio
{
    static IAudioBackend? backend;
    static int generation;
    static float masterVolume = 1f;

    internal static IAudioBackend Backend => backend ??= Silent("no window is open");

    /// <summary>Bumped whenever the backend changes, so sources make their voices again.</summary>
    internal static int Generation => generation;

    /// <summary>True when nothing can be heard: no device opened.</summary>
    public static bool IsSilent => Backend.IsSilent;

    /// <summary>The volume every sound is multiplied by, in [0, 1].</summary>
    public static float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            Backend.SetMasterVolume(masterVolume);
        }
    }

    /// <summary>Full master volume again (a fresh run).</summary>
    internal static void ResetVolume()
    {
        masterVolume = 1f;
        backend?.SetMasterVolume(1f);
    }

    static IAudioBackend Silent(string why)
    {
        Log.Info("Audio: " + why + "; sounds are silent");
        generation++;
        return new SilentAudio();
    }

    /// <summary>Opens the sound device (the window host calls this once its window is open).</summary>
    internal static void OpenDevice()
    {
        MainThread.Check("Audio.OpenDevice");
        backend?.Close();
        IAudioBackend? device = null;
        if (!MayHaveDevice()) { backend = Silent("no sound device on this machine"); return; }
        try { device = RaylibAudio.Open(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { Log.Warning("Audio: " + e.Message); }
        if (device != null) { backend = device; generation++; }
        else backend = Silent("no audio device opened");
        backend.SetMasterVolume(masterVolume);
    }

    // On Linux a machine without sound cards or a sound server (CI, containers) would only fill the log with
    // the sound libraries' complaints, so the device is not tried there.
    static bool MayHaveDevice()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) &&
               (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    /// <summary>Closes the device; later sounds go to the silent backend.</summary>
    internal static void CloseDevice()
    {
        MainThread.Check("Audio.CloseDevice");
        if (backend == null || backend.IsSilent) return;
        backend.Close();
        backend = new SilentAudio();
        generation++;
    }
}
