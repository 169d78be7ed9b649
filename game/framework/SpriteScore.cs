// A number label that changes only when the number does, and pops through its transition on demand.
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public sealed class SpriteScore : Behaviour
{
    public Label? label;
    public Fadework? transition;
    public int scoreValue;

    public void SetScore(int value)
    {
        if (value == scoreValue) return;
        if (label != null) label.Text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        scoreValue = value;
    }

    public void PopText() => transition?.TriggerTransitionWithReset(true);
}
