// Audio sources on the silent backend: their own clock for playing, ending, looping, pausing and pitch,
// and the volume and pan a listener hears them with.
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.PlatformTests;

public class AudioSourceTests
{
    static AudioClip Clip(float seconds) => new("Test", new float[(int)(seconds * 1000)], 1000);

    static AudioSource Source(Vector3 position, float seconds = 0.5f)
    {
        var o = new SceneObject("Source");
        o.Transform.Position = position;
        var s = o.AddComponent<AudioSource>();
        s.Clip = Clip(seconds);
        return s;
    }

    [Fact]
    public void ASourceKeepsTimeEndsLoopsAndPauses()
    {
        using var run = new Headless();
        Assert.True(Audio.IsSilent);
        run.Host.FrameSeconds = 0.05f;
        var once = Source(Vector3.Zero);
        var fast = Source(Vector3.Zero);
        var looped = Source(Vector3.Zero);
        var paused = Source(Vector3.Zero);
        fast.Pitch = 2;
        looped.Loop = true;
        run.Host.Step();
        foreach (var s in new[] { once, fast, looped, paused }) s.Play();
        run.Host.RunFrames(5);
        Assert.Equal(0.25f, once.Time, 3);
        Assert.True(once.IsPlaying);
        Assert.False(fast.IsPlaying);
        paused.Pause();
        Assert.False(paused.IsPlaying);
        run.Host.RunFrames(6);
        Assert.False(once.IsPlaying);
        Assert.Equal(0f, once.Time);
        Assert.True(looped.IsPlaying);
        Assert.Equal(0.05f, looped.Time, 3);
        Assert.Equal(0.25f, paused.Time, 3);
        paused.UnPause();
        Assert.True(paused.IsPlaying);
        // A pitch of 0 or below holds the clip where it is.
        looped.Pitch = 0;
        run.Host.RunFrames(10);
        Assert.Equal(0.05f, looped.Time, 3);
        Assert.True(looped.IsPlaying);
        once.Clip = null;
        once.Play();
        Assert.False(once.IsPlaying);
        Assert.Contains(run.Log.Warnings, w => w.Contains("has no clip"));
    }

    [Theory]
    // position, spatial blend, heard volume, heard pan (the listener at the origin, facing +z)
    [InlineData(5f, 0f, 0f, 1f, 0.2f, 1f)]
    [InlineData(-5f, 0f, 0f, 1f, 0.2f, -1f)]
    [InlineData(0f, 0f, 0.5f, 1f, 1f, 0f)]
    [InlineData(0f, 0f, 600f, 1f, 0f, 0f)]
    [InlineData(5f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(5f, 0f, 0f, 0.5f, 0.6f, 0.5f)]
    public void AListenerHearsBySideAndDistance(float x, float y, float z, float blend, float volume, float pan)
    {
        using var run = new Headless();
        new SceneObject("Ears").AddComponent<AudioListener>();
        var s = Source(new Vector3(x, y, z));
        s.SpatialBlend = blend;
        Assert.Equal(volume, s.HeardVolume, 4);
        Assert.Equal(pan, s.HeardPan, 4);
    }
}
