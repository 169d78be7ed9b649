// An object thrown along an arc from a start to a target over a flight time: its height comes from the
// arc alone, it sends a message as it passes each flight fraction, and it switches off on landing.
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public sealed class BombardingObject : Behaviour
{
    public Vector3 startPoint, targetPosition;
    public float time, arcHeight, totalFlightTime;
    public float[] SendPoints = Array.Empty<float>();
    public bool[] sent = Array.Empty<bool>();
    public IMessageSender? sender;

    protected override void OnStart() => sent = new bool[SendPoints.Length];

    /// <summary>Starts a flight; the sent flags stay as they are.</summary>
    public void Initialise(Vector3 startPoint, Vector3 targetPosition, float arcHeight, float flightTime)
    {
        this.startPoint = startPoint;
        this.targetPosition = targetPosition;
        this.arcHeight = arcHeight;
        totalFlightTime = flightTime;
        time = 0;
    }

    protected override void OnFrame()
    {
        time += Time.SmoothDelta;
        float f = time / totalFlightTime;
        var p = Vector3.Lerp(startPoint, targetPosition, Math.Clamp(f, 0f, 1f));
        float y = QuorMaths.SinWave(arcHeight, time / (totalFlightTime * 2), 1);
        Transform.Position = new Vector3(p.X, y, p.Z);
        for (int i = 0; i < SendPoints.Length && i < sent.Length; i++)
        {
            if (sent[i] || !(f > SendPoints[i])) continue;
            sent[i] = true;
            if (sender != null) sender.SendSpecificMessage(i);
            else Log.Warning("BombardingObject " + Name + " has no message sender for point " + i, this);
        }
        if (time > totalFlightTime) SceneObject.SetActive(false);
    }
}
