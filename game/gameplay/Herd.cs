// A herd of creatures that belongs to a chunk: its kind, its chunk and its members, added as the herd manager
// makes them.
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Gameplay;

public partial class Herd : Behaviour
{
    public Chunk? chunk;

    /// <summary>Appends the creature to the members and makes this its herd.</summary>
    public void AddNewMember(Animal animal)
    {
        members.Add(animal);
        animal.herd = this;
    }
}
