// A herd of creatures that belongs to a chunk. The creature subsystem gives it its members and behaviour.
using Cubeholm.Platform;

namespace Cubeholm.Gameplay;

public partial class Herd : Behaviour
{
}
