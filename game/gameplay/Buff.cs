// One entry of the buff table: the multiplier it sets, for how long, and (while active) the time left.
// The table entry itself is what becomes active, so its time left lives here.
namespace Cubeholm.Gameplay;

public sealed class Buff
{
    public BuffGroup group;
    public float buffValue = 1;
    public float duration;
    float currentTime;

    public float CurrentTime => currentTime;

    /// <summary>Refreshes the time left to the full duration when less is left.</summary>
    public void Apply()
    {
        if (currentTime < duration) currentTime = duration;
    }

    /// <summary>Counts the time left down by one frame; true once it falls below 0.</summary>
    public bool HasBuffExpired(float deltaTime)
    {
        currentTime -= deltaTime;
        return currentTime < 0;
    }
}
