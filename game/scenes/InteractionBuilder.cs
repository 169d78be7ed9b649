// Block interaction in a world scene: the look ray with its selection box, block durability with the crack
// overlays, the block operations' gameplay services, pick-ups made by the item database, and the screens (the
// stand-ins unless the scene gives its own); the player (or a stand-in) is handed to it as the interactor.
using System.Numerics;
using Cubeholm.Gameplay;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Scenes;

public static class InteractionBuilder
{
    public sealed record Built(CameraEventsSender Look, DurabilityManager Durability, WorldBlockEdits Edits,
        IBlockScreens Screens, BoxRenderer SelectionBox);

    public static Built Build(Transform managers, ChunkManager chunks, IBlockInteractor? interactor, IBlockStores? stores = null,
        IBlockScreens? screens = null)
    {
        var box = new SceneObject("Selected Block").AddComponent<BoxRenderer>();
        box.Wireframe = true;
        box.Color = new Color(0.05f, 0.05f, 0.05f, 1);
        box.Transform.LocalScale = new Vector3(BlockEvents.BlockSelectorScale);
        box.SceneObject.SetActive(false);

        screens ??= new PlaceholderScreens();
        var look = managers.SceneObject.AddComponent<CameraEventsSender>();
        look.selectedBlockMesh = box;
        look.interactor = interactor;
        look.screens = screens;
        look.stores = stores;
        var durability = new SceneObject("Block Damage", managers).AddComponent<DurabilityManager>();
        var edits = new WorldBlockEdits();
        chunks.services.Edits = edits;
        var pickUps = new SceneObject("Pick Ups").Transform;
        ItemDatabase.PickUpSpawner = (type, block, count, position) => PickUps.Spawn(type, block, count, position, pickUps);
        return new Built(look, durability, edits, screens, box);
    }
}
