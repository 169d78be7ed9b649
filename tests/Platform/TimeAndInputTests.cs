// Game time with its scale and fixed steps, and scripted input: key edges, named axes, the pointer.
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.EngineCore;

/// <summary>
/// Steps a Headless host frame by frame and reads the static Time and Input classes as game code
/// would. Each test sets the scale, the frame length or the scripted source first, then runs
/// frames, because key edges, axes and game time are read as of the latest frame. FixedCounter
/// records time from inside the fixed steps, where it differs from what the frame sees afterwards.
/// </summary>
public class TimeAndInputTests
{
    sealed class FixedCounter : Behaviour
    {
        public int Steps;
        public float DeltaInStep;
        public readonly List<float> Times = new();
        /// <summary>
        /// Samples the clock during the step, because Time.Delta goes back to the frame's value
        /// once the steps are done.
        /// </summary>
        protected internal override void OnFixedStep() { Steps++; DeltaInStep = Time.Delta; Times.Add(Time.Now); }
    }

    [Fact]
    public void ScaleSlowsGameTimeButNotUnscaledTime()
    {
        using var run = new Headless();
        Time.Scale = 0.5f;
        run.Host.RunFrames(60);
        // Sixty frames of 1/60 second make one unscaled second, so half speed gives 0.5 of game
        // time and a delta of 1/120.
        Assert.Equal(0.5f, Time.Now, 1e-3f);
        Assert.Equal(1f, Time.UnscaledNow, 1e-3f);
        Assert.Equal(1f / 120f, Time.Delta, 1e-6f);
        Assert.Equal(1f / 60f, Time.UnscaledDelta, 1e-6f);
        // A negative scale is held at zero, so game time can stop but not run backwards.
        Time.Scale = -3f;
        Assert.Equal(0f, Time.Scale);
    }

    /// <summary>
    /// The expected count is frameSeconds × frames × scale / 0.02. For 0.05, 10 and 2 that is one
    /// second, or 50 steps: five a frame, under the cap of 8. The single 0.3 frame would owe 15.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 10, 1f, 25)]   // 2 or 3 steps a frame, 25 in half a second
    [InlineData(1f / 60f, 60, 1f, 50)]
    [InlineData(0.3f, 1, 1f, 8)]      // a long frame is capped at 8 steps
    [InlineData(0.05f, 10, 0f, 0)]    // no steps while time stands still
    [InlineData(0.05f, 10, 2f, 50)]
    public void FixedStepsFollowScaledTime(float frameSeconds, int frames, float scale, int expectedSteps)
    {
        using var run = new Headless();
        var counter = new SceneObject("Counter").AddComponent<FixedCounter>();
        Time.Scale = scale;
        run.Host.FrameSeconds = frameSeconds;
        run.Host.RunFrames(frames);
        Assert.Equal(expectedSteps, counter.Steps);
        if (expectedSteps > 0) Assert.Equal(0.02f, counter.DeltaInStep);
        Assert.Equal(frameSeconds * scale, Time.Delta, 1e-6f); // restored after the steps
        // Inside its step, game time is the time that step has reached: one fixed step apart, never past the frame.
        for (int i = 1; i < counter.Times.Count; i++)
            Assert.Equal(0.02f, counter.Times[i] - counter.Times[i - 1], 1e-4f);
        // The guard is needed because [^1] throws on an empty list, which is what a scale of zero
        // leaves.
        if (expectedSteps > 0) Assert.True(counter.Times[^1] <= Time.Now + 1e-6f);
    }

