// A frame-rate read-out in a label: a few times a second it shows the mean time per frame and the frames
// per second over the frames since the last refresh.
using System.Globalization;
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public sealed class FPSDisplay : Behaviour
{
    public Label? label;
    public Color textColour = Color.White;
    public int frameCount;
    public double deltaTime;
    public double framesPerSecond;
    /// <summary>Refreshes per second.</summary>
    public double updateRate = 4;

    public string Text { get; private set; } = "";

    protected override void OnFrame()
    {
        Count(Time.UnscaledDelta);
        if (label == null) return;
        label.Color = textColour;
        label.FontSize = (int)(Input.ScreenSize.Y * 2 / 100);
        label.Text = Text;
    }

    /// <summary>Counts one frame; refreshes the figures once the refresh interval has passed.</summary>
    public void Count(double frameSeconds)
    {
        frameCount++;
        deltaTime += frameSeconds;
        if (deltaTime <= 1.0 / updateRate) return;
        framesPerSecond = frameCount / deltaTime;
        Text = string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000 / frameCount, framesPerSecond);
        frameCount = 0;
        deltaTime = 0;
    }
}
