// A headless run with the world's save singletons in place: a store and game data for one slot and an
// empty region store, published without a scene; everything is unpublished again on dispose.
using Cubeholm.Save;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.Save;

sealed class SaveWorld : IDisposable
{
    public Headless Run { get; } = new();
    public Saving Store { get; }
    public GameData Game { get; }
    public RegionData Regions { get; } = new();

    public SaveWorld(int slot = 0)
    {
        Store = new Saving { saveFileNumber = slot };
        Store.Initialise();
        Game = new GameData { saveFileNumber = slot };
        Saving.Instance = Store;
        GameData.Instance = Game;
        RegionData.Instance = Regions;
    }

    public string WorldFolder => Path.Combine(Run.DataPath, "Worlds", "world" + Game.saveFileNumber);
    public string RegionFile(Index region) => Path.Combine(WorldFolder, "region" + region + ".vxd");

    public void Dispose()
    {
        Saving.Instance = null;
        GameData.Instance = null;
        RegionData.Instance = null;
        Run.Dispose();
    }
}
