// Reports every playing audio source of the scene as an error line, at start and every frame; the
// sources are found once, on first use.
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public class AudioDebugger : Behaviour
{
    public AudioSource[]? sources;

    protected override void OnStart() => Report();
    protected override void OnFrame() => Report();

    void Report()
    {
        sources ??= Framework.FindObjects<AudioSource>().ToArray();
        foreach (var s in sources)
            if (Alive(s) && s.IsPlaying) Log.Error("Playing: " + s.SceneObject);
    }
}
