// The buffs food can start; the value indexes the buff table.
namespace Cubeholm.Gameplay;

public enum BuffType
{
    MinorWaterBreathing = 0,
    DoubleStrength = 1,
    BaseSuperJump = 2,
    Last = 3,
}