    [Fact]
    public void KeyEdgesLastOneFrame()
    {
        using var run = new Headless();
        // Lower-case input is the scripted source that the test writes to; Input is the static
        // class that reads it. Read gathers the held, down and up states so that one comparison
        // covers all three.
        var input = run.Host.Input;
        (bool held, bool down, bool up) Read() => (Input.GetKey(Key.W), Input.GetKeyDown(Key.W), Input.GetKeyUp(Key.W));

        input.Press(Key.W);
        run.Host.Step();
        Assert.Equal((true, true, false), Read());
        run.Host.Step();
        Assert.Equal((true, false, false), Read());
        input.Release(Key.W);
        run.Host.Step();
        Assert.Equal((false, false, true), Read());
        run.Host.Step();
        Assert.Equal((false, false, false), Read());

        input.Press(MouseButton.Right);
        run.Host.Step();
        Assert.True(Input.GetMouseButton(1) && Input.GetMouseButtonDown(1));
        // Button 7 was never pressed and must answer false without throwing.
        Assert.False(Input.GetMouseButton(0) || Input.GetMouseButton(7));
    }

    [Fact]
    public void KeysReadByNameAndNamesNoKeyHasAnswerFalse()
    {
        using var run = new Headless();
        run.Host.Input.Press(Key.Alpha9);
        run.Host.Input.Press(Key.Q);
        run.Host.Step();
        Assert.Equal((true, true, true, false), (Input.GetKeyDown("9"), Input.GetKeyDown("q"), Input.GetKeyDown("Q"), Input.GetKeyDown("1")));
        // Strings such as "10", "-1" and "37" would pass a plain Enum.TryParse as numeric values,
        // so the lookup has to turn them away itself.
        foreach (var name in new[] { "10", "", "-1", "0x1", "Last", "None", "Alpha1x", "37" })
            Assert.False(Input.GetKeyDown(name), name);
        Assert.True(Input.KeyNamed("Escape", out var escape) && escape == Key.Escape);
    }

    /// <summary>
    /// Letters and arrows feed the same axes and opposite keys cancel: A with D gives 0, and Right,
    /// W and Down together give 1 across and 0 along.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.D }, 1f, 0f)]
    [InlineData(new[] { Key.A, Key.S }, -1f, -1f)]
    [InlineData(new[] { Key.A, Key.D, Key.Up }, 0f, 1f)]
    [InlineData(new[] { Key.Right, Key.W, Key.Down }, 1f, 0f)]
    [InlineData(new Key[0], 0f, 0f)]
    public void KeyAxes(Key[] held, float horizontal, float vertical)
    {
        using var run = new Headless();
        foreach (var k in held) run.Host.Input.Press(k);
        run.Host.Step();
        Assert.Equal((horizontal, vertical), (Input.GetAxis("Horizontal"), Input.GetAxis("Vertical")));
    }

    [Fact]
    public void PointerAxesPositionAndUnknownAxes()
    {
        using var run = new Headless();
        var input = run.Host.Input;
        input.ScreenSize = new Vector2(800, 600);
        input.PointerPosition = new Vector2(100, 100);
        input.MovePointer(new Vector2(20, 10));
        run.Host.Step();
        Assert.Equal(2f, Input.GetAxis("Mouse X"));
        Assert.Equal(-1f, Input.GetAxis("Mouse Y")); // pointer down is negative
        // The pointer moves from (100, 100) to (120, 110) measured from the top, and 600 - 110 =
        // 490 from the bottom. The axes above are the same movement times 0.1, with Y negated.
        Assert.Equal(new Vector2(120, 490), Input.MousePosition); // bottom-left origin
        run.Host.Step();
        // Movement counts for one frame only, while the position would stay.
        Assert.Equal(0f, Input.GetAxis("Mouse X"));

        Assert.Equal(0f, Input.GetAxis("Sideways"));
        Assert.Contains(run.Log.Errors, e => e.Contains("Unknown input axis: Sideways"));
        Input.CursorLocked = true;
        Assert.True(input.CursorLocked);
        // A source put in later takes the lock over; freeing reaches it.
        var next = new ScriptedInput();
        Input.Source = next;
        Assert.True(next.CursorLocked);
        Input.CursorLocked = false;
        Assert.False(next.CursorLocked);
        // Input.Source is static, so the run's own source goes back in before the run is disposed.
        Input.Source = input;
    }
}
