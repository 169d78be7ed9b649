// The probe on the player's body: every frame it finds the cell its point stands in and sends that cell's
// handler an enter event when the cell or chunk changed, else a stay event; a cell without a handler ends
// swimming. This is how swimming and ladder climbing start.
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Gameplay;

public sealed class ColliderEventsSender : Behaviour
{
    public Index lastIndex;
    public Chunk? lastChunk;
    public Chunk? chunk;

    protected override void OnFrame()
    {
        var manager = ChunkManager.Instance;
        var sender = CameraEventsSender.Instance;
        if (manager == null || sender == null) return;
        chunk = manager.GetPlayersChunk();
        if (chunk == null) return;
        var index = chunk.PositionToBlockIndex(Transform.Position);
        var cell = new BlockInfo(index, chunk, true);
        if (cell.chunk == null) return;
        var handler = sender.GetEventsForBlock(cell.GetBlock());
        if (handler != null)
        {
            if (chunk != lastChunk || index != lastIndex) handler.OnBlockEnter(SceneObject, cell);
            else handler.OnBlockStay(SceneObject, cell);
            lastChunk = chunk;
            lastIndex = index;
            return;
        }
        sender.interactor?.SetIsSwimming(false);
        lastIndex = index;
    }
}
