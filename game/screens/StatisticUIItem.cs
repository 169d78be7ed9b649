// One row of the statistics screen: a title, a count and a backing, brought in a little after the row above.
using Cubeholm.Framework;
using Cubeholm.Platform;

namespace Cubeholm.Screens;

public sealed class StatisticUIItem : Behaviour
{
    /// <summary>Rows filled since the screen was last shown; gives each row its fade-in delay.</summary>
    public static int index;

    public const float RowDelay = 0.03f;

    public Image? backing;
    public Label? title;
    public Label? count;
    public Fadework? transition;

    public void SetData(string title, string count, bool tintBacking)
    {
        if (this.title != null) this.title.Text = title;
        if (this.count != null) this.count.Text = count;
        if (backing != null)
        {
            var c = backing.Color;
            backing.Color = new Color(c.r, c.g, c.b, tintBacking ? 0.5f : 1f);
        }
        if (transition != null) transition.Delay = index * RowDelay;
        index++;
    }
}
