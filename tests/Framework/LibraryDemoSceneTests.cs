// The library demo on the headless loop: it builds without errors, the carousel settles on its
// middle screen, the crate falls onto the room's floor, the motor walks the character on the keys,
// the time controller pauses, and the particles, score and speed keep moving.
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.Scenes;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.Framework;

public class LibraryDemoSceneTests
{
    [Fact]
    public void DemoRunsAndAnswersTheKeys()
    {
        using var h = new Headless(LibraryDemoBuilder.Build);
        h.Host.RunSeconds(3);
        var carousel = h.Scene.FindByType<CharacterCarousel>()!;
        Assert.Equal(10, carousel.elementList.Count);
        Assert.Equal(3.5f, carousel.currentPosition);
        var crate = h.Scene.FindByName("Crate")!.Transform.Position;
        Assert.Equal(0.4f, crate.Y, 1);                        // resting on the floor's top at 0
        Assert.True(h.Scene.FindByName("Fountain")!.GetComponent<ParticleSystem>()!.particleCount > 20);
        Assert.True(h.Scene.FindByType<TickUpAnimation>()!.currentValue > 0);

        var hero = h.Scene.FindByName("Character")!.Transform;
        float x = hero.Position.X;
        h.Host.Input.Press(Key.D);
        h.Host.RunSeconds(0.5f);
        h.Host.Input.Release(Key.D);
        Assert.True(hero.Position.X - x > 1f, "the character walked " + (hero.Position.X - x));
        h.Host.Input.Press(Key.D);
        h.Host.RunSeconds(2);                                  // the crate in its way stops it (or is shoved to the wall)
        h.Host.Input.Release(Key.D);
        var box = h.Scene.FindByName("Crate")!.Transform.Position;
        Assert.True(hero.Position.X + 0.3f < box.X - 0.3f, $"the character at {hero.Position} passed the crate at {box}");
        Assert.True(box.X + 0.4f < -2.4f + 0.05f, $"the crate at {box} passed the wall");

        h.Host.Input.Press(Key.P);
        h.Host.Step();
        h.Host.Input.Release(Key.P);
        Assert.Equal(0f, Time.Scale);
        var turning = h.Scene.FindByName("Turning Cube")!.Transform.Rotation;
        h.Host.RunFrames(5);
        Assert.Equal(turning, h.Scene.FindByName("Turning Cube")!.Transform.Rotation);
        Assert.Empty(h.Log.Errors);
        Assert.Empty(h.Log.Warnings);
    }
}
