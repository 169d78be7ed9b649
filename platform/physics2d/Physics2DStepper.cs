// The object that steps the scene's 2-D world at every fixed step; made by the world itself.
namespace Cubeholm.Platform;

internal sealed class Physics2DStepper : Behaviour
{
    protected internal override void OnFixedStep() => Physics2D.Step(Time.FixedDelta);

    protected internal override void OnDestroyed()
    {
        if (SceneObject.Scene != null) Physics2D.Forget(SceneObject.Scene);
    }
}
