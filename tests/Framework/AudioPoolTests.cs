// The audio pool on the silent backend: idle sources first, the one queued clip (which keeps where, how
// loud and at what pitch it was asked for), repeats and the finish message, endless loops, the endless
// random queue, the wind-down, and checked clip numbers.
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.FrameworkTests;

/// <summary>
/// Drives the pool with simulated frames of a sixtieth of a second, so clip lengths turn into known
/// numbers of frames. A test creates a Headless first, has Pool build the common setup on it, asks
/// for clips and then steps the host, because ends, repeats and queued clips are acted on as frames
/// pass. Clips are silent sample arrays whose length divided by the rate gives their seconds. The
/// playlist test builds its own pool, since its settings have to be in place before the first step.
/// </summary>
public class AudioPoolTests
{
    const float Frame = 1f / 60f;

    /// <summary>A pool of three sources, each on its own child object, and five half-second clips.</summary>
    static AudioPool Pool(Headless run, int sources = 3)
    {
        // The sources and clips are assigned before the first step, because a pool that is stepped
        // without them logs that it is not set.
        var o = new SceneObject("Pool");
        var pool = o.AddComponent<AudioPool>();
        pool.audioSources = Enumerable.Range(0, sources)
            .Select(i => new SceneObject("Source " + i, o.Transform).AddComponent<AudioSource>()).ToArray();
        pool.audioClips = Enumerable.Range(0, 5).Select(i => new AudioClip("Clip " + i, new float[500], 1000)).ToArray();
        run.Host.FrameSeconds = Frame;
        run.Host.Step();
        return pool;
    }

    [Fact]
    public void ARequestWithEverySourceBusyWaitsForSourceZeroWithItsOwnPlaceVolumeAndPitch()
    {
        using var run = new Headless();
        var pool = Pool(run);
        // Three requests take all three sources, so the next one has to wait.
        for (int i = 0; i < 3; i++) pool.PlayClip(0, false);
        Assert.All(pool.audioSources!, s => Assert.True(s.IsPlaying));
        // Equal limits leave nothing to chance, so the pitch is exactly 1.5. They change to 0.8
        // after the request and before the clip starts; finding 1.5 later proves that the pitch
        // was fixed when the clip was asked for.
        pool.randomPitchDeviationMin = pool.randomPitchDeviationMax = 1.5f;
        pool.PlayClip(new Vector3(7, 8, 9), 2, 0, 0.25f);
        pool.randomPitchDeviationMin = pool.randomPitchDeviationMax = 0.8f;
        Assert.True(pool.hasQueuedClip);
        // Source zero must keep its running clip; the waiting request may not cut it off.
        Assert.Equal(pool.audioClips[0], pool.audioSources![0].Clip);

        // The first clips last 0.5 seconds, so 0.55 ends them and leaves the queued clip just
        // started, still playing when it is checked.
        run.Host.RunSeconds(0.55f);
        var track = pool.audioSources[0];
        Assert.True(track.IsPlaying);
        Assert.Same(pool.audioClips[2], track.Clip);
        Assert.Equal(new Vector3(7, 8, 9), track.Transform.Position);
        Assert.Equal(0.25f, track.Volume);
        Assert.Equal(1.5f, track.Pitch);
        Assert.False(pool.hasQueuedClip);
        // Once: when it ends nothing follows.
        run.Host.RunSeconds(0.6f);
        Assert.All(pool.audioSources, s => Assert.False(s.IsPlaying));
    }

    [Fact]
    public void RepeatsCountDownThenTheFinishMessageIsSentOnce()
    {
        using var run = new Headless();
        var pool = Pool(run);
        int messages = 0, plays = 0;
        bool was = false;
        pool.onFinishMessage = () => messages++;
        // Clip 0 three times, with -1 for no volume override. Three half-second plays need about
        // 1.5 seconds, and the 150 frames below give 2.5, enough to show a fourth play or a second
        // message.
        pool.PlayClip(0, 3, -1);
        for (int i = 0; i < 150; i++)
        {
            bool now = pool.audioSources![0].IsPlaying;
            // A play is counted when the source goes from silent to playing. The state is read
            // before each step, so the play started by the request itself counts in the first
            // pass.
            if (now && !was) plays++;
            was = now;
            run.Host.Step();
        }
        Assert.Equal(3, plays);
        Assert.Equal(1, messages);
        // The count stops at 1 and not at 0, because the last play is not counted down.
        Assert.Equal(1, pool.loopCount);
    }

    [Fact]
    public void AnEndlessLoopNeverFinishes()
    {
        using var run = new Headless();
        var pool = Pool(run);
        int messages = 0;
        pool.onFinishMessage = () => messages++;
        pool.PlayClip(1, true);
        Assert.True(pool.audioSources![0].Loop);
        // Three seconds is six times the clip length, so a loop that ended would show.
        run.Host.RunSeconds(3);
        Assert.True(pool.audioSources[0].IsPlaying);
        Assert.Equal(0, messages);
    }

