// Watches the cell a point of the player's body stands in and starts swimming and climbing from it: entering
// a water cell with something other than air above starts swimming, entering a ladder cell starts climbing,
// and a cell with no block behaviour (air) ends swimming; the underwater tint follows. The block behaviour
// handlers take this over.
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.Screens;
using Cubeholm.World;

namespace Cubeholm.Gameplay;

public sealed class PlayerCellProbe : Behaviour
{
    public CharacterMotor? motor;

    Chunk? lastChunk;
    Index lastIndex = new(int.MinValue, 0, 0);

    protected override void OnFrame()
    {
        if (motor == null || !motor.Enabled) return;
        var chunk = ChunkManager.Instance?.GetPlayersChunk();
        if (chunk == null) return;
        var cell = chunk.PositionToBlockIndex(Transform.Position);
        var block = chunk.GetBlock(cell);
        if (block.eventType == BlockEventType.None)
        {
            motor.SetIsSwimming(false);
            UIManager.Instance?.waterOverlay?.TriggerFadeOutIfActive();
            lastIndex = cell;
            return;
        }
        bool entered = chunk != lastChunk || cell != lastIndex;
        lastChunk = chunk;
        lastIndex = cell;
        if (!entered) return;
        if (block.eventType == BlockEventType.Water && chunk.GetBlockType(cell + new Index(0, 1, 0)) != BlockType.Air)
        {
            motor.SetIsSwimming(true);
            UIManager.Instance?.waterOverlay?.TriggerTransitionIfIdle();
        }
        if (block.eventType == BlockEventType.Ladder) motor.SetIsClimbing(true);
    }
}
