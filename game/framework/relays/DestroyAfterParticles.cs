// Ends an object once its particles have run out: it waits disabled until Initialise, which stops emission
// (child systems too) and destroys the object one particle lifetime later. Further calls change nothing.
using System.Collections;
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public sealed class DestroyAfterParticles : Behaviour
{
    public ParticleSystem? particles;

    Routine? ending;

    protected override void OnCreate() => Enabled = false;

    public void Initialise()
    {
        if (ending != null && !ending.IsDone) return;
        Enabled = true;
        if (!Alive(particles))
        {
            Log.Warning("DestroyAfterParticles on " + Name + " has no particle system; the object goes at once", this);
            SceneObject.Destroy(SceneObject);
            return;
        }
        particles!.Stop(true);
        ending = StartRoutine(DestroyLater(particles.startLifetime));
    }

    IEnumerator DestroyLater(float seconds)
    {
        yield return Wait.Seconds(seconds);
        SceneObject.Destroy(SceneObject);
    }
}
