// Most tests share the engine's and the game's static state (scene, time, log captures, preferences, data
// folder, published managers, caches), so every class without a [Collection] runs in one serial collection.
// A class that touches none of it, and logs nothing, names its own collection and runs beside the others;
// the window tests, which drive the game in other processes, share the Window collection.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace Cubeholm.Tests;

static class TestCollections
{
    /// <summary>Tests that start the built game in a window: one at a time, since they look windows up by title.</summary>
    public const string Window = "Window";
}
