// A component that removes its own object at start; screenshots are the window host's to take.
using Cubeholm.Platform;

namespace Cubeholm.Screens;

public sealed class TakeScreenshot : Behaviour
{
    protected override void OnStart() => SceneObject.Destroy(SceneObject);
}
