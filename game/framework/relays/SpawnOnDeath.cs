// Leaves copies of its templates where its object was destroyed, in order, with the object's rotation.
// Nothing spawns while the application quits or while the scene is unloaded.
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public sealed class SpawnOnDeath : Behaviour
{
    public Template?[]? spawnOnDeath;

    protected override void OnQuit() => spawnOnDeath = null;

    protected override void OnDestroyed()
    {
        if (spawnOnDeath == null || SceneObject.Scene is { IsUnloading: true }) return;
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        for (int i = 0; i < spawnOnDeath.Length; i++)
        {
            var template = spawnOnDeath[i];
            if (template == null) { Log.Warning("SpawnOnDeath on " + Name + " has no template " + i, this); continue; }
            var spawned = Templates.Instantiate(template);
            spawned.Transform.Position = position;
            spawned.Transform.Rotation = rotation;
        }
    }
}
