// The ears of the scene, usually on the camera: sources fade with their distance from the enabled
// listener and pan by which side of it they are on. Without a listener every sound plays at full volume
// in the middle.
namespace Cubeholm.Platform;

public sealed class AudioListener : Behaviour
{
    static readonly List<AudioListener> enabled = new();

    /// <summary>The listener enabled last, or null.</summary>
    public static AudioListener? Current => enabled.Count > 0 ? enabled[^1] : null;

    /// <summary>The master volume (0 mutes every sound).</summary>
    public static float Volume
    {
        get => Audio.MasterVolume;
        set => Audio.MasterVolume = value;
    }

    protected internal override void OnEnabled() { enabled.Remove(this); enabled.Add(this); }
    protected internal override void OnDisabled() => enabled.Remove(this);
    protected internal override void OnDestroyed() => enabled.Remove(this);
}
