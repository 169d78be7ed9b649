// The ladder handler: the player's probe entering a ladder cell lets the player climb.
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Gameplay;

public sealed class Ladder : BlockEvents
{
    public override void OnBlockEnter(SceneObject enteringObject, BlockInfo blockInfo)
    {
        base.OnBlockEnter(enteringObject, blockInfo);
        Player?.SetIsClimbing(true);
    }
}
