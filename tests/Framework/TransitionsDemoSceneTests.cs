// The transitions demo scene on the headless loop: it builds without errors and its effects reach
// their phases on time, also with the time scale at 0 for the on-screen parts.
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.Scenes;
using Cubeholm.Tests.Support;
using State = Cubeholm.Framework.BaseTransition.TransitionState;

namespace Cubeholm.Tests.Framework;

/// <summary>
/// Builds the demo once and samples it at chosen moments of one continuous run. The RunSeconds
/// calls add up, to 0.3, 0.8 and 1.5 seconds while time runs normally, then to 2.0 and 3.0 after
/// the time scale drops to 0, so changing one wait shifts the checks after it.
/// </summary>
public class TransitionsDemoSceneTests
{
    [Fact]
    public void ButtonsArriveInTurnAndTheScreenKeepsMovingWhenTimeStops()
    {
        using var h = new Headless(TransitionsDemoBuilder.Build);
        var buttons = h.Scene.FindByName("Buttons")!.GetComponent<TransitionGroup>()!.transitions;
        Assert.Equal(3, buttons.Length);
        h.Host.RunSeconds(0.3f);
        Assert.Equal(new[] { State.TransitionIn, State.Delay, State.Delay }, buttons.Select(b => b.State));
        h.Host.RunSeconds(0.5f);
        Assert.Equal(new[] { State.Waiting, State.TransitionIn, State.TransitionIn }, buttons.Select(b => b.State));
        h.Host.RunSeconds(0.7f);
        Assert.All(buttons, b => Assert.Equal(State.Waiting, b.State));

        var cube = h.Scene.FindByName("Fading Cube")!.GetComponent<BoxRenderer>()!;
        Assert.InRange(cube.Color.a, 0.7f, 0.9f);   // 1.2 of its 1.5 seconds in
        var panel = h.Scene.FindByName("Panel")!.GetComponent<Fadework>()!;
        var spinner = h.Scene.FindByName("Spinner")!.Transform;
        var mover = h.Scene.FindByName("Moving Cube")!.Transform;
        Time.Scale = 0;
        var spin = spinner.LocalEulerAngles.Z;
        var at = mover.Position;
        h.Host.RunSeconds(0.5f);
        Assert.NotEqual(spin, spinner.LocalEulerAngles.Z);
        Assert.Equal(at.Y, mover.Position.Y, 2);
        Assert.Equal(State.Waiting, panel.State);
        h.Host.RunSeconds(1f);
        // Three seconds have run since the build, half of them at scale 0. The panel was still
        // Waiting a second ago, so it can reach FadingOut only if its wait is counted in unscaled
        // time.
        Assert.Equal(State.FadingOut, panel.State);
        Assert.Empty(h.Log.Errors);
    }
}
