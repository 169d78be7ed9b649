// Which multiplier of the player a buff drives; one buff per group is active at a time.
namespace Cubeholm.Gameplay;

public enum BuffGroup
{
    None = 0,
    StrengthBuffs = 1,
    UnderwaterBreathingBuffs = 2,
    JumpBuffs = 3,
    SpeedBuffs = 4,
    Last = 5,
}
