// The part of a creature herd that its chunk keeps: the kind and the members, which stay switched off until
// the chunk is first shown. A chunk record stores the kind, the count of members not killed and the herd's
// position in the chunk.
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Gameplay;

public partial class Herd : Behaviour, IChunkHerd
{
    public AnimalTypes animalType;
    /// <summary>True from creation until the members are switched on.</summary>
    public bool membersDisabled = true;
    /// <summary>The creatures of the herd, in the order they were added; a killed one is taken out.</summary>
    public readonly List<Animal> members = new();

    /// <summary>Switches every member on once; later calls do nothing.</summary>
    public void EnableAnimals()
    {
        if (!membersDisabled) return;
        foreach (var member in members)
            if (Alive(member)) member.SceneObject.SetActive(true);
        membersDisabled = false;
    }

    bool IChunkHerd.Present => Alive(this) && members.Count > 0;
    AnimalTypes IChunkHerd.animalType => animalType;
    int IChunkHerd.MemberCount => members.Count;
    Vector3 IChunkHerd.LocalPosition => Transform.LocalPosition;
}
