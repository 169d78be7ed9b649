// The layer test of the contact components: another object passes when the bit of its layer (taken modulo 32)
// is set in the component's mask.
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public static class LayerFilter
{
    public static bool Passes(int collisionLayer, SceneObject other) => (collisionLayer & (1 << (other.Layer & 31))) != 0;
}
