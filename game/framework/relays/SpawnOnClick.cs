// Places a copy of its template where each left press points in the world (through the main camera),
// counting the copies and logging the count.
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public sealed class SpawnOnClick : Behaviour
{
    public Template? objectToSpawn;
    public int count;

    protected override void OnFrame()
    {
        if (!Input.GetMouseButtonDown(0)) return;
        if (objectToSpawn == null) { Log.Warning("SpawnOnClick on " + Name + " has no template", this); return; }
        var at = QuorMaths.ConvertInputToWorld(new Vector3(Input.MousePosition, 0));
        var spawned = Templates.Instantiate(objectToSpawn);
        spawned.Transform.Position = at;
        spawned.Transform.Rotation = Quaternion.Identity;
        count++;
        Log.Info(count.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
