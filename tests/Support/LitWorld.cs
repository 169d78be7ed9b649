// A small world whose light and mesh passes start from the block table as it is now: the gathered table and
// the published lighting manager are cleared before and after it.
using Cubeholm.Render;
using Cubeholm.Tests.World;

namespace Cubeholm.Tests.Support;

public sealed class LitWorld : IDisposable
{
    public readonly WorldFixture World;

    public LitWorld()
    {
        World = new WorldFixture();
        LightingManager.RefreshBlockTable();
        LightingManager.Instance = null;
    }

    public void Dispose()
    {
        LightingManager.Instance = null;
        LightingManager.RefreshBlockTable();
        World.Dispose();
    }
}
