// Mutes the whole game when it is created: the listener's master volume becomes 0.
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public class SilenceAllAudio : Behaviour
{
    protected override void OnCreate() => AudioListener.Volume = 0;
}
