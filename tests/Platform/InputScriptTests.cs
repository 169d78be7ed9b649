// The input script that drives the game in its window: keys, mouse buttons, pointer moves, the wheel, and
// waits for log lines.
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Tests.EngineCore;

/// <summary>
/// Drives InputScript frame by frame: Parse turns the step text into a script laid over a
/// ScriptedInput, BeginFrame plays the steps that are due, and the tests then read keys, buttons
/// and pointer. Steps run in the order written, and a step that is held back also holds those after
/// it. Log lines written through Log.Info release the waits, so the order of Log.Info and
/// BeginFrame calls decides what a frame sees.
/// </summary>
[Collection(nameof(InputScriptTests))]
public class InputScriptTests
{
    [Fact]
    public void PlaysButtonsPointerAndWheelAndWaitsForLogLines()
    {
        using var script = InputScript.Parse(
            "0 @100,200;0 +MouseLeft;0 +W;0 after:script test ready;0 -MouseLeft;0 ~5,-3;0 ^2", new ScriptedInput(), out var error)!;
        Assert.Null(error);

        script.BeginFrame();
        Assert.Equal(new Vector2(100, 200), script.PointerPosition);
        Assert.True(script.IsMouseButtonDown(MouseButton.Left));
        Assert.True(script.IsKeyDown(Key.W));
        // A second frame without the awaited line changes nothing: the button stays down and the
        // script stays unfinished.
        script.BeginFrame();
        Assert.True(script.IsMouseButtonDown(MouseButton.Left));
        Assert.False(script.Finished);

        Log.Info("script test ready");
        script.BeginFrame();
        Assert.False(script.IsMouseButtonDown(MouseButton.Left));
        Assert.True(script.IsKeyDown(Key.W));
        // a pointer step due with a button change waits a frame, so the release lands where the pointer was
        Assert.Equal(new Vector2(100, 200), script.PointerPosition);
        script.BeginFrame();
        Assert.Equal(new Vector2(5, -3), script.PointerDelta);
        // The relative move adds to the last position: 100 + 5 and 200 - 3.
        Assert.Equal(new Vector2(105, 197), script.PointerPosition);
        Assert.Equal(2f, script.Scroll);
        Assert.True(script.Finished);

        // Movement and wheel last for one frame, while the position stays.
        script.BeginFrame();
        Assert.Equal(Vector2.Zero, script.PointerDelta);
        Assert.Equal(0f, script.Scroll);
        Assert.Equal(new Vector2(105, 197), script.PointerPosition);
    }

    [Fact]
    public void APressAndItsReleaseDueInOneFrameAreSeenInTwo()
    {
        using var script = InputScript.Parse("0.1 +MouseRight;0.2 -MouseRight;0.3 +Q;0.4 -Q;0.5 @7,8", new ScriptedInput(), out _)!;
        script.BeginFrame();
        // The sleep outlasts the last step's 0.5 seconds, so the following frames find the whole
        // script overdue and show how it is spread out.
        Thread.Sleep(700);
        var seen = new List<(bool right, bool q, Vector2 at)>();
        for (int k = 0; k < 4; k++)
        {
            script.BeginFrame();
            seen.Add((script.IsMouseButtonDown(MouseButton.Right), script.IsKeyDown(Key.Q), script.PointerPosition));
        }
        // The release of the right button shares a frame with the press of Q, and the release of Q
        // shares one with the pointer step; only a press and release of the same input are split
        // here.
        var start = new ScriptedInput().PointerPosition;
        // order is kept: each step waits for the one before it
        Assert.Equal(new[] { (true, false, start), (false, true, start), (false, false, new Vector2(7, 8)), (false, false, new Vector2(7, 8)) }, seen);
        Assert.True(script.Finished);
    }

    [Fact]
    public void AWaitNeedsALineLoggedAfterThePreviousWait()
    {
        using var script = InputScript.Parse("after:script test go;0 after:script test go;0 +MouseRight", new ScriptedInput(), out _)!;
        Log.Info("script test go");
        script.BeginFrame();
        // The second frame shows that the second wait is really blocked and not just one frame
        // late.
        script.BeginFrame();
        Assert.False(script.IsMouseButtonDown(MouseButton.Right));
        // This line can release the button press only because the earlier one, logged before the
        // first frame, had already ended the first wait.
        Log.Info("script test go");
        script.BeginFrame();
        Assert.True(script.IsMouseButtonDown(MouseButton.Right));
    }

    [Theory]
    [InlineData("1 +NoSuchKey")]
    [InlineData("1 +MouseSide")]
    [InlineData("x +W")]
    [InlineData("1 @10")]
    [InlineData("1 ~a,b")]
    [InlineData("1 ^")]
    [InlineData("1 after:")]
    [InlineData("1 shot:")]
    [InlineData("1")]
    public void RefusesStepsItCannotRead(string text)
    {
        // A refused script gives null, and the error quotes the step so that its writer can find
        // it.
        Assert.Null(InputScript.Parse(text, new ScriptedInput(), out var error));
        Assert.Contains(text, error);
    }
}
