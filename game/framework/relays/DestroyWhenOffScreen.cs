// Ends an object once no camera sees its renderer: through its linked particle ender when it has one (so live
// particles finish), else by destroying it at once. The hand-off happens once.
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public sealed class DestroyWhenOffScreen : Behaviour
{
    public Renderer? myRenderer;
    public DestroyAfterParticles? linkedParticles;

    bool ending;

    protected override void OnStart()
    {
        myRenderer ??= GetComponent<Renderer>() ?? SceneObject.GetComponentInChildren<Renderer>();
        linkedParticles ??= SceneObject.GetComponentInChildren<DestroyAfterParticles>();
    }

    protected override void OnFrame()
    {
        if (ending || !Alive(myRenderer) || myRenderer!.IsVisible) return;
        ending = true;
        if (Alive(linkedParticles)) linkedParticles!.Initialise();
        else SceneObject.Destroy(SceneObject);
    }
}
