// A debug control of the game speed: P pauses and resumes, O and I raise and lower the speed in
// steps of 10 percent. The time scale it sets never goes below 0.
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public sealed class TimeController : Behaviour
{
    public static TimeController? Instance;

    /// <summary>Percent of normal speed.</summary>
    public float timeScale = 100;
    public bool paused;

    protected override void OnStart() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public static void Activate()
    {
        if (Alive(Instance)) Instance!.Enabled = true;
    }

    public static void DeActivate()
    {
        if (Alive(Instance)) Instance!.Enabled = false;
    }

    protected override void OnFrame()
    {
        if (!paused) Time.Scale = Math.Clamp(timeScale / 100f, 0f, 1f);
        if (Input.GetKeyDown(Key.P))
        {
            paused = !paused;
            Time.Scale = paused ? 0 : MathF.Max(0, timeScale / 100f);
        }
        if (Input.GetKeyDown(Key.O))
        {
            timeScale += 10;
            Time.Scale = MathF.Max(0, MathF.Min(1, timeScale / 100f));
        }
        if (Input.GetKeyDown(Key.I))
        {
            timeScale -= 10;
            Time.Scale = MathF.Max(0, timeScale / 100f);
        }
    }
}
