// What the buffs change on the player: a multiplier per buff group (1 when none is active), and the
// breath time the oxygen bar's maximum is measured from.
namespace Cubeholm.Gameplay;

public interface IBuffTarget
{
    float baseUnderwaterBreathTime { get; }

    void SetMultiplier(BuffGroup group, float value);
}
