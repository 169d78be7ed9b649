// The per-block behaviour handlers' shared switch: while a screen is open, handlers ignore clicks and the
// player's vitals and swings stand still.
namespace Cubeholm.Gameplay;

public abstract class BlockEvents
{
    /// <summary>Set while an in-game screen is open.</summary>
    public static bool clickingDisabled;
}
