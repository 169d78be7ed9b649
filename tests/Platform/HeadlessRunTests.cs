// The headless run on real time behind the game's "--headless": it paces frames, begins with a frame of a
// 60 Hz length as the window does, ends after its seconds or on a quit request, and holds the collector in its
// play mode only while the scene plays.
using System.Runtime;
using Cubeholm.Platform;

namespace Cubeholm.Tests.EngineCore;

public class HeadlessRunTests
{
    sealed class FrameRecorder : Behaviour
    {
        public static readonly List<float> Deltas = new();
        public static GCLatencyMode During;
        public static int QuitAtFrame = int.MaxValue;

        protected internal override void OnFrame()
        {
            Deltas.Add(Time.UnscaledDelta);
            During = GCSettings.LatencyMode;
            if (Deltas.Count >= QuitAtFrame) Application.Quit();
        }
    }

    static int Run(float seconds, int quitAtFrame)
    {
        FrameRecorder.Deltas.Clear();
        FrameRecorder.QuitAtFrame = quitAtFrame;
        Engine.RegisterScene("Headless run test", _ => new SceneObject("Recorder").AddComponent<FrameRecorder>());
        Log.WriteToConsole = false;
        using var capture = Log.Capture();
        return HeadlessHost.Run("Headless run test", seconds);
    }

    [Fact]
    public void RunsPacedFramesFromAFullFirstFrameUntilItsTimeAndRestoresTheCollectorMode()
    {
        var before = GCSettings.LatencyMode;
        Assert.Equal(0, Run(0.3f, int.MaxValue));

        var deltas = FrameRecorder.Deltas;
        Assert.InRange(deltas[0], 1f / 60 - 1e-4f, 1f / 60 + 1e-4f);
        // Paced near 60 a second: neither a spin nor a stall.
        Assert.InRange(deltas.Count, 5, 40);
        Assert.Equal(GCLatencyMode.SustainedLowLatency, FrameRecorder.During);
        Assert.Equal(before, GCSettings.LatencyMode);
    }

    [Fact]
    public void EndsOnAQuitRequest()
    {
        Assert.Equal(0, Run(30f, 3));
        Assert.Equal(3, FrameRecorder.Deltas.Count);
    }
}
