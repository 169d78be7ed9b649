// The input script that drives the game in its window: keys, mouse buttons, pointer moves, the wheel, and
// waits for log lines.
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Tests.EngineCore;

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
        script.BeginFrame();
        Assert.True(script.IsMouseButtonDown(MouseButton.Left));
        Assert.False(script.Finished);

        Log.Info("script test ready");
        script.BeginFrame();
        Assert.False(script.IsMouseButtonDown(MouseButton.Left));
        Assert.True(script.IsKeyDown(Key.W));
        Assert.Equal(new Vector2(5, -3), script.PointerDelta);
        Assert.Equal(new Vector2(105, 197), script.PointerPosition);
        Assert.Equal(2f, script.Scroll);
        Assert.True(script.Finished);

        script.BeginFrame();
        Assert.Equal(Vector2.Zero, script.PointerDelta);
        Assert.Equal(0f, script.Scroll);
        Assert.Equal(new Vector2(105, 197), script.PointerPosition);
    }

    [Fact]
    public void AWaitNeedsALineLoggedAfterThePreviousWait()
    {
        using var script = InputScript.Parse("after:script test go;0 after:script test go;0 +MouseRight", new ScriptedInput(), out _)!;
        Log.Info("script test go");
        script.BeginFrame();
        script.BeginFrame();
        Assert.False(script.IsMouseButtonDown(MouseButton.Right));
        Log.Info("script test go");
        script.BeginFrame();
        Assert.True(script.IsMouseButtonDown(MouseButton.Right));
    }

    [Fact]
    public void APressAndItsReleaseDueInOneFrameAreSeenInTwo()
    {
        using var script = InputScript.Parse("0 +MouseRight;0.01 -MouseRight;0.01 +E;0.02 -E;0.02 ~3,0", new ScriptedInput(), out _)!;
        script.BeginFrame();
        Assert.True(script.IsMouseButtonDown(MouseButton.Right));
        Assert.False(script.IsKeyDown(Key.E));
        System.Threading.Thread.Sleep(30);
        script.BeginFrame();
        Assert.False(script.IsMouseButtonDown(MouseButton.Right));
        Assert.True(script.IsKeyDown(Key.E));
        script.BeginFrame();
        Assert.False(script.IsKeyDown(Key.E));
        Assert.Equal(new Vector2(3, 0), script.PointerDelta);
        Assert.True(script.Finished);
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
        Assert.Null(InputScript.Parse(text, new ScriptedInput(), out var error));
        Assert.Contains(text, error);
    }
}
