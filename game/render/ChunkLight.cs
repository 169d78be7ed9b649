// The world's light step as the render bridge does it: sky seeding, the flood fill over a chunk and its
// neighbours, and the light curve, each one call into the lighting statics.
using Cubeholm.World;

namespace Cubeholm.Render;

public sealed class ChunkLight : IChunkLighting
{
    public static readonly ChunkLight Shared = new();

    public bool Disabled => LightingManager.LightingDisabled;
    public void PopulateInitialLightLevels(Chunk chunk) => LightingManager.PopulateInitialLightLevels(chunk);
    public bool CalculateLight(Chunk chunk, bool reseed, int placement) => LightingManager.LightChunk(chunk, reseed, placement);
    public float LightValueToIntensity(float light) => LightingManager.LightValueToIntensity(light);
}
