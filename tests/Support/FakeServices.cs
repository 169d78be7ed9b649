// Stand-ins a test gives the chunk manager in place of generation and the save store: each runs the delegate the
// test sets, and does what the world does without that layer when none is set.
using Cubeholm.World;

namespace Cubeholm.Tests.Support;

public sealed class FakeTerrain : ITerrainSource
{
    public Action<Chunk> Generate = HeightField.Generate;
    public bool Ready => true;
    public void GenerateTerrain(Chunk chunk) => Generate(chunk);
    public void CalculateBiomes(Chunk chunk) { }
}

public sealed class FakeRecords : IChunkRecords
{
    public Func<Chunk, bool>? Load;
    public Action<Chunk>? Save;
    public bool LoadChunk(Chunk chunk) => Load?.Invoke(chunk) ?? false;
    public void SaveChunk(Chunk chunk) => Save?.Invoke(chunk);
}

public sealed class FakeHerds : IHerdRequests
{
    public Action<int, int, int, Chunk, AnimalTypes, int>? Requested;
    public void Generate(int x, int y, int z, Chunk chunk, AnimalTypes animal, int herdSize) => Requested?.Invoke(x, y, z, chunk, animal, herdSize);
}
