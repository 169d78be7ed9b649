// The probe on the player's body: entering a ladder cell starts climbing, a water cell under water starts
// swimming while the surface cell does not, staying sends no new entry, and a cell without a handler ends swimming.
using Cubeholm.Gameplay;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Tests.GameplayTests;

public sealed class ProbeTests : IDisposable
{
    readonly InteractionWorld world = new();

    public void Dispose() => world.Dispose();

    sealed class CountingLadder : BlockEvents
    {
        public int Entered, Stayed;
        public override void OnBlockEnter(SceneObject enteringObject, BlockInfo blockInfo) { Entered++; base.OnBlockEnter(enteringObject, blockInfo); }
        public override void OnBlockStay(SceneObject stayingObject, BlockInfo blockInfo) => Stayed++;
    }

    [Fact]
    public void The_probe_enters_once_per_cell_and_starts_climbing_and_swimming_where_the_cell_says()
    {
        var (chunk, top) = world.Ground();
        var hands = InteractionWorld.Hands!;
        var probe = new SceneObject("Probe").AddComponent<ColliderEventsSender>();
        var focus = InteractionWorld.Facing!.Transform;
        void StandIn(Index cell, float dy = 0)
        {
            var p = chunk.BlockIndexToPosition(cell) + new System.Numerics.Vector3(0, dy, 0);
            probe.Transform.Position = p;
            focus.Position = p;
            world.Run.Host.Step();
        }

        var ladder = new Index(top.X, top.Y + 1, top.Z);
        chunk.SetBlock(ladder, BlockType.WoodenLadder, true, true, true);
        StandIn(ladder);
        Assert.True(hands.Climbing);

        // Moving inside one cell stays; another cell is entered once.
        var sender = InteractionWorld.Interaction!.Look;
        var counting = new CountingLadder();
        sender.eventData[(int)BlockEventType.Ladder] = counting;
        var beside = new Index(top.X + 1, top.Y + 1, top.Z);
        chunk.SetBlock(beside, BlockType.WoodenLadder, true, true, true);
        StandIn(ladder, 0.2f);
        StandIn(beside);
        StandIn(beside, -0.2f);
        StandIn(beside, 0.2f);
        Assert.Equal((1, 3), (counting.Entered, counting.Stayed));

        // Water with water above swims; its surface cell with air above does not; air ends swimming.
        var deep = new Index(top.X, top.Y + 1, top.Z + 1);
        chunk.SetBlock(deep, BlockType.Water, true, true, true);
        chunk.SetBlock(new Index(deep.X, deep.Y + 1, deep.Z), BlockType.Water, true, true, true);
        StandIn(new Index(deep.X, deep.Y + 1, deep.Z));
        Assert.False(hands.Swimming);
        StandIn(deep);
        Assert.True(hands.Swimming);
        StandIn(new Index(top.X, top.Y + 3, top.Z + 2));
        Assert.False(hands.Swimming);
    }
}
