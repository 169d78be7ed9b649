// A rolling height field around sea level: bedrock, stone, dirt and grass under air. It stands in for world
// generation in scenes, tests and benchmarks that have none.
namespace Cubeholm.World;

public static class HeightField
{
    /// <summary>The height field as the terrain step's source.</summary>
    public static readonly ITerrainSource Source = new HeightFieldSource();

    public static int GroundHeight(int worldX, int worldZ) => GroundHeight(worldX, worldZ, WorldSettings.Current.seaLevel);

    public static int GroundHeight(int worldX, int worldZ, int seaLevel)
    {
        var wave = 3.0 * Math.Sin(worldX / 11.0) + 2.5 * Math.Cos(worldZ / 13.0) + 1.5 * Math.Sin((worldX + worldZ) / 7.0);
        return seaLevel + 2 + (int)Math.Round(wave);
    }

    public static void Generate(Chunk chunk)
    {
        int w = chunk.Width, h = chunk.Height;
        var sea = WorldSettings.Current.seaLevel;
        for (var z = 0; z < w; z++)
            for (var x = 0; x < w; x++)
            {
                var ground = GroundHeight(chunk.indexX + x, chunk.indexZ + z, sea);
                for (var y = 0; y < h; y++)
                {
                    var worldY = chunk.indexY + y;
                    var type = worldY == 0 ? BlockType.Bedrock
                        : worldY > ground ? BlockType.Air
                        : worldY == ground ? BlockType.Grass
                        : worldY > ground - 3 ? BlockType.Dirt
                        : BlockType.Stone;
                    chunk.SetBlockRaw(x, y, z, type, false);
                    if (type != BlockType.Air) chunk.MaxBlockHeight = y + 1;
                }
            }
        ChunkManager.Instance?.services.Lighting?.PopulateInitialLightLevels(chunk);
    }

    sealed class HeightFieldSource : ITerrainSource
    {
        public bool Ready => true;
        public void GenerateTerrain(Chunk chunk) => Generate(chunk);
        public void CalculateBiomes(Chunk chunk) { }
    }
}
