// The door handler: a placed door pushes its panel to the side it faces and claims the cell above; a right
// press swings it open or shut, once per press; a broken door frees its upper cell.
using System.Numerics;
using Cubeholm.World;

namespace Cubeholm.Gameplay;

public sealed class Door : BlockEvents
{
    public const float DoorWidth = 0.11f;
    const float Push = 0.5f - DoorWidth;

    public override void OnBlockPlace(Block block, BlockInfo blockInfo)
    {
        base.OnBlockPlace(block, blockInfo);
        var chunk = blockInfo.chunk;
        if (chunk == null) return;
        var offset = OffsetFor(blockInfo.GetDirection());
        if (offset is { } o) blockInfo.SetOffset(o);
        var i = blockInfo.index;
        chunk.SetBlock(new Index(i.X, i.Y + 1, i.Z), BlockType.CheckNeighbour, true, true, true);
        chunk.SetBlockDirection(i.X, i.Y + 1, i.Z, Direction.Bottom);
    }

    /// <summary>A broken door takes its upper cell with it, so that nothing is left there that refuses a block.</summary>
    public override void OnBlockDestroy(BlockInfo blockInfo, Block block)
    {
        base.OnBlockDestroy(blockInfo, block);
        var chunk = blockInfo.chunk;
        if (chunk == null) return;
        var i = blockInfo.index;
        var above = new Index(i.X, i.Y + 1, i.Z);
        if (chunk.GetBlockType(above) == BlockType.CheckNeighbour) chunk.SetBlock(above, BlockType.Air, true, false, true);
    }

    static Vector3? OffsetFor(Direction direction) => direction switch
    {
        Direction.Right => new Vector3(Push, 0, 0),
        Direction.Left => new Vector3(-Push, 0, 0),
        Direction.Front => new Vector3(0, 0, Push),
        Direction.Back => new Vector3(0, 0, -Push),
        _ => null,
    };

    public override void OnMouseDown(int mouseButton, BlockInfo blockInfo)
    {
        if (mouseButton != 1) { base.OnMouseDown(mouseButton, blockInfo); return; }
        Toggle(blockInfo);
    }

    // A held right button does not swing the door again; a held left button hits it as any block.
    protected override void OnRepeatedPress(int mouseButton, BlockInfo blockInfo)
    {
        if (mouseButton != 1) base.OnRepeatedPress(mouseButton, blockInfo);
    }

    /// <summary>Swings the door a quarter turn: open when it was shut (state 1), shut when it was open.</summary>
    public static void Toggle(BlockInfo blockInfo)
    {
        var chunk = blockInfo.chunk;
        if (chunk == null) return;
        bool open = blockInfo.GetState() == 1;
        Direction? turned = (blockInfo.GetDirection(), open) switch
        {
            (Direction.Right, false) => Direction.Front,
            (Direction.Right, true) => Direction.Back,
            (Direction.Left, false) => Direction.Back,
            (Direction.Left, true) => Direction.Front,
            (Direction.Front, false) => Direction.Left,
            (Direction.Front, true) => Direction.Right,
            (Direction.Back, false) => Direction.Right,
            (Direction.Back, true) => Direction.Left,
            _ => null,
        };
        if (turned is { } d)
        {
            blockInfo.SetDirection(d);
            blockInfo.SetOffset(OffsetFor(d)!.Value);
        }
        blockInfo.SetState(open ? 0 : 1);
        chunk.RebuildMeshInstantly(blockInfo.index.Y, false);
    }
}
