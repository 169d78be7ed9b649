// One biome's settings, shared by every column of that biome. World generation fills it in; chunks only
// keep a reference per column.
namespace Cubeholm.Generation;

public sealed class Biome
{
}
