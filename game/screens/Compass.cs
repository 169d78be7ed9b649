// The compass of the heads-up display: a needle turned about the screen axis by the player's heading.
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Screens;

public sealed class Compass : Behaviour
{
    public static Compass? Instance;

    public Transform? needleImage;
    public IHudPlayer? player;

    protected override void OnStart() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnFrame()
    {
        if (player != null && needleImage != null) needleImage.LocalEulerAngles = new Vector3(0, 0, player.Heading);
    }
}
