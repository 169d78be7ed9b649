// Developer key: B shoots an arrow from the ring along the view of the shooter (the camera).
using Cubeholm.Platform;

namespace Cubeholm.Gameplay;

public sealed class ArrowKey : Behaviour
{
    public Key key = Key.B;
    public float shotPower = 150;
    /// <summary>Where arrows start and which way they fly; the object's own transform when none is set.</summary>
    public Transform? shooter;

    protected override void OnFrame()
    {
        if (!Input.GetKeyDown(key) || ArrowManager.Instance == null) return;
        var from = shooter ?? Transform;
        ArrowManager.Instance.ShootArrow(from.Position + from.Forward * 0.8f, from.Rotation, shotPower);
    }
}