    /// <summary>
    /// Only -1 means no override. Zero is a real volume and silences the clip instead of falling
    /// back to the pool's 0.7.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0.7f)]
    [InlineData(0f, 0f)]
    [InlineData(0.4f, 0.4f)]
    public void AVolumeOverrideAboveMinusOneWinsOverTheTargetVolume(float volumeOverride, float expected)
    {
        using var run = new Headless();
        var pool = Pool(run);
        pool.Volume = 0.7f;
        pool.PlayClip(0, 1, volumeOverride);
        Assert.Equal(expected, pool.audioSources![0].Volume);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AQueuedClipPlaysOnceWhenSourceZeroEnds(bool viaLoopingFlag)
    {
        using var run = new Headless();
        var pool = Pool(run);
        pool.PlayClip(0, false);
        // Both overloads must behave alike: false for looping gives the same single play as
        // leaving the flag out.
        if (viaLoopingFlag) pool.QueueClip(4, false); else pool.QueueClip(4);
        run.Host.RunSeconds(0.55f);
        Assert.Same(pool.audioClips[4], pool.audioSources![0].Clip);
        Assert.False(pool.audioSources[0].Loop);
        run.Host.RunSeconds(0.6f);
        Assert.False(pool.audioSources[0].IsPlaying);
    }

    [Fact]
    public void StopAndFadeWindsSourceZeroToAPauseInAboutASecond()
    {
        using var run = new Headless();
        var pool = Pool(run);
        // Ten seconds of samples, so the clip cannot reach its own end during the fade; only the
        // wind-down can stop it.
        pool.audioClips[0] = new AudioClip("Long", new float[10000], 1000);
        pool.PlayClip(0, false);
        pool.QueueClip(1);
        pool.StopAndFade();
        Assert.False(pool.hasQueuedClip);
        int frames = 0;
        // The limit of 200 frames keeps a fade that never ends from hanging the test. The 58 to 64
        // frames accepted below are about 0.97 to 1.07 seconds.
        while (pool.fadingOut && frames < 200) { run.Host.Step(); frames++; }
        Assert.InRange(frames, 58, 64);
        Assert.False(pool.audioSources![0].IsPlaying);
        // The sound winds down through its pitch, which has reached zero or just passed it when
        // the source stops.
        Assert.True(pool.audioSources[0].Pitch <= 0);
    }

    [Fact]
    public void AnEndlessRandomQueuePlaysBackToBack()
    {
        using var run = new Headless();
        var o = new SceneObject("Playlist");
        var pool = o.AddComponent<AudioPool>();
        pool.audioSources = new[] { new SceneObject("Track", o.Transform).AddComponent<AudioSource>() };
        // Each clip lasts 0.2 seconds, or 12 frames at normal pitch, so the 300 frames below hold
        // about 25 of them.
        pool.audioClips = Enumerable.Range(0, 3).Select(i => new AudioClip("Song " + i, new float[200], 1000)).ToArray();
        pool.queueInfinitly = true;
        pool.playOnAwake = true;
        run.Host.FrameSeconds = Frame;
        int silentFrames = 0;
        for (int i = 0; i < 300; i++)
        {
            run.Host.Step();
            // The first frame is left out because playback is only starting there. At least one
            // silent frame must turn up later, which shows that clips really end and are replaced.
            if (i > 0 && !pool.audioSources[0].IsPlaying) silentFrames++;
        }
        // Each end is followed by the next clip within the frame after.
        Assert.InRange(silentFrames, 1, 30);
        Assert.True(pool.audioSources[0].IsPlaying || pool.hasQueuedClip);
        Assert.True(pool.hasQueuedClip);
    }

    [Fact]
    public void BadClipNumbersAndAPoolWithoutSourcesAreLoggedAndPlayNothing()
    {
        using var run = new Headless();
        var pool = Pool(run);
        // Valid numbers run from 0 to 4, so 5 is the first one too high and -1 is just too low.
        // Playing, queuing and stopping each check the number, which gives the four warnings
        // counted below.
        pool.PlayClip(5, false);
        pool.PlayClip(new Vector3(1, 2, 3), -1, 0, -1);
        pool.QueueClip(9);
        pool.StopClip(7);
        Assert.False(pool.hasQueuedClip);
        Assert.All(pool.audioSources!, s => Assert.False(s.IsPlaying));
        Assert.Equal(4, run.Log.Warnings.Count(w => w.Contains("asked for clip")));

        var empty = new SceneObject("Empty Pool").AddComponent<AudioPool>();
        run.Host.Step();
        Assert.Contains("The audio pool on Empty Pool is not set", run.Log.Warnings);
        // With no sources these calls must return without throwing and without logging an error;
        // the warning from the first step is enough.
        empty.PlayClip(0, false);
        empty.PlayFromPool(true);
        Assert.Empty(run.Log.Errors);
    }

    [Fact]
    public void PlayFromPoolTakesSourceZeroThenTheNextIdleThenTheFurthestAlong()
    {
        using var run = new Headless();
        var pool = Pool(run, sources: 2);
        pool.PlayFromPool(false);
        // The six frames give source 0 a head start. After two more it is 8 frames in and source 1
        // only 2, and neither is near the end of its 30-frame clip.
        run.Host.RunFrames(6);
        pool.PlayFromPool(false);
        Assert.All(pool.audioSources!, s => Assert.True(s.IsPlaying));
        run.Host.RunFrames(2);
        float secondTime = pool.audioSources![1].Time;
        // With both sources busy, false gives up and leaves source 1 where it was, while true
        // below takes over the source furthest along.
        pool.PlayFromPool(false);
        Assert.Equal(secondTime, pool.audioSources[1].Time);
        pool.PlayFromPool(true);
        // Source 0 was furthest into its clip: it starts again.
        Assert.Equal(0f, pool.audioSources[0].Time);
        Assert.NotEqual(0f, pool.audioSources[1].Time);
    }
}
